using Boulevard.Platform.Audio;

namespace Boulevard.Game.Content.Music;

/// <summary>A note of a part, in beats from the start of its bar.</summary>
public readonly record struct ScoreNote(float Beat, float Length, int Midi, float Velocity);

/// <summary>
/// One track: its score, composed from its style when made, and its clip, whose samples are rendered bar by
/// bar, a few notes at a time (<see cref="RenderSome"/>), so making a track never holds a frame up. The clip has
/// its full length from the start; a bar's samples are final once the next bar has been rendered (notes ring
/// into the next bar), and a track is complete when every bar is.
/// </summary>
public sealed class MusicTrack
{
    public const int SampleRate = 22050;

    // Parts are mixed at these levels, then the sum is softly limited.
    private const float ChordLevel = 0.16f, BassLevel = 0.34f, LeadLevel = 0.22f, DrumLevel = 0.42f;

    private readonly float[] _samples;
    private readonly int _barSamples;
    // The style's bar count, summed once: it is read several times a frame while a track is made.
    private readonly int _bars;
    private int _finalised;
    // Where rendering stands in the current bar: the part (chords, bass, lead, drums) and its next note.
    private int _part;
    private int _note;

    public MusicTrack(TrackStyle style)
    {
        Style = style;
        _barSamples = (int)MathF.Round(style.BarSeconds * SampleRate);
        _bars = style.Bars;
        Score = Composer.Compose(style);
        _samples = new float[_barSamples * _bars + SampleRate / 2];
        Clip = new AudioClip(style.Name, SampleRate, _samples);
    }

    public TrackStyle Style { get; }

    public Score Score { get; }

    public AudioClip Clip { get; }

    /// <summary>Bars rendered so far.</summary>
    public int RenderedBars { get; private set; }

    public bool IsComplete => RenderedBars >= _bars;

    /// <summary>Samples from the start that are final.</summary>
    public int ReadySamples => IsComplete ? _samples.Length : _finalised;

    /// <summary>Renders the rest of the current bar; false once the track is complete.</summary>
    public bool RenderNext() => RenderSome(int.MaxValue);

    /// <summary>
    /// Renders notes of the current bar until about <paramref name="budget"/> note-samples have been made (at
    /// least one note), finishing the bar when its last note is in; false once the track is complete.
    /// </summary>
    public bool RenderSome(int budget)
    {
        if (IsComplete)
            return false;
        var bar = RenderedBars;
        var start = bar * _barSamples;
        var beat = Style.BarSeconds / 4;
        var rate = SampleRate;
        var spent = 0;
        while (spent < budget)
        {
            if (_part == 3)
            {
                var drums = Score.Drums[bar];
                if (_note >= drums.Count)
                {
                    FinishBar();
                    return true;
                }
                var (step, drum, velocity) = drums[_note];
                Instruments.Hit(_samples, rate, start + Offset(step / 4f), drum, velocity * DrumLevel, (uint)(bar * 97 + Style.Seed + _note));
                spent += rate / 4;
                _note++;
                continue;
            }
            var (notes, level, timbre) = _part switch
            {
                0 => (Score.Chords[bar], ChordLevel, Style.Chords),
                1 => (Score.Bass[bar], BassLevel, Style.Bass),
                _ => (Score.Lead[bar], LeadLevel, Style.Lead),
            };
            if (_note >= notes.Count)
            {
                _part++;
                _note = 0;
                continue;
            }
            var n = notes[_note++];
            Instruments.Note(_samples, rate, start + Offset(n.Beat), n.Length * beat, n.Midi, n.Velocity * level, timbre);
            spent += (int)((n.Length * beat + 0.5f) * rate);
        }
        return true;
    }

    private void FinishBar()
    {
        _part = 0;
        _note = 0;
        RenderedBars++;
        // Everything before the next bar has had all its notes now.
        Finalise(IsComplete ? _samples.Length : RenderedBars * _barSamples - _barSamples);
    }

    /// <summary>Renders the whole track now (tests and tools).</summary>
    public MusicTrack RenderAll()
    {
        while (RenderSome(int.MaxValue))
        {
        }
        return this;
    }

    // A beat position to samples, off-beat eighths pushed late by the swing.
    private int Offset(float beat)
    {
        var whole = MathF.Floor(beat);
        var frac = beat - whole;
        if (MathF.Abs(frac - 0.5f) < 0.01f)
            frac += Style.Swing * 0.5f;
        return (int)((whole + frac) * _barSamples / 4);
    }

    private void Finalise(int upTo)
    {
        for (var i = _finalised; i < upTo; i++)
        {
            // A soft limiter: quiet passages pass as they are, peaks are rounded off.
            var x = _samples[i] * 1.1f;
            _samples[i] = x / (1 + MathF.Abs(x) * 0.6f);
        }
        _finalised = Math.Max(_finalised, upTo);
    }
}
