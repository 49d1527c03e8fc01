using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;

namespace Boulevard.Flow;

/// <summary>
/// The barn visit's counter: it counts up from its start value, sounds and shows a warning at 10, 20 and 30
/// seconds, and at 41 seconds closes the barn again and switches itself off.
/// </summary>
public sealed class ContagemAvisos : SecondsCounter
{
    public Celeiro? Trigger;
    public GameObject? Aviso1;
    public GameObject? Aviso2;
    public GameObject? Aviso3;
    public AudioSource? Som;
    public AudioSource? Som1;

    /// <summary>When the visit ends, in seconds of the counter.</summary>
    public const float VisitSeconds = 41f;

    public ContagemAvisos() : base(0f)
    {
    }

    protected override bool CountsUp => true;

    protected override string? EndCaption => "MS";

    protected override void OnStart()
    {
        if (Som1 != null)
            Som1.Enabled = true;
    }

    protected override void ObjectRule(float c)
    {
        // A beep during the first second after each ten.
        if (c >= 10)
        {
            Sound(Som, true);
            if (c >= 11)
                Sound(Som, false);
        }
        if (c >= 20)
        {
            Sound(Som, true);
            if (c >= 21)
                Sound(Som, false);
            Sound(Som1, false);
        }
        if (c >= 30)
        {
            Sound(Som, true);
            if (c >= 31)
                Sound(Som, false);
        }
        Show(Aviso1, c >= 10);
        if (c >= 20)
        {
            Show(Aviso2, true);
            Show(Aviso1, false);
        }
        else
        {
            Show(Aviso2, false);
        }
        if (c >= 30)
        {
            Show(Aviso3, true);
            Show(Aviso2, false);
        }
        else
        {
            Show(Aviso3, false);
        }
        if (c >= VisitSeconds)
        {
            Show(Aviso3, false);
            Trigger?.CloseVisit();
        }
    }

    private static void Sound(AudioSource? source, bool on)
    {
        if (source != null)
            source.Enabled = on;
    }
}
