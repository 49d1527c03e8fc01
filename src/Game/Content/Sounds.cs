using Boulevard.Platform.Audio;

namespace Boulevard.Game.Content;

/// <summary>Exhaust sounds a car can be fitted with; each has its own pitch and timbre.</summary>
public enum ExhaustSound
{
    Stock,
    Sport,
    StraightPipe,
    V8,
    Turbo,
}

/// <summary>
/// The game's sound effects, synthesised in code. Each factory returns one shared clip per sound, made on
/// first use: the sound pools key on the clip itself, so a scene must hand the same clip to the pool and to
/// whatever plays it. Engine sounds are seamless loops: every partial completes whole cycles over the loop.
/// </summary>
public static class Sounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> ClickClip = new(MakeClick);
    private static readonly Lazy<AudioClip> KaChingClip = new(MakeKaChing);
    private static readonly Lazy<AudioClip>[] EngineClips =
        Enum.GetValues<ExhaustSound>().Select(v => new Lazy<AudioClip>(() => MakeEngineLoop(v))).ToArray();

    /// <summary>A short, dry interface click.</summary>
    public static AudioClip Click() => ClickClip.Value;

    /// <summary>The purchase sound: a drawer's clack, then a bright bell.</summary>
    public static AudioClip KaChing() => KaChingClip.Value;

    /// <summary>The looping engine-and-exhaust sound of a variant.</summary>
    public static AudioClip EngineLoop(ExhaustSound variant) => EngineClips[(int)variant].Value;

    public static IReadOnlyList<ExhaustSound> ExhaustVariants { get; } = Enum.GetValues<ExhaustSound>();

    private static readonly Lazy<AudioClip> StartClip = new(MakeEngineStart);

    /// <summary>The starter motor cranking, then the engine catching.</summary>
    public static AudioClip EngineStart() => StartClip.Value;

    private static AudioClip MakeEngineStart()
    {
        var random = new Random(37);
        var samples = new float[(int)(1.0f * SampleRate)];
        var crankEnd = 0.7f;
        float low = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var noise = (float)random.NextDouble() * 2 - 1;
            low += 0.2f * (noise - low);
            float v;
            if (t < crankEnd)
            {
                // The starter's whine, chopped by the compression strokes it turns over.
                var chop = 0.55f + 0.45f * MathF.Sin(2 * MathF.PI * 9f * t);
                v = (MathF.Sin(2 * MathF.PI * 180 * t) * 0.35f + low * 0.8f) * chop;
            }
            else
            {
                // It catches: a few firm firings settling into idle.
                var u = t - crankEnd;
                var rate = 70f - 25f * MathF.Min(1, u / 0.3f);
                var phase = (u * rate) % 1f;
                var pulse = MathF.Pow(MathF.Max(0, MathF.Cos(MathF.PI * phase)), 5);
                v = (pulse * 1.2f + low * 0.5f) * MathF.Exp(-u / 0.5f) + MathF.Sin(2 * MathF.PI * 50 * u) * 0.3f;
            }
            samples[i] = MathF.Tanh(v * 1.5f);
        }
        Normalise(samples, 0.8f);
        return new AudioClip("EngineStart", SampleRate, samples);
    }

    private static AudioClip MakeClick()
    {
        var random = new Random(11);
        var samples = new float[(int)(0.035f * SampleRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Exp(-t / 0.0045f);
            var tone = MathF.Sin(2 * MathF.PI * 1850 * t) * 0.7f + MathF.Sin(2 * MathF.PI * 3900 * t) * 0.2f;
            samples[i] = (tone + ((float)random.NextDouble() * 2 - 1) * 0.35f) * env;
        }
        Normalise(samples, 0.7f);
        return new AudioClip("Click", SampleRate, samples);
    }

    private static AudioClip MakeKaChing()
    {
        var random = new Random(23);
        var samples = new float[(int)(1.1f * SampleRate)];
        // "Ka": a band-limited noise burst, like a cash drawer hitting its stop.
        float low = 0, band = 0;
        for (var i = 0; i < (int)(0.06f * SampleRate); i++)
        {
            var t = i / (float)SampleRate;
            var noise = (float)random.NextDouble() * 2 - 1;
            low += 0.35f * (noise - low);
            band += 0.5f * (low - band);
            samples[i] += (low - band) * 3f * MathF.Exp(-t / 0.012f) + MathF.Sin(2 * MathF.PI * 420 * t) * 0.5f * MathF.Exp(-t / 0.01f);
        }
        // "Ching": a bell with slightly inharmonic partials, the higher ones dying first.
        var start = (int)(0.09f * SampleRate);
        (float Freq, float Level, float Decay)[] partials =
        {
            (2093f, 1f, 0.45f), (2637f, 0.6f, 0.35f), (3136f, 0.5f, 0.3f), (4186f, 0.35f, 0.2f), (5274f, 0.25f, 0.12f), (6645f, 0.15f, 0.08f),
        };
        for (var i = start; i < samples.Length; i++)
        {
            var t = (i - start) / (float)SampleRate;
            var attack = MathF.Min(1f, t / 0.002f);
            var v = 0f;
            foreach (var (freq, level, decay) in partials)
                v += MathF.Sin(2 * MathF.PI * freq * t) * level * MathF.Exp(-t / decay);
            samples[i] += v * attack * 0.5f;
        }
        Normalise(samples, 0.8f);
        return new AudioClip("KaChing", SampleRate, samples);
    }

    private readonly record struct EngineVoice(
        int SamplesPerCycle, int Harmonics, float Tilt, float Drive, float Noise, float Rasp, float Burble, int WhistleHarmonic, float Whistle);

    // Firing rates are SampleRate / SamplesPerCycle, so every harmonic is periodic within the loop.
    private static EngineVoice Voice(ExhaustSound variant) => variant switch
    {
        ExhaustSound.Stock => new(441, 8, 1.6f, 1.2f, 0.02f, 0f, 0f, 0, 0f),            // 50 Hz, smooth and dull
        ExhaustSound.Sport => new(350, 14, 1.1f, 2.0f, 0.04f, 0.06f, 0f, 0, 0f),        // 63 Hz, brighter
        ExhaustSound.StraightPipe => new(392, 18, 0.8f, 3.5f, 0.05f, 0.3f, 0f, 0, 0f),  // 56 Hz, raspy and loud
        ExhaustSound.V8 => new(630, 10, 1.3f, 1.8f, 0.03f, 0.05f, 0.4f, 0, 0f),         // 35 Hz, burbling uneven firing
        ExhaustSound.Turbo => new(400, 10, 1.2f, 1.5f, 0.03f, 0.02f, 0f, 56, 0.06f),    // 55 Hz with a 3.1 kHz whistle
        _ => throw new ArgumentOutOfRangeException(nameof(variant)),
    };

    private static AudioClip MakeEngineLoop(ExhaustSound variant)
    {
        var voice = Voice(variant);
        var random = new Random(100 + (int)variant);
        var period = voice.SamplesPerCycle;
        var cycles = SampleRate / period;
        if (cycles % 2 == 1)
            cycles++; // the burble repeats every two firings
        var samples = new float[cycles * period];
        var phases = new float[voice.Harmonics + 1];
        for (var k = 1; k <= voice.Harmonics; k++)
            phases[k] = (float)random.NextDouble() * 2 * MathF.PI;

        // Noise through a one-pole low-pass, run over the loop twice so its state at the seam matches.
        var noise = new float[samples.Length];
        for (var i = 0; i < noise.Length; i++)
            noise[i] = (float)random.NextDouble() * 2 - 1;
        var smoothed = new float[samples.Length];
        var state = 0f;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < noise.Length; i++)
            {
                state += 0.25f * (noise[i] - state);
                smoothed[i] = state;
            }
        }

        for (var i = 0; i < samples.Length; i++)
        {
            var phase = i % period / (float)period; // 0..1 within one firing
            var v = 0f;
            for (var k = 1; k <= voice.Harmonics; k++)
                v += MathF.Sin(2 * MathF.PI * k * phase + phases[k]) / MathF.Pow(k, voice.Tilt);
            // Each firing is a pulse: the exhaust rasp rides on the front of it.
            var pulse = MathF.Pow(MathF.Max(0, MathF.Cos(MathF.PI * phase)), 6);
            v += smoothed[i] * (voice.Noise + voice.Rasp * pulse) * 4f;
            if (voice.Burble > 0)
                v *= 1f + voice.Burble * MathF.Cos(MathF.PI * i / period); // loud and soft firings in turn
            if (voice.Whistle > 0)
                v += MathF.Sin(2 * MathF.PI * voice.WhistleHarmonic * phase) * voice.Whistle;
            samples[i] = MathF.Tanh(v * voice.Drive) / MathF.Tanh(voice.Drive);
        }
        Normalise(samples, 0.8f);
        return new AudioClip("Engine" + variant, SampleRate, samples);
    }

    private static void Normalise(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples)
            max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0)
            return;
        var scale = peak / max;
        for (var i = 0; i < samples.Length; i++)
            samples[i] *= scale;
    }
}
