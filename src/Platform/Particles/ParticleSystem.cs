using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Particles;

/// <summary>
/// An emitter of short-lived particles (sparks, fireworks, dust), simulated in world space by game time in
/// the frame hook, so a paused game holds them still and a headless run steps them exactly as a window run
/// with the same frame times. Each system draws from a random stream of its own, seeded by
/// <see cref="GameRandom.StreamSeed"/> when it is created: neither making it nor its particles shift the
/// simulation's own sequence (traffic, props).
/// <para>
/// Emission: <see cref="RateOverTime"/> particles a second (fractions carry over between frames) and
/// <see cref="Bursts"/> at set times of each cycle of <see cref="Duration"/> seconds, repeated while
/// <see cref="Looping"/>; <see cref="Emit(int)"/> adds a burst at once. Each particle starts at the emitter
/// by its <see cref="Shape"/> with a speed, lifetime, size and tint drawn from the ranges below, falls by
/// <see cref="GravityModifier"/> times <see cref="Physics.Gravity"/>, slows by <see cref="Drag"/>, and takes
/// its colour and size from <see cref="ColorOverLifetime"/> and <see cref="SizeOverLifetime"/> by its age.
/// </para>
/// <para>
/// The store is a set of parallel arrays of <see cref="MaxParticles"/> entries made once; a particle that
/// dies is replaced by the last live one, so stepping and drawing read the first <see cref="ParticleCount"/>
/// entries of each array and nothing is allocated per frame. When the store is full, new particles are dropped.
/// </para>
/// </summary>
public sealed class ParticleSystem : Component
{
    private int _capacity = 1000;
    private Vector3[] _position = Array.Empty<Vector3>();
    private Vector3[] _velocity = Array.Empty<Vector3>();
    private float[] _age = Array.Empty<float>();
    private float[] _life = Array.Empty<float>();
    private float[] _startSize = Array.Empty<float>();
    private Vector4[] _tint = Array.Empty<Vector4>();
    private float[] _twinkle = Array.Empty<float>();
    private Vector4[] _color = Array.Empty<Vector4>();
    private float[] _size = Array.Empty<float>();
    private int _count;
    private ParticleBurst[] _bursts = Array.Empty<ParticleBurst>();
    private float _cycleTime;
    private float _emitCarry;
    private int _nextBurst;
    private ulong _rng;
    private bool _playing;

    public ParticleSystem()
    {
        // Its own stream: an effect made or not (a window run's sparks) must not shift the simulation's draws.
        var seed = GameRandom.StreamSeed();
        _rng = (seed * 0x9E3779B97F4A7C15UL) | 1;
    }

    /// <summary>How many particles can live at once; changing it keeps the live ones that still fit.</summary>
    public int MaxParticles
    {
        get => _capacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _capacity = value;
            if (_position.Length != 0)
                Resize(value);
        }
    }

    /// <summary>Start emitting whenever the system becomes active.</summary>
    public bool PlayOnActivate { get; set; } = true;

    /// <summary>Seconds of one emission cycle: bursts are timed within it, and it repeats while <see cref="Looping"/>.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    /// <summary>Particles emitted per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Bursts of each cycle; they fire in time order whatever order they are listed in.</summary>
    public ParticleBurst[] Bursts
    {
        get => _bursts;
        set => _bursts = (value ?? Array.Empty<ParticleBurst>()).OrderBy(b => b.Time).ToArray();
    }

    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;

    /// <summary>Speed at birth, metres per second, drawn between the two.</summary>
    public float SpeedMin { get; set; } = 5f;
    public float SpeedMax { get; set; } = 5f;

    /// <summary>Size at birth (the quad's side, metres), drawn between the two and scaled by <see cref="SizeOverLifetime"/>.</summary>
    public float SizeMin { get; set; } = 0.2f;
    public float SizeMax { get; set; } = 0.2f;

    /// <summary>Tints a particle may start with, one picked at random; multiplied by the colour over life.</summary>
    public Color[] StartColors { get; set; } = { Color.White };

    public ParticleGradient ColorOverLifetime { get; set; } = ParticleGradient.Constant(Color.White);

    public ParticleCurve SizeOverLifetime { get; set; } = ParticleCurve.Constant(1f);

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;

    /// <summary>Half-angle of the <see cref="ParticleShape.Cone"/>, degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles start this far from the emitter's centre along their direction, metres.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Times <see cref="Physics.Gravity"/>: 1 falls like a stone, 0 floats, negative rises.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Share of the velocity lost per second (0 keeps it).</summary>
    public float Drag { get; set; }

    /// <summary>0..1: how often a particle blinks dark; 0 never (glitter and strobes use it).</summary>
    public float Twinkle { get; set; }

    public ParticleBlend Blend { get; set; } = ParticleBlend.Additive;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>True while the system emits (it may still have live particles when stopped).</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while it emits or anything it emitted still lives.</summary>
    public bool IsAlive => _playing || _count > 0;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float CycleTime => _cycleTime;

    /// <summary>World positions of the live particles.</summary>
    public ReadOnlySpan<Vector3> Positions => _position.AsSpan(0, _count);

    public ReadOnlySpan<Vector3> Velocities => _velocity.AsSpan(0, _count);

    /// <summary>Seconds each live particle has lived.</summary>
    public ReadOnlySpan<float> Ages => _age.AsSpan(0, _count);

    /// <summary>Each live particle's colour as last stepped (RGBA; may exceed 1 for light brighter than white).</summary>
    public ReadOnlySpan<Vector4> Colors => _color.AsSpan(0, _count);

    /// <summary>Each live particle's size as last stepped, metres.</summary>
    public ReadOnlySpan<float> Sizes => _size.AsSpan(0, _count);

    /// <summary>Starts a new emission cycle (bursts from the first); live particles carry on.</summary>
    public void Play()
    {
        _playing = true;
        _cycleTime = 0;
        _emitCarry = 0;
        _nextBurst = 0;
        // Bursts at time zero go off at once.
        EmitDueBursts();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear)
            _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now by the shape and ranges.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
            return;
        Ensure();
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < count && _count < _capacity; i++)
        {
            var dir = Vector3.Transform(Direction(i, count), rotation);
            var speed = Range(SpeedMin, SpeedMax);
            Add(origin + dir * ShapeRadius, dir * speed);
        }
    }

    /// <summary>Emits one particle at a world position with a world velocity; lifetime, size and tint come from the ranges.</summary>
    public void Emit(Vector3 position, Vector3 velocity)
    {
        Ensure();
        if (_count < _capacity)
            Add(position, velocity);
    }

    /// <summary>
    /// Advances the system by <paramref name="seconds"/> of game time: the live particles move, age and die, then
    /// the step's new ones are emitted at the emitter, so what is drawn after a step includes them.
    /// </summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0 || float.IsNaN(seconds))
            return;
        Integrate(seconds);
        if (_playing)
            EmitOverTime(seconds);
    }

    protected internal override void OnActivate()
    {
        if (PlayOnActivate)
            Play();
    }

    protected internal override void OnDeactivate()
    {
        // A hidden emitter leaves nothing hanging in the air.
        _playing = false;
        _count = 0;
    }

    protected internal override void OnFrame() => Simulate(Time.DeltaTime);

    private void EmitOverTime(float seconds)
    {
        var duration = MathF.Max(1e-3f, Duration);
        var remaining = seconds;
        // Walk the step cycle by cycle so a long frame still fires each burst once per cycle.
        while (remaining > 0 && _playing)
        {
            var step = MathF.Min(remaining, duration - _cycleTime);
            _emitCarry += RateOverTime * step;
            var whole = (int)_emitCarry;
            if (whole > 0)
            {
                _emitCarry -= whole;
                Emit(whole);
            }
            _cycleTime += step;
            remaining -= step;
            EmitDueBursts();
            if (_cycleTime >= duration)
            {
                if (Looping)
                {
                    _cycleTime -= duration;
                    _nextBurst = 0;
                    EmitDueBursts();
                }
                else
                {
                    _playing = false;
                }
            }
        }
    }

    private void EmitDueBursts()
    {
        var bursts = _bursts;
        while (_nextBurst < bursts.Length && bursts[_nextBurst].Time <= _cycleTime)
            Emit(bursts[_nextBurst++].Count);
    }

    private void Integrate(float dt)
    {
        var gravity = Physics.Gravity * GravityModifier * dt;
        var keep = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1f;
        var colors = ColorOverLifetime;
        var sizes = SizeOverLifetime;
        var twinkle = Twinkle;
        var i = 0;
        while (i < _count)
        {
            var age = _age[i] + dt;
            if (age >= _life[i])
            {
                RemoveAt(i);
                continue;
            }
            _age[i] = age;
            var v = (_velocity[i] + gravity) * keep;
            _velocity[i] = v;
            _position[i] += v * dt;
            var t = age / _life[i];
            var c = colors.Evaluate(t);
            var tint = _tint[i];
            var color = new Vector4(c.R * tint.X, c.G * tint.Y, c.B * tint.Z, c.A * tint.W);
            if (twinkle > 0 && Blink(_twinkle[i] + age) < twinkle)
                color.W *= 0.08f;
            _color[i] = color;
            _size[i] = _startSize[i] * sizes.Evaluate(t);
            i++;
        }
    }

    // A steady pseudo-random flicker: about 12 changes a second, each particle on its own phase.
    private static float Blink(float t)
    {
        var n = (uint)(int)(t * 12f) * 2654435761u;
        n ^= n >> 15;
        return (n & 0xFFFF) / 65535f;
    }

    private void Add(Vector3 position, Vector3 velocity)
    {
        var i = _count++;
        _position[i] = position;
        _velocity[i] = velocity;
        _age[i] = 0;
        _life[i] = MathF.Max(1e-3f, Range(LifetimeMin, LifetimeMax));
        _startSize[i] = Range(SizeMin, SizeMax);
        var palette = StartColors;
        var tint = palette.Length == 0 ? Color.White : palette[palette.Length == 1 ? 0 : (int)(Next() * palette.Length) % palette.Length];
        _tint[i] = new Vector4(tint.R, tint.G, tint.B, tint.A);
        _twinkle[i] = Next() * 10f;
        var c = ColorOverLifetime.Evaluate(0);
        _color[i] = new Vector4(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
        _size[i] = _startSize[i] * SizeOverLifetime.Evaluate(0);
    }

    private void RemoveAt(int i)
    {
        var last = --_count;
        if (i == last)
            return;
        _position[i] = _position[last];
        _velocity[i] = _velocity[last];
        _age[i] = _age[last];
        _life[i] = _life[last];
        _startSize[i] = _startSize[last];
        _tint[i] = _tint[last];
        _twinkle[i] = _twinkle[last];
        _color[i] = _color[last];
        _size[i] = _size[last];
    }

    private Vector3 Direction(int index, int count)
    {
        switch (Shape)
        {
            case ParticleShape.Ring:
            {
                // Evenly round the ring, with a little jitter so rings do not look printed.
                var a = (index + Next() * 0.3f) / Math.Max(1, count) * MathF.Tau;
                return new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            }
            case ParticleShape.Cone:
            {
                var max = Math.Clamp(ConeAngle, 0, 180) * MathF.PI / 180f;
                // Uniform over the cap: cos of the angle is uniform between cos(max) and 1.
                var cos = 1 - Next() * (1 - MathF.Cos(max));
                var sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
                var phi = Next() * MathF.Tau;
                return new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
            }
            default:
            {
                var y = Next() * 2 - 1;
                if (Shape == ParticleShape.Hemisphere)
                    y = MathF.Abs(y);
                var r = MathF.Sqrt(MathF.Max(0, 1 - y * y));
                var phi = Next() * MathF.Tau;
                return new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi));
            }
        }
    }

    private float Range(float min, float max) => min + (max - min) * Next();

    // xorshift64*, 24 bits to a float in [0, 1).
    private float Next()
    {
        var x = _rng;
        x ^= x >> 12;
        x ^= x << 25;
        x ^= x >> 27;
        _rng = x;
        return ((x * 0x2545F4914F6CDD1DUL) >> 40) / 16777216f;
    }

    private void Ensure()
    {
        if (_position.Length != _capacity)
            Resize(_capacity);
    }

    private void Resize(int capacity)
    {
        _count = Math.Min(_count, capacity);
        Array.Resize(ref _position, capacity);
        Array.Resize(ref _velocity, capacity);
        Array.Resize(ref _age, capacity);
        Array.Resize(ref _life, capacity);
        Array.Resize(ref _startSize, capacity);
        Array.Resize(ref _tint, capacity);
        Array.Resize(ref _twinkle, capacity);
        Array.Resize(ref _color, capacity);
        Array.Resize(ref _size, capacity);
    }
}
