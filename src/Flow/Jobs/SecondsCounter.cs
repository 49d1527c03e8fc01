using System.Globalization;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Flow;

/// <summary>
/// The shape the job and event timers share: a seconds counter that moves while it is above zero, shown with two
/// decimals, with an end caption once it has run out, and scene objects shown or hidden by its value.
/// Each frame the class's object rule runs first, with the value the frame found, then the count step.
/// </summary>
public abstract class SecondsCounter : Component
{
    public Text? displayContagem;
    public float contagem;

    // The caption is rewritten only when its hundredths change, so a running counter makes one string per change.
    private long _shownHundredths = long.MinValue;

    protected SecondsCounter(float start) => contagem = start;

    /// <summary>True for the counters that count up.</summary>
    protected abstract bool CountsUp { get; }

    /// <summary>What the caption reads once the counter has run out; null leaves it as it was.</summary>
    protected abstract string? EndCaption { get; }

    /// <summary>Shows and hides the class's objects by the counter's value, before the count step.</summary>
    protected virtual void ObjectRule(float c)
    {
    }

    protected override void OnFrame()
    {
        ObjectRule(contagem);
        if (contagem > 0)
        {
            contagem += CountsUp ? Time.DeltaTime : -Time.DeltaTime;
            ShowValue();
        }
        else if (EndCaption is { } end && displayContagem != null)
        {
            displayContagem.Content = end;
            _shownHundredths = long.MinValue;
        }
    }

    private void ShowValue()
    {
        if (displayContagem == null)
            return;
        var hundredths = (long)Math.Round((double)contagem * 100, MidpointRounding.AwayFromZero);
        if (hundredths == _shownHundredths)
            return;
        _shownHundredths = hundredths;
        displayContagem.Content = Caption(contagem, hundredths, CountsUp);
    }

    // Up to 10000 seconds: the longest of the counters (18 minutes) with room to spare.
    private static readonly TextCache Hundredths = new(1_000_000, h => (h / 100.0).ToString("f2", CultureInfo.CurrentCulture));
    private static string _separator = "";
    private const int WarmSpan = 60 * 100;

    /// <summary>
    /// The "f2" text of a counter's value; values below zero (a single frame past the end) are made afresh.
    /// A value not made yet makes the minute ahead of it at once, in the way the counter runs, not one a frame.
    /// </summary>
    private static string Caption(float value, long hundredths, bool up)
    {
        if (value < 0 || hundredths > Hundredths.Limit)
            return value.ToString("f2", CultureInfo.CurrentCulture);
        var separator = CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;
        if (!ReferenceEquals(separator, _separator) && separator != _separator)
        {
            Hundredths.Clear();
            _separator = separator;
        }
        var key = (int)hundredths;
        if (!Hundredths.Has(key))
        {
            var from = up ? key : Math.Max(0, key - WarmSpan);
            var to = up ? Math.Min(Hundredths.Limit, key + WarmSpan) : key;
            for (var h = from; h <= to; h++)
                Hundredths.Get(h);
        }
        return Hundredths.Get(key);
    }

    protected static void Show(GameObject? obj, bool shown) => obj?.SetActive(shown);
}

/// <summary>A job's countdown from 30 seconds: its three objects show while time is left; then "try again".</summary>
public sealed class ContadorRegresivo : SecondsCounter
{
    public GameObject? ativar;
    public GameObject? desativar;
    public GameObject? desativar2;

    public ContadorRegresivo() : base(30f)
    {
    }

    protected override bool CountsUp => false;

    protected override string? EndCaption => "Acabou o tempo! Tente Novamente!";

    public void Contagem(int valor) => contagem = valor;

    protected override void ObjectRule(float c)
    {
        Show(ativar, c > 0);
        Show(desativar, c > 0);
        Show(desativar2, c > 0);
    }
}

/// <summary>A start countdown from 30 seconds: "GO!!" at the end, when <see cref="ativar"/> shows and the other three go.</summary>
public sealed class ContadorRegresivo2 : SecondsCounter
{
    public GameObject? ativar;
    public GameObject? desativar;
    public GameObject? desativar2;
    public GameObject? desativar3;

    public ContadorRegresivo2() : base(30f)
    {
    }

    protected override bool CountsUp => false;

    protected override string? EndCaption => "GO!!";

    public void Contagem(int valor) => contagem = valor;

    protected override void ObjectRule(float c)
    {
        Show(ativar, c <= 0);
        Show(desativar3, c > 0);
        Show(desativar, c > 0);
        Show(desativar2, c > 0);
    }
}

/// <summary>A taxi fare's short countdown: once it is below zero its two objects are hidden.</summary>
public sealed class ContadorTaxi : SecondsCounter
{
    public GameObject? desativar;
    public GameObject? desativar2;

    public ContadorTaxi() : base(2.5f)
    {
    }

    protected override bool CountsUp => false;

    protected override string? EndCaption => "Acabou o tempo! Tente Novamente!";

    public void Contagem(int valor) => contagem = valor;

    public void reset() => contagem = 2.5f;

    protected override void ObjectRule(float c)
    {
        if (c < 0)
        {
            Show(desativar, false);
            Show(desativar2, false);
        }
    }
}

/// <summary>An 18-minute countdown with no end caption: run out, it keeps its last reading.</summary>
public sealed class ContadorMSFE : SecondsCounter
{
    public ContadorMSFE() : base(1080f)
    {
    }

    protected override bool CountsUp => false;

    protected override string? EndCaption => null;

    public void Zerar() => contagem = 1080f;
}

/// <summary>A count-up from a given start that shows one of five stage objects per stretch of time past 30 seconds.</summary>
public sealed class ContadorLoading : SecondsCounter
{
    public GameObject? Part1;
    public GameObject? Part2;
    public GameObject? Part3;
    public GameObject? Part4;
    public GameObject? Part5;

    public ContadorLoading() : base(0f)
    {
    }

    protected override bool CountsUp => true;

    protected override string? EndCaption => "Acabou o tempo! Tente Novamente!";

    public void Contagem(int valor) => contagem = valor;

    protected override void ObjectRule(float c)
    {
        Show(Part1, c > 30);
        Stage(Part2, Part1, c > 37);
        Stage(Part3, Part2, c > 44);
        Stage(Part4, Part3, c > 51);
        Stage(Part5, Part4, c > 60);
    }

    private static void Stage(GameObject? next, GameObject? previous, bool reached)
    {
        if (reached)
        {
            Show(next, true);
            Show(previous, false);
        }
        else
        {
            Show(next, false);
        }
    }
}
