using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Services;
using Boulevard.Platform.UI;

namespace Boulevard.Flow;

/// <summary>
/// The radio: plays every audio clip under <see cref="PathName"/> of the packaged resources, in the order the
/// resources give them, one after another and round again, through the audio source on its own object. It
/// shows the track's name, a countdown of its remaining seconds and a progress slider; the buttons play,
/// pause, go to the next and the previous track. The move to the next track and the slider follow game time
/// and run on while paused, so a paused track gives way to the next once its length has passed; only the
/// countdown waits.
/// </summary>
public sealed class PegarMusicas : Component
{
    /// <summary>Resource folder whose clips are the playlist.</summary>
    public string PathName = "";

    /// <summary>A folder of the device made at start when missing.</summary>
    public string Diretorio = "";

    public AudioClip? musica;

    public List<AudioClip> clips = new();

    public AudioSource? source;

    public int index;

    /// <summary>Length of the current track, seconds.</summary>
    public float b;

    /// <summary>Seconds since the current track began.</summary>
    public float cTime;

    /// <summary>Seconds gathered towards the countdown's next step.</summary>
    public float cTime2;

    /// <summary>Remaining seconds as the caption shows them.</summary>
    public float c;

    public Slider? TimeMusic;

    public Text? MusicName;

    public Text? MusicTime;

    /// <summary>Seconds elapsed as the slider shows them.</summary>
    public float d;

    public bool Pause;

    // The countdown's text is remade only when the number changes, and its texts are made when the track
    // starts: c only ever steps down by one from the track's length, so they are known then.
    private float _shownTime = float.NaN;
    private AudioClip? _shownName;
    private float[] _countdownValues = [];
    private string[] _countdownTexts = [];

    protected override void OnStart()
    {
        source = GetComponent<AudioSource>();
        if (DeviceDirectory.Exists(Diretorio))
            Log.Info("existe");
        else
            DeviceDirectory.Create(Diretorio);
        Log.Info("add");
        AddInPlaylist();
        Play();
    }

    public void PlayButton()
    {
        if (musica == null || source == null)
            return;
        source.Play();
        Pause = false;
    }

    public void PauseButton()
    {
        if (musica == null || source == null)
            return;
        source.Pause();
        Pause = true;
    }

    public void AvancarMusica()
    {
        if (clips.Count == 0)
            return;
        index = (index + 1) % clips.Count;
        Play();
    }

    public void VoltarMusica()
    {
        if (clips.Count == 0)
            return;
        index = (index - 1 + clips.Count) % clips.Count;
        Play();
    }

    /// <summary>Starts the track at <see cref="index"/> from its beginning; with an empty playlist, nothing.</summary>
    public void Play()
    {
        if (clips.Count == 0)
            return;
        Log.Info("PLAY!!!");
        index = Math.Clamp(index, 0, clips.Count - 1);
        musica = clips[index];
        if (source != null)
        {
            source.Clip = musica;
            source.Play();
        }
        // The new track plays, so the player is no longer paused.
        Pause = false;
        b = musica.Length;
        if (TimeMusic != null)
            TimeMusic.MaxValue = musica.Length;
        cTime = 0;
        TimeMusic?.SetValueWithoutNotify(0);
        d = 0;
        c = musica.Length;
        PrepareCountdown(c);
    }

    private void PrepareCountdown(float from)
    {
        var count = float.IsFinite(from) && from >= 0 ? (int)MathF.Min(MathF.Ceiling(from) + 2, 24 * 3600) : 0;
        if (_countdownValues.Length < count)
        {
            _countdownValues = new float[count];
            _countdownTexts = new string[count];
        }
        // The same steps as the countdown takes, so each value is bit for bit the one it will show.
        var v = from;
        for (var k = 0; k < _countdownValues.Length; k++, v -= 1)
        {
            _countdownValues[k] = k < count ? v : float.NaN;
            _countdownTexts[k] = k < count ? v.ToString() : "";
        }
    }

    private string CountdownText(float value)
    {
        if (musica != null)
        {
            var k = (int)MathF.Round(musica.Length - value);
            if ((uint)k < (uint)_countdownValues.Length && _countdownValues[k].Equals(value))
                return _countdownTexts[k];
        }
        return value.ToString();
    }

    public void AddInPlaylist() => clips.AddRange(Resources.LoadAll<AudioClip>(PathName));

    protected override void OnFrame()
    {
        if (musica == null)
            return;
        if (MusicName != null && !ReferenceEquals(_shownName, musica))
        {
            _shownName = musica;
            MusicName.Content = musica.Name;
        }
        if (MusicTime != null && !_shownTime.Equals(c))
        {
            _shownTime = c;
            MusicTime.Content = CountdownText(c);
        }

        var dt = Time.DeltaTime;
        d += dt;
        TimeMusic?.SetValueWithoutNotify(d);
        if (!Pause)
        {
            cTime2 += dt;
            if (cTime2 >= 1)
            {
                cTime2 = 0;
                c -= 1;
            }
        }
        cTime += dt;
        if (b <= cTime)
            AvancarMusica();
    }
}
