using Boulevard.Platform.Rendering;

namespace Boulevard.Platform.Particles;

/// <summary>Where and in which directions an emitter starts its particles, in the emitter object's frame.</summary>
public enum ParticleShape
{
    /// <summary>From the emitter's position, in any direction.</summary>
    Sphere,

    /// <summary>From the emitter's position, in any direction above its local XZ plane (+Y half).</summary>
    Hemisphere,

    /// <summary>Within <see cref="ParticleSystem.ConeAngle"/> degrees of the emitter's forward (+Z).</summary>
    Cone,

    /// <summary>Outwards in the emitter's local XY plane, the directions evenly spread round the ring.</summary>
    Ring,
}

/// <summary>How a particle's colour meets what is behind it.</summary>
public enum ParticleBlend
{
    /// <summary>Over the scene by its alpha.</summary>
    Alpha,

    /// <summary>Added to the scene (light: sparks, fireworks); alpha scales what is added.</summary>
    Additive,
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>A colour over a particle's life: keys at ages 0..1, blended linearly between them.</summary>
public sealed class ParticleGradient
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    /// <summary>Keys as (age 0..1, colour); they are sorted by age. One key is a constant colour.</summary>
    public ParticleGradient(params (float Time, Color Color)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
            throw new ArgumentException("a gradient needs at least one key", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => Math.Clamp(k.Time, 0f, 1f)).ToArray();
        _colors = sorted.Select(k => k.Color).ToArray();
    }

    public static ParticleGradient Constant(Color c) => new((0, c));

    /// <summary>From <paramref name="start"/> at birth to <paramref name="end"/> at death.</summary>
    public static ParticleGradient Fade(Color start, Color end) => new((0, start), (1, end));

    public Color Evaluate(float age)
    {
        if (age <= _times[0])
            return _colors[0];
        var last = _times.Length - 1;
        if (age >= _times[last])
            return _colors[last];
        var i = 1;
        while (_times[i] < age)
            i++;
        var span = _times[i] - _times[i - 1];
        var f = span <= 0 ? 1 : (age - _times[i - 1]) / span;
        return Color.Lerp(_colors[i - 1], _colors[i], f);
    }
}

/// <summary>A number over a particle's life: keys at ages 0..1, blended linearly between them.</summary>
public sealed class ParticleCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public ParticleCurve(params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
            throw new ArgumentException("a curve needs at least one key", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => Math.Clamp(k.Time, 0f, 1f)).ToArray();
        _values = sorted.Select(k => k.Value).ToArray();
    }

    public static ParticleCurve Constant(float v) => new((0, v));

    public static ParticleCurve Linear(float start, float end) => new((0, start), (1, end));

    public float Evaluate(float age)
    {
        if (age <= _times[0])
            return _values[0];
        var last = _times.Length - 1;
        if (age >= _times[last])
            return _values[last];
        var i = 1;
        while (_times[i] < age)
            i++;
        var span = _times[i] - _times[i - 1];
        var f = span <= 0 ? 1 : (age - _times[i - 1]) / span;
        return _values[i - 1] + (_values[i] - _values[i - 1]) * f;
    }
}
