namespace Boulevard.Platform.Audio;

/// <summary>
/// A sound made in code: mono float samples (-1..1) at a sample rate. Clips are immutable once made, so one
/// clip can feed any number of sources at once.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    /// <summary>Makes a clip over <paramref name="samples"/>; the clip keeps the array, so do not change it afterwards.</summary>
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        Name = name;
        SampleRate = sampleRate;
        _samples = samples;
    }

    /// <summary>Makes a clip of <paramref name="seconds"/> seconds whose sample at time t is <paramref name="wave"/>(t).</summary>
    public static AudioClip FromFunction(string name, int sampleRate, float seconds, Func<float, float> wave)
    {
        ArgumentNullException.ThrowIfNull(wave);
        if (seconds < 0 || float.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), "length must be zero or positive");
        var samples = new float[(int)MathF.Round(seconds * sampleRate)];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = wave(i / (float)sampleRate);
        return new AudioClip(name, sampleRate, samples);
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int SampleCount => _samples.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => _samples.Length / (float)SampleRate;

    public ReadOnlySpan<float> Samples => _samples;

    public override string ToString() => Name;
}
