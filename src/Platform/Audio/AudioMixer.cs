using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Audio;

/// <summary>Which volume slider a source answers to.</summary>
public enum AudioGroup
{
    /// <summary>Interface sounds and the world's effects.</summary>
    Effects,
    /// <summary>Car engines.</summary>
    Engine,
    /// <summary>The radio and other music.</summary>
    Music,
}

/// <summary>A playing voice as the mixer sees it: the volume and pitch it is mixed with, and its position.</summary>
public readonly record struct AudioVoice(AudioSource Source, AudioClip Clip, float Volume, float Pitch, float Time, bool Paused);

/// <summary>
/// Decides what plays and mixes it, all in managed code on the main thread, so tests can read exactly what
/// is heard. An output device pulls samples with <see cref="Mix"/>; while no output is attached (headless
/// runs and tests) every frame advances the voices by the frame's real time instead, so a clip that does not
/// loop ends after its length either way.
/// </summary>
public static class AudioMixer
{
    private static readonly List<AudioSource> Playing = new(64);
    private static readonly Action FrameEndedHandler = OnFrameEnded;
    private static Engine? _engine;
    private static float _masterVolume = 1f;
    private static readonly float[] GroupVolumes = { 1f, 1f, 1f };
    private static bool _paused;

    static AudioMixer() => StaticState.Register(Reset);

    /// <summary>
    /// Holds every voice that is sounding now, and every engine or music voice started later, where it is
    /// until unpaused: the game's pause. Effects started while paused (the menu's clicks) still play.
    /// </summary>
    public static bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value)
                return;
            _paused = value;
            foreach (var s in Playing)
                s.HeldByMixer = value;
        }
    }

    /// <summary>With <see cref="MuteWhenUnfocused"/>, silence while false; the host sets it from its window.</summary>
    public static bool Focused { get; set; } = true;

    /// <summary>Nothing is heard while the window is not focused.</summary>
    public static bool MuteWhenUnfocused { get; set; }

    /// <summary>Scales the sources of one group, 0..1, on top of the master volume.</summary>
    public static void SetGroupVolume(AudioGroup group, float volume) =>
        GroupVolumes[(int)group] = float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0f, 1f);

    public static float GetGroupVolume(AudioGroup group) => GroupVolumes[(int)group];

    /// <summary>
    /// Set by a host that has sound but found no device to play it on, so the game can tell the player; a
    /// headless run has no sound by choice and leaves it false.
    /// </summary>
    public static bool DeviceMissing { get; set; }

    /// <summary>Set while an output device pulls samples; frames then no longer advance the voices.</summary>
    public static bool OutputAttached { get; set; }

    /// <summary>Scales everything that is mixed, 0..1.</summary>
    public static float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Voices in the mixer, paused ones included.</summary>
    public static int VoiceCount => Playing.Count;

    /// <summary>A snapshot of the voices, in the order they started (allocates; for tests and tools).</summary>
    public static IReadOnlyList<AudioVoice> Voices
    {
        get
        {
            var list = new AudioVoice[Playing.Count];
            for (var i = 0; i < list.Length; i++)
            {
                var s = Playing[i];
                list[i] = new AudioVoice(s, s.Clip!, EffectiveVolume(s), s.Pitch, s.Time, s.IsPaused || s.HeldByMixer);
            }
            return list;
        }
    }

    /// <summary>
    /// The volume a source is mixed with: its own, silenced by mute (its own, or the unfocused window's),
    /// times its group's volume and the master volume.
    /// </summary>
    public static float EffectiveVolume(AudioSource s) =>
        s.Mute || (MuteWhenUnfocused && !Focused) ? 0 : s.Volume * GroupVolumes[(int)s.Group] * _masterVolume;

    internal static void Add(AudioSource source)
    {
        var engine = Engine.Current;
        if (engine != _engine)
        {
            if (_engine != null)
                _engine.FrameEnded -= FrameEndedHandler;
            _engine = engine;
            if (engine != null)
                engine.FrameEnded += FrameEndedHandler;
        }
        source.InMixer = true;
        source.HeldByMixer = _paused && source.Group != AudioGroup.Effects;
        Playing.Add(source);
    }

    internal static void Remove(AudioSource source)
    {
        source.InMixer = false;
        Playing.Remove(source);
    }

    /// <summary>
    /// Fills <paramref name="buffer"/> with the mono mix of every playing voice at <paramref name="sampleRate"/>
    /// and advances them: each voice's clip is resampled by its pitch (linear interpolation), scaled by its
    /// effective volume and summed; the sum is clamped to -1..1. Voices that end are removed.
    /// </summary>
    public static void Mix(Span<float> buffer, int sampleRate)
    {
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        buffer.Clear();
        for (var v = 0; v < Playing.Count; v++)
        {
            var s = Playing[v];
            if (s.IsPaused || s.HeldByMixer)
                continue;
            MixVoice(s, buffer, sampleRate);
        }
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
        RemoveEnded();
    }

    /// <summary>Moves every playing voice on by <paramref name="seconds"/> without producing sound.</summary>
    public static void Advance(float seconds)
    {
        if (seconds <= 0 || float.IsNaN(seconds))
            return;
        for (var v = 0; v < Playing.Count; v++)
        {
            var s = Playing[v];
            if (s.IsPaused || s.HeldByMixer)
                continue;
            var clip = s.Clip!;
            var length = clip.SampleCount;
            s.Position += seconds * (double)clip.SampleRate * s.Pitch;
            if (s.Position < length)
                continue;
            if (s.Loop && length > 0)
                s.Position %= length;
            else
                s.InMixer = false;
        }
        RemoveEnded();
    }

    private static void MixVoice(AudioSource s, Span<float> buffer, int sampleRate)
    {
        var clip = s.Clip!;
        var samples = clip.Samples;
        var length = samples.Length;
        if (length == 0)
        {
            if (!s.Loop)
                s.InMixer = false;
            return;
        }
        var volume = EffectiveVolume(s);
        var step = clip.SampleRate / (double)sampleRate * s.Pitch;
        var pos = s.Position;
        for (var i = 0; i < buffer.Length; i++)
        {
            var index = (int)pos;
            var frac = (float)(pos - index);
            var next = index + 1 < length ? samples[index + 1] : s.Loop ? samples[0] : 0f;
            buffer[i] += (samples[index] + (next - samples[index]) * frac) * volume;
            pos += step;
            if (pos < length)
                continue;
            if (s.Loop)
            {
                pos %= length;
            }
            else
            {
                s.InMixer = false;
                break;
            }
        }
        s.Position = pos;
    }

    // Ended voices were flagged during the pass; take them out in one sweep that keeps the others' order.
    private static void RemoveEnded()
    {
        var w = 0;
        for (var r = 0; r < Playing.Count; r++)
        {
            var s = Playing[r];
            if (s.InMixer)
                Playing[w++] = s;
            else
                s.OnReachedEnd();
        }
        if (w < Playing.Count)
            Playing.RemoveRange(w, Playing.Count - w);
    }

    private static void OnFrameEnded()
    {
        if (!OutputAttached)
            Advance(Time.UnscaledDeltaTime);
    }

    private static void Reset()
    {
        foreach (var s in Playing)
            s.OnReachedEnd();
        Playing.Clear();
        if (_engine != null)
            _engine.FrameEnded -= FrameEndedHandler;
        _engine = null;
        _masterVolume = 1f;
        Array.Fill(GroupVolumes, 1f);
        _paused = false;
        DeviceMissing = false;
        Focused = true;
        MuteWhenUnfocused = false;
    }
}
