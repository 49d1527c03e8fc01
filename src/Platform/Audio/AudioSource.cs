using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Audio;

/// <summary>
/// Plays a clip through the <see cref="AudioMixer"/>. With <see cref="PlayOnActivate"/> it starts its clip
/// from the beginning whenever it becomes active (its object shown or the component enabled); it stops
/// when it stops being active. Playing and stopping reuse the mixer's voice list and allocate nothing.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;

    /// <summary>Position in the clip, in clip samples (fractional while pitched).</summary>
    internal double Position;

    internal bool InMixer;

    /// <summary>Held still by the mixer's pause, apart from the source's own <see cref="IsPaused"/>.</summary>
    internal bool HeldByMixer;

    public AudioSource() { }

    /// <summary>Start the clip whenever the source becomes active.</summary>
    public bool PlayOnActivate { get; set; } = true;

    public bool Loop { get; set; }

    /// <summary>The volume group the source answers to (<see cref="AudioMixer.SetGroupVolume"/>).</summary>
    public AudioGroup Group { get; set; }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute { get; set; }

    /// <summary>
    /// The clip to play. Assigning one (even the same one) stops the source and rewinds it, so a following
    /// <see cref="Play"/> starts the new clip from its beginning.
    /// </summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            StopVoice();
            _clip = value;
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed: 2 plays twice as fast and an octave higher. Negative values read as 0 (held still).</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) || value < 0 ? 0 : value;
    }

    /// <summary>True while the clip plays (not while paused).</summary>
    public bool IsPlaying => InMixer && !IsPaused;

    public bool IsPaused { get; private set; }

    /// <summary>Playback position in seconds; setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get => _clip == null ? 0 : (float)(Position / _clip.SampleRate);
        set
        {
            if (_clip == null || float.IsNaN(value))
                return;
            Position = Math.Clamp((double)value * _clip.SampleRate, 0, Math.Max(0, _clip.SampleCount - 1));
        }
    }

    /// <summary>
    /// Starts the clip from its beginning; a paused source continues where it was instead. Without a clip
    /// nothing plays and a warning is logged.
    /// </summary>
    public void Play()
    {
        if (_clip == null)
        {
            Log.Warning($"audio source on {GameObject.Name} has no clip to play");
            return;
        }
        if (IsPaused && InMixer)
        {
            IsPaused = false;
            return;
        }
        if (!IsActive)
        {
            Log.Warning($"audio source on {GameObject.Name} is not active; not played");
            return;
        }
        Position = 0;
        IsPaused = false;
        if (!InMixer)
            AudioMixer.Add(this);
    }

    public void Pause()
    {
        if (InMixer)
            IsPaused = true;
    }

    /// <summary>Continues a paused source; does nothing otherwise.</summary>
    public void UnPause()
    {
        if (InMixer)
            IsPaused = false;
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop() => StopVoice();

    protected internal override void OnActivate()
    {
        if (PlayOnActivate && _clip != null)
            Play();
    }

    protected internal override void OnDeactivate() => StopVoice();

    /// <summary>Called by the mixer when a clip that does not loop has played to its end.</summary>
    internal void OnReachedEnd()
    {
        InMixer = false;
        HeldByMixer = false;
        IsPaused = false;
        Position = 0;
    }

    private void StopVoice()
    {
        if (InMixer)
            AudioMixer.Remove(this);
        HeldByMixer = false;
        IsPaused = false;
        Position = 0;
    }
}
