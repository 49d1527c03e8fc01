using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Flow;

/// <summary>
/// A minutes-and-seconds countdown of <see cref="TempoDrop"/> minutes. Once it reads 0:00 it is blocked, and
/// <see cref="Button"/> then shows the reward <see cref="Drop"/> and starts it again.
/// </summary>
public sealed class Cronometro24H : Component
{
    public int TimeCounterSegs = 1;
    public Text? Label;
    public int ConvertSegs;
    public int TempoDrop;
    public float cdelay;
    public int Delay = 1;
    public int Segs;
    public int Mins;
    public bool Block;
    public GameObject? Drop;
    public bool Counter;

    private int _shownMins = -1;
    private int _shownSegs = -1;

    protected override void OnStart()
    {
        TimeCounterSegs = 0;
        Mins = TempoDrop;
        // An hour's clock or less: all its texts now, none while it runs.
        if (TempoDrop is > 0 and <= 60)
            for (var k = 0; k <= TempoDrop * 60; k++)
                Clock.Get(k);
    }

    protected override void OnFrame()
    {
        string separator;
        if (Mins != 0 || Segs > 0)
        {
            Counter = true;
            separator = Segs < 10 ? ":0" : ":";
        }
        else
        {
            Counter = false;
            Segs = 0;
            Mins = 0;
            separator = ":0";
        }
        ShowClock(separator);
        ConvertSegs = TempoDrop * 60;
        // Run out: the clock reads 0:00 and waits for the button.
        if (!Counter)
            Block = true;
        if (Block)
            return;
        if (Segs == 0)
        {
            if (Mins > 0)
            {
                Mins--;
                TimeCounterSegs = 0;
            }
            Segs = 59;
        }
        if (!Counter)
            return;
        cdelay += Time.DeltaTime;
        if (cdelay >= Delay)
        {
            // What is beyond a whole tick is dropped: a tick lasts at least one second.
            cdelay = 0;
            Segs = 59 - TimeCounterSegs;
            TimeCounterSegs++;
        }
    }

    /// <summary>The restart button: only once the countdown has run out.</summary>
    public void Button()
    {
        if (!Block)
            return;
        Drop?.SetActive(true);
        TimeCounterSegs = 1;
        Block = false;
        Mins = TempoDrop;
    }

    // A day's worth of minutes: the clock's texts, each made once in the run.
    private static readonly TextCache Clock = new(24 * 60 * 60 + 59, k => NumberText.Format(k / 60, "D") + (k % 60 < 10 ? ":0" : ":") + NumberText.Format(k % 60, "D"));

    private void ShowClock(string separator)
    {
        if (Label == null || (Mins == _shownMins && Segs == _shownSegs))
            return;
        _shownMins = Mins;
        _shownSegs = Segs;
        // The separator follows the seconds (":0" below 10), so minutes and seconds alone name the text.
        Label.Content = Mins >= 0 && Segs is >= 0 and < 60 && separator == (Segs < 10 ? ":0" : ":")
            ? Clock.Get(Mins * 60 + Segs)
            : NumberText.Format(Mins, "D") + separator + NumberText.Format(Segs, "D");
    }
}
