namespace Boulevard.Game.Content.Music;

/// <summary>How a pitched part sounds.</summary>
public enum Timbre
{
    /// <summary>A round electric piano: a sine with a fading bell-like modulation.</summary>
    ElectricPiano,

    /// <summary>A soft pad of detuned saws through a gentle low-pass, slow to swell.</summary>
    Pad,

    /// <summary>An organ: a few sine drawbars.</summary>
    Organ,

    /// <summary>A bass of a saw through a low-pass that closes after the pluck.</summary>
    PluckBass,

    /// <summary>A deep sine bass with a little second harmonic.</summary>
    SubBass,

    /// <summary>A square lead with vibrato.</summary>
    SquareLead,

    /// <summary>A sine and its octave, bell-like, with vibrato.</summary>
    BellLead,

    /// <summary>A brassy saw lead that opens as it is held.</summary>
    SawLead,
}

/// <summary>The drum kit's pieces.</summary>
public enum Drum
{
    Kick,
    Snare,
    Rim,
    ClosedHat,
    OpenHat,
    Crash,
}

/// <summary>
/// The synthesiser the tracks are played on: each note or hit is added into a buffer of mono samples from its
/// start, oscillators and envelopes worked out sample by sample. Noise comes from a fixed generator per hit, so
/// a track renders the same every time.
/// </summary>
internal static class Instruments
{
    private const float Tau = MathF.PI * 2;
    private const int TableSize = 4096;

    // One cycle of a sine, looked up with interpolation: the songs take millions of sines to render.
    private static readonly float[] SineTable = MakeTable();

    private static float[] MakeTable()
    {
        var t = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++)
            t[i] = MathF.Sin(Tau * i / TableSize);
        return t;
    }

    /// <summary>sin(2 pi <paramref name="cycles"/>), from the table.</summary>
    private static float Sine(float cycles)
    {
        var x = (cycles - MathF.Floor(cycles)) * TableSize;
        var i = (int)x;
        var f = x - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    public static float Frequency(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>Adds a note of <paramref name="seconds"/> (plus its release) at <paramref name="start"/>.</summary>
    public static void Note(float[] buffer, int sampleRate, int start, float seconds, int midi, float velocity, Timbre timbre)
    {
        var f = Frequency(midi);
        var (attack, decay, sustain, release) = timbre switch
        {
            Timbre.ElectricPiano => (0.004f, 0.9f, 0.35f, 0.3f),
            Timbre.Pad => (0.35f, 0.6f, 0.8f, 0.7f),
            Timbre.Organ => (0.01f, 0.1f, 0.9f, 0.08f),
            Timbre.PluckBass => (0.003f, 0.35f, 0.55f, 0.08f),
            Timbre.SubBass => (0.008f, 0.5f, 0.8f, 0.1f),
            Timbre.SquareLead => (0.01f, 0.2f, 0.7f, 0.12f),
            Timbre.BellLead => (0.003f, 0.6f, 0.4f, 0.4f),
            _ => (0.03f, 0.3f, 0.75f, 0.15f),
        };
        var held = (int)(seconds * sampleRate);
        var total = held + (int)(release * sampleRate);
        var end = Math.Min(buffer.Length, start + total);
        float low = 0, phase = 0, phase2 = 0, phase3 = 0;
        var step = f / sampleRate;
        var detune = step * 1.006f;
        var detune2 = step * 0.994f;
        // Decaying terms advance by a fixed factor each sample instead of an exponential each.
        var decayStep = MathF.Exp(-3f / (decay * sampleRate));
        var fade = 1f;
        var fm = 1.6f;
        var fmStep = MathF.Exp(-5f / sampleRate);
        var bright = 1f;
        var brightStep = MathF.Exp(-14f / sampleRate);
        var vibPhase = 0f;
        var vibStep = 5.5f / sampleRate;
        for (var i = Math.Max(start, 0); i < end; i++)
        {
            var n = i - start;
            var t = n / (float)sampleRate;
            float env;
            if (t < attack)
            {
                env = t / attack;
            }
            else
            {
                env = sustain + (1 - sustain) * fade;
                fade *= decayStep;
            }
            if (n >= held)
            {
                var r = (n - held) / (release * sampleRate);
                env *= MathF.Max(0, 1 - r) * MathF.Max(0, 1 - r);
            }
            float v;
            switch (timbre)
            {
                case Timbre.ElectricPiano:
                {
                    v = Sine(phase + fm * Sine(phase) / Tau) * 0.9f + Sine(phase * 2) * 0.1f * fm * 0.6f;
                    fm *= fmStep;
                    break;
                }
                case Timbre.Pad:
                {
                    var saw = (phase * 2 - 1) + (phase2 * 2 - 1) + (phase3 * 2 - 1);
                    low += 0.06f * (saw - low);
                    v = low * 0.45f;
                    break;
                }
                case Timbre.Organ:
                    v = Sine(phase) * 0.6f + Sine(phase * 2) * 0.3f + Sine(phase * 3) * 0.15f + Sine(phase * 4) * 0.08f;
                    break;
                case Timbre.PluckBass:
                {
                    var saw = phase * 2 - 1;
                    var cutoff = 0.04f + 0.25f * bright;
                    bright *= brightStep;
                    low += cutoff * (saw - low);
                    v = low * 1.4f + Sine(phase) * 0.4f;
                    break;
                }
                case Timbre.SubBass:
                    v = Sine(phase) + Sine(phase * 2) * 0.18f;
                    break;
                case Timbre.SquareLead:
                {
                    var sq = phase < 0.5f ? 1f : -1f;
                    low += 0.22f * (sq - low);
                    v = low * 0.55f;
                    break;
                }
                case Timbre.BellLead:
                    v = Sine(phase) * 0.8f + Sine(phase2 * 2) * 0.3f * fm * 0.6f;
                    fm *= fmStep;
                    break;
                default:
                {
                    var saw = (phase * 2 - 1) + (phase2 * 2 - 1) * 0.6f;
                    var cutoff = 0.05f + 0.2f * MathF.Min(1, t * 2.5f);
                    low += cutoff * (saw - low);
                    v = low * 0.5f;
                    break;
                }
            }
            buffer[i] += v * env * velocity;
            // Leads sing with a slow vibrato that comes in after the attack.
            var vib = 1f;
            if (timbre is Timbre.SquareLead or Timbre.BellLead or Timbre.SawLead)
            {
                vib = 1 + 0.004f * Sine(vibPhase) * MathF.Min(1, t * 3);
                vibPhase += vibStep;
            }
            phase += step * vib;
            if (phase >= 1)
                phase -= 1;
            phase2 += detune * vib;
            if (phase2 >= 1)
                phase2 -= 1;
            phase3 += detune2;
            if (phase3 >= 1)
                phase3 -= 1;
        }
    }

    /// <summary>Adds a drum hit at <paramref name="start"/>; <paramref name="seed"/> picks its noise.</summary>
    public static void Hit(float[] buffer, int sampleRate, int start, Drum drum, float velocity, uint seed)
    {
        var length = drum switch
        {
            Drum.Kick => 0.45f,
            Drum.Snare => 0.25f,
            Drum.Rim => 0.08f,
            Drum.ClosedHat => 0.06f,
            Drum.OpenHat => 0.3f,
            _ => 1.6f,
        };
        var end = Math.Min(buffer.Length, start + (int)(length * sampleRate));
        var noise = seed * 747796405u + 2891336453u;
        float phase = 0, last = 0, band = 0;
        // Each hit's decays as per-sample factors: e^(-rate t) advanced by multiplication.
        var (slowRate, fastRate) = drum switch
        {
            Drum.Kick => (7f, 28f),
            Drum.Snare => (16f, 25f),
            Drum.Rim => (60f, 60f),
            Drum.ClosedHat => (80f, 80f),
            Drum.OpenHat => (11f, 11f),
            _ => (2.2f, 2.2f),
        };
        var slowStep = MathF.Exp(-slowRate / sampleRate);
        var fastStep = MathF.Exp(-fastRate / sampleRate);
        var clickStep = MathF.Exp(-250f / sampleRate);
        float slow = 1, fast = 1, click = 1;
        for (var i = Math.Max(start, 0); i < end; i++)
        {
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            var white = (noise & 0xFFFFFF) / 8388607.5f - 1f;
            float v;
            switch (drum)
            {
                case Drum.Kick:
                {
                    // A thump whose pitch falls from 140 Hz to 45 Hz, with a click on top.
                    var f = 45 + 95 * fast;
                    phase += f / sampleRate;
                    v = Sine(phase) * slow * 1.3f + white * 0.25f * click;
                    break;
                }
                case Drum.Snare:
                {
                    phase += 185f / sampleRate;
                    band += 0.45f * (white - band);
                    v = Sine(phase) * 0.5f * fast + (white - band * 0.5f) * 0.75f * slow;
                    break;
                }
                case Drum.Rim:
                    phase += 820f / sampleRate;
                    v = (Sine(phase) * 0.6f + white * 0.3f) * slow;
                    break;
                case Drum.ClosedHat:
                    v = (white - last) * 0.35f * slow;
                    break;
                case Drum.OpenHat:
                    v = (white - last) * 0.3f * slow;
                    break;
                default:
                    band += 0.7f * (white - band);
                    v = (white - last * 0.6f + band * 0.2f) * 0.28f * slow;
                    break;
            }
            last = white;
            slow *= slowStep;
            fast *= fastStep;
            click *= clickStep;
            buffer[i] += v * velocity;
        }
    }
}
