using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Particles;
using Boulevard.Platform.Rendering;

namespace Boulevard.Flow;

/// <summary>
/// One firework, launched each time its object is shown: a rocket climbs from the launch point trailing
/// sparks for <see cref="RiseTime"/> seconds, then its shell breaks into stars in its <see cref="Pattern"/>
/// and colours, which slow, droop and fade; some patterns leave trails, split or crackle. Everything runs on
/// game time through particle systems made on child objects, so a paused game holds the show still.
/// <para>
/// The launch point is <see cref="Ahead"/> metres in front of <see cref="Anchor"/> (the player, so the show
/// is in view) plus <see cref="Offset"/> to its right, on the ground; without an anchor it is this object's
/// own position.
/// </para>
/// </summary>
public sealed class Firework : Component
{
    public FireworkPattern Pattern = FireworkPattern.Peony;

    /// <summary>Star colours; each star takes one of them.</summary>
    public Color[] Colors = { new(1f, 0.3f, 0.2f) };

    /// <summary>Stars in the shell.</summary>
    public int StarCount = 180;

    /// <summary>Speed the stars leave the shell at, metres per second.</summary>
    public float BurstSpeed = 44f;

    /// <summary>Seconds of climb before the shell breaks.</summary>
    public float RiseTime = 1.8f;

    /// <summary>Climbing speed at launch, metres per second (it slows as it climbs).</summary>
    public float RiseSpeed = 80f;

    public Transform? Anchor;

    public float Ahead = 190f;

    public float Offset;

    /// <summary>Played at launch and at the break, when set.</summary>
    public AudioSource? LaunchSound;

    public AudioSource? BurstSound;

    private ParticleSystem _trail = null!;
    private ParticleSystem _stars = null!;
    private ParticleSystem _embers = null!;
    private Stage _stage = Stage.Idle;
    private Vector3 _launch;
    private Vector3 _facing = Vector3.UnitZ;
    private float _time;
    private float _emberCarry;
    private int _emberNext;
    private bool _split;

    private enum Stage
    {
        Idle,
        Rising,
        Burning,
        Done,
    }

    /// <summary>Brightness of a star's colour, above white so it glows where the camera keeps high dynamic range.</summary>
    public const float StarBrightness = 1.7f;

    /// <summary>A star's size, metres: shells break a hundred metres up and are watched from a couple of hundred away.</summary>
    public const float StarSize = 7f;

    /// <summary>The rocket's trail, the stars and their embers (trails, splits, crackle), for the painter and tests.</summary>
    public ParticleSystem Trail => _trail;

    public ParticleSystem Stars => _stars;

    public ParticleSystem Embers => _embers;

    /// <summary>True from launch until the last spark has died.</summary>
    public bool IsBurning => _stage is Stage.Rising or Stage.Burning;

    /// <summary>True while the rocket climbs.</summary>
    public bool IsRising => _stage == Stage.Rising;

    /// <summary>Where the shell broke (or will break, while rising: where the rocket is).</summary>
    public Vector3 RocketPosition { get; private set; }

    protected override void OnAwake()
    {
        _trail = Child("Rocket Trail", 300, p =>
        {
            p.RateOverTime = 140;
            p.Shape = ParticleShape.Cone;
            p.ConeAngle = 18;
            p.SpeedMin = 1f;
            p.SpeedMax = 4f;
            p.LifetimeMin = 0.35f;
            p.LifetimeMax = 0.8f;
            p.SizeMin = 2.2f;
            p.SizeMax = 3f;
            p.GravityModifier = 0.15f;
            p.Drag = 1.5f;
            p.StartColors = new[] { new Color(2f, 1.5f, 0.8f) };
            p.ColorOverLifetime = new ParticleGradient((0, Color.White), (0.4f, new Color(1f, 0.55f, 0.2f, 0.8f)), (1, new Color(0.6f, 0.15f, 0.05f, 0)));
            p.SizeOverLifetime = ParticleCurve.Linear(1f, 0.3f);
        });
        _stars = Child("Stars", 600, p =>
        {
            p.RateOverTime = 0;
            p.SpeedMin = 0.85f;
            p.SpeedMax = 1f;
            p.LifetimeMin = 1.6f;
            p.LifetimeMax = 2.3f;
            p.SizeMin = StarSize;
            p.SizeMax = StarSize * 1.3f;
            p.GravityModifier = 0.3f;
            p.Drag = 0.9f;
            p.ColorOverLifetime = new ParticleGradient((0, new Color(1f, 1f, 1f, 0.3f)), (0.08f, Color.White), (0.65f, new Color(1f, 1f, 1f, 0.9f)), (1, new Color(1f, 0.6f, 0.4f, 0)));
            p.SizeOverLifetime = new ParticleCurve((0, 1.3f), (0.15f, 1f), (1, 0.5f));
        });
        _embers = Child("Embers", 4000, p =>
        {
            p.RateOverTime = 0;
            p.LifetimeMin = 0.5f;
            p.LifetimeMax = 0.9f;
            p.SizeMin = StarSize * 0.35f;
            p.SizeMax = StarSize * 0.5f;
            p.GravityModifier = 0.4f;
            p.Drag = 1.2f;
            p.ColorOverLifetime = new ParticleGradient((0, Color.White), (1, new Color(1f, 0.5f, 0.2f, 0)));
            p.SizeOverLifetime = ParticleCurve.Linear(1f, 0.3f);
        });
    }

    protected override void OnActivate()
    {
        var start = Transform.Position;
        if (Anchor != null)
        {
            var forward = Anchor.Forward;
            forward.Y = 0;
            forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            var right = new Vector3(forward.Z, 0, -forward.X);
            start = Anchor.Position + forward * Ahead + right * Offset;
            start.Y = Anchor.Position.Y;
            _facing = -forward;
        }
        _launch = start;
        RocketPosition = start;
        _time = 0;
        _split = false;
        _emberCarry = 0;
        _stage = Stage.Rising;
        _trail.Transform.Position = start;
        // The trail sprays down behind the climbing rocket.
        _trail.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        _trail.Play();
        LaunchSound?.Play();
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0)
            return;
        _time += dt;
        switch (_stage)
        {
            case Stage.Rising:
                RocketPosition = RisePosition(MathF.Min(_time, RiseTime));
                _trail.Transform.Position = RocketPosition;
                if (_time >= RiseTime)
                    Break();
                break;
            case Stage.Burning:
                Burn(dt);
                if (!_stars.IsAlive && !_embers.IsAlive && !_trail.IsAlive)
                    _stage = Stage.Done;
                break;
        }
    }

    /// <summary>Where the rocket is <paramref name="t"/> seconds after launch: it slows to half its speed at the break, with a slight lean.</summary>
    public Vector3 RisePosition(float t)
    {
        var rise = RiseTime <= 0 ? 0 : t / RiseTime;
        var height = RiseSpeed * t * (1 - 0.25f * rise);
        var lean = MathF.Sin(rise * 2.1f + Offset) * 1.5f;
        return _launch + new Vector3(lean, height, 0);
    }

    private void Break()
    {
        _stage = Stage.Burning;
        _time = 0;
        _trail.Stop();
        var at = RocketPosition;
        _stars.Transform.Position = at;
        _embers.Transform.Position = at;
        // Flat patterns face the watcher, tilted back a little so they read as rings, not lines.
        var face = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(_facing.X, _facing.Z), -0.35f, 0);
        _stars.Transform.Rotation = face;
        _embers.Transform.Rotation = face;
        _stars.StartColors = Bright(Colors);
        _embers.StartColors = Bright(Colors);
        _stars.Twinkle = 0;
        _stars.GravityModifier = 0.3f;
        _stars.Drag = 0.9f;
        _stars.LifetimeMin = 1.6f;
        _stars.LifetimeMax = 2.3f;
        _stars.SizeMin = StarSize;
        _stars.SizeMax = StarSize * 1.3f;
        _stars.Shape = ParticleShape.Sphere;
        _stars.SpeedMin = BurstSpeed * 0.85f;
        _stars.SpeedMax = BurstSpeed;
        _embers.Shape = ParticleShape.Sphere;
        _embers.Twinkle = 0;
        _embers.LifetimeMin = 0.5f;
        _embers.LifetimeMax = 0.9f;
        var n = Math.Max(1, StarCount);
        switch (Pattern)
        {
            case FireworkPattern.Ring:
                _stars.Shape = ParticleShape.Ring;
                _stars.SpeedMin = _stars.SpeedMax = BurstSpeed;
                _stars.Emit(n);
                break;
            case FireworkPattern.Willow:
                _stars.StartColors = Bright(new[] { new Color(1f, 0.72f, 0.3f) });
                _embers.StartColors = _stars.StartColors;
                _stars.LifetimeMin = 3.2f;
                _stars.LifetimeMax = 4f;
                _stars.Drag = 1.6f;
                _stars.GravityModifier = 0.22f;
                _stars.SizeMin = StarSize * 0.7f;
                _stars.SizeMax = StarSize * 0.9f;
                _embers.LifetimeMin = 1.2f;
                _embers.LifetimeMax = 1.8f;
                _stars.Emit(n);
                break;
            case FireworkPattern.Palm:
                _stars.SizeMin = StarSize * 2f;
                _stars.SizeMax = StarSize * 2.4f;
                _stars.LifetimeMin = 2.2f;
                _stars.LifetimeMax = 2.6f;
                _stars.GravityModifier = 0.5f;
                _stars.Drag = 0.6f;
                _stars.Shape = ParticleShape.Hemisphere;
                _stars.Emit(Math.Min(n, 12));
                break;
            case FireworkPattern.Strobe:
                _stars.StartColors = Bright(new[] { new Color(1f, 1f, 1f), new Color(0.85f, 0.9f, 1f) });
                // Softened flashing: a steady glitter rather than a strobe.
                _stars.Twinkle = Accessibility.ReduceFlashing ? 0f : 0.55f;
                _stars.LifetimeMin = 2.4f;
                _stars.LifetimeMax = 3f;
                _stars.Emit(n);
                break;
            case FireworkPattern.Heart:
                EmitHeart(n, at, face);
                break;
            case FireworkPattern.Saturn:
                _stars.Emit(n / 2);
                _embers.StartColors = Bright(new[] { Colors.Length > 1 ? Colors[1] : Color.White });
                _embers.Shape = ParticleShape.Ring;
                _embers.SpeedMin = _embers.SpeedMax = BurstSpeed * 1.3f;
                _embers.LifetimeMin = 1.6f;
                _embers.LifetimeMax = 2f;
                _embers.Emit(n);
                break;
            default:
                _stars.Emit(n);
                break;
        }
        BurstSound?.Play();
    }

    private void Burn(float dt)
    {
        switch (Pattern)
        {
            case FireworkPattern.Willow:
                Trails(dt, 14f, 0.6f);
                break;
            case FireworkPattern.Palm:
                Trails(dt, 90f, 1.5f);
                break;
            case FireworkPattern.Chrysanthemum:
                Trails(dt, 10f, 1.8f);
                break;
            case FireworkPattern.Crossette when !_split && _time >= 0.7f:
                _split = true;
                Split(4, 7f, 0.8f, 1.1f, 0);
                break;
            case FireworkPattern.Crackle when !_split && _time >= 1.1f:
                _split = true;
                _embers.StartColors = Bright(new[] { new Color(1f, 0.95f, 0.8f) });
                Split(3, 3.5f, 0.12f, 0.35f, 0.5f);
                break;
        }
    }

    /// <summary>Sparks left behind each star, <paramref name="perStar"/> a second per star, drifting at up to <paramref name="spread"/> m/s.</summary>
    private void Trails(float dt, float perStar, float spread)
    {
        var count = _stars.ParticleCount;
        if (count == 0)
            return;
        _emberCarry += perStar * count * dt;
        var n = (int)_emberCarry;
        _emberCarry -= n;
        var pos = _stars.Positions;
        var vel = _stars.Velocities;
        for (var i = 0; i < n; i++)
        {
            var k = _emberNext++ % count;
            // A share of the star's speed keeps the trail close behind it; the rest scatters it.
            var jitter = new Vector3(Wobble(i, 0), Wobble(i, 1), Wobble(i, 2)) * spread;
            _embers.Emit(pos[k], vel[k] * 0.15f + jitter);
        }
    }

    /// <summary>Each star becomes <paramref name="pieces"/> short-lived embers flying apart; the stars go.</summary>
    private void Split(int pieces, float speed, float lifeMin, float lifeMax, float twinkle)
    {
        _embers.LifetimeMin = lifeMin;
        _embers.LifetimeMax = lifeMax;
        _embers.Twinkle = twinkle;
        var pos = _stars.Positions;
        var vel = _stars.Velocities;
        for (var i = 0; i < pos.Length; i++)
        {
            var v = vel[i];
            var axis = v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitY;
            var a = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var b = Vector3.Cross(axis, a);
            for (var p = 0; p < pieces; p++)
            {
                var angle = p * MathF.Tau / pieces + i;
                var dir = a * MathF.Cos(angle) + b * MathF.Sin(angle);
                _embers.Emit(pos[i], v * 0.4f + dir * speed);
            }
        }
        _stars.Clear();
    }

    private void EmitHeart(int n, Vector3 at, Quaternion face)
    {
        var right = Vector3.Transform(Vector3.UnitX, face);
        var up = Vector3.Transform(Vector3.UnitY, face);
        for (var i = 0; i < n; i++)
        {
            var t = i * MathF.Tau / n;
            // The classic heart curve, scaled so its widest point leaves at the burst speed.
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            var v = (right * x + up * y) * (BurstSpeed / 16f);
            _stars.Emit(at, v);
        }
    }

    // A fixed scatter in -1..1 that needs no random numbers of its own.
    private float Wobble(int i, int axis) => MathF.Sin((_emberNext + i) * (1.7f + axis * 0.9f) + axis * 2.3f);

    private static Color[] Bright(Color[] source)
    {
        var list = source.Length == 0 ? new[] { Color.White } : source;
        var result = new Color[list.Length];
        // Softened flashing keeps the stars below white: no bloom, less contrast against the night.
        var brightness = Accessibility.ReduceFlashing ? 0.75f : StarBrightness;
        for (var i = 0; i < list.Length; i++)
            result[i] = new Color(list[i].R * brightness, list[i].G * brightness, list[i].B * brightness, list[i].A);
        return result;
    }

    private ParticleSystem Child(string name, int capacity, Action<ParticleSystem> setup)
    {
        var obj = new GameObject(name);
        // Children, so hiding the firework takes its sparks with it; they are placed in world space.
        obj.Transform.SetParent(Transform, keepWorldPlacement: true);
        return obj.AddComponent<ParticleSystem>(p =>
        {
            p.MaxParticles = capacity;
            p.PlayOnActivate = false;
            p.Looping = false;
            p.Blend = ParticleBlend.Additive;
            setup(p);
        });
    }
}
