/*
 * Exercises the countdowns, the stage counter and the minute clock, mostly with frames of 0.02 s.
 * The Counter helper creates any SecondsCounter with the shared caption attached, and tests then
 * set a start value, run frames and read caption and objects. Counters tick before they write, so
 * a start of 30 first reads 29.98. Several of them react to the end only on the frame after the
 * crossing, which is why many checks come in pairs around one extra frame.
 */
using System.Globalization;
using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Flow.Tests.Jobs;

public sealed class JobTimerTests : EngineTest
{
    private const float Frame = 0.02f;
    private const string TryAgain = "Acabou o tempo! Tente Novamente!";

    private readonly Text _caption;

    public JobTimerTests() => _caption = new GameObject("Caption").AddComponent<Text>();

    private static GameObject Obj(string name) => new(name);

    /// <summary>
    /// The caption is assigned before setUp runs, so a test supplies only what its own counter
    /// needs.
    /// </summary>
    private T Counter<T>(Action<T> setUp) where T : SecondsCounter, new() =>
        new GameObject(typeof(T).Name).AddComponent<T>(c =>
        {
            c.displayContagem = _caption;
            setUp(c);
        });

    /// <summary>
    /// Formats with the current culture, as the captions do, so the expectations hold whatever the
    /// machine's separator is.
    /// </summary>
    private static string F2(float v) => v.ToString("f2", CultureInfo.CurrentCulture);

    [Fact]
    public void TheJobCountdownRunsFromThirtyAndOnTheFirstFrameAfterZeroHidesItsObjectsAndSaysTryAgain()
    {
        GameObject a = Obj("a"), b = Obj("b"), c = Obj("c");
        var counter = Counter<ContadorRegresivo>(k => (k.ativar, k.desativar, k.desativar2) = (a, b, c));
        Frames(1, Frame);
        Assert.Equal(F2(29.98f), _caption.Content);
        Assert.True(a.ActiveSelf && b.ActiveSelf && c.ActiveSelf);

        // 1500 frames bring it to zero (or a hair either side); the frame after it has crossed, all is over.
        Assert.True(Host.RunUntil(() => counter.contagem <= 0, 1600));
        Assert.True(a.ActiveSelf);
        Frames(1, Frame);
        Assert.False(a.ActiveSelf || b.ActiveSelf || c.ActiveSelf);
        Assert.Equal(TryAgain, _caption.Content);

        // A new start value brings the hidden objects back on the next frame, which already takes
        // off one tick.
        counter.Contagem(5);
        Frames(1, Frame);
        Assert.True(a.ActiveSelf && b.ActiveSelf && c.ActiveSelf);
        Assert.Equal(F2(4.98f), _caption.Content);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void TheStartCountdownAtZeroOrBelowSaysGoShowsItsObjectAndHidesTheRest(int start)
    {
        GameObject go = Obj("go"), b = Obj("b"), c = Obj("c"), d = Obj("d");
        // Hidden first, so that seeing it active proves the counter showed it.
        go.SetActive(false);
        var counter = Counter<ContadorRegresivo2>(k => (k.ativar, k.desativar, k.desativar2, k.desativar3) = (go, b, c, d));
        counter.Contagem(start);
        Frames(1, Frame);
        Assert.Equal("GO!!", _caption.Content);
        Assert.True(go.ActiveSelf);
        Assert.False(b.ActiveSelf || c.ActiveSelf || d.ActiveSelf);
        // At zero or below the counter does not tick, so the start value is left as it was.
        Assert.Equal(start, counter.contagem);
    }

    [Fact]
    public void TheTaxiCountdownHidesItsObjectsOnlyBelowZero()
    {
        GameObject a = Obj("a"), b = Obj("b");
        var taxi = Counter<ContadorTaxi>(k => (k.desativar, k.desativar2) = (a, b));
        // Zero ends the countdown and changes the caption, but the objects stay; hiding them takes
        // a value below zero.
        taxi.Contagem(0);
        Frames(3, Frame);
        Assert.Equal(TryAgain, _caption.Content);
        Assert.True(a.ActiveSelf && b.ActiveSelf);

        taxi.reset();
        Assert.Equal(2.5f, taxi.contagem);
        // From 2.5 s this needs about 126 frames, well inside the limit of 200.
        Assert.True(Host.RunUntil(() => taxi.contagem < 0, 200));
        Frames(1, Frame);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
    }

    [Fact]
    public void ACountdownRunAgainInAnotherCultureReadsWithThatCulturesSeparator()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The captions are kept between runs; the second run must not hand out the first culture's texts.
            foreach (var name in new[] { "en-US", "pt-BR", "en-US" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
                var taxi = Counter<ContadorTaxi>(_ => { });
                Frames(1, Frame);
                Assert.Equal(2.48f.ToString("f2", CultureInfo.CurrentCulture), _caption.Content);
                Frames(60, Frame);
                Assert.Equal(taxi.contagem.ToString("f2", CultureInfo.CurrentCulture), _caption.Content);
                // The counters share one caption, so the old one must go before the next is
                // created.
                GameObject.Destroy(taxi.GameObject);
            }
        }
        finally
        {
            // Restored even after a failed assertion, so that other tests on this thread keep
            // their culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void TheEighteenMinuteCountdownKeepsItsLastCaptionAndRestartsFromZerar()
    {
        var msfe = Counter<ContadorMSFE>(k => k.contagem = 0.03f);
        Frames(1, Frame);
        Assert.Equal(F2(0.01f), _caption.Content);
        // The second tick takes 0.01 to -0.01 and the counter stops there, so the other four
        // frames change nothing.
        Frames(5, Frame);
        Assert.Equal(F2(-0.01f), _caption.Content);
        msfe.Zerar();
        Frames(1, Frame);
        // Zerar sets 18 minutes, or 1080 s, and one tick leaves 1079.98.
        Assert.Equal(F2(1079.98f), _caption.Content);
    }

    [Fact]
    public void TheStageCounterWaitsForAStartAboveZeroThenShowsOneStagePerStretch()
    {
        var parts = Enumerable.Range(1, 5).Select(i => Obj("Part" + i)).ToArray();
        var counter = Counter<ContadorLoading>(k => (k.Part1, k.Part2, k.Part3, k.Part4, k.Part5) = (parts[0], parts[1], parts[2], parts[3], parts[4]));
        // The parts were created active, so these frames must hide them even though no count is
        // running.
        Frames(3, Frame);
        Assert.Equal(TryAgain, _caption.Content);
        Assert.All(parts, p => Assert.False(p.ActiveSelf));
        // Zero is not a start either: the counter stays at 0 instead of counting up.
        counter.Contagem(0);
        Frames(3, Frame);
        Assert.Equal(0f, counter.contagem);

        counter.Contagem(29);
        // Past each boundary (seconds of the counter) exactly the stage for it shows; none up to 30.
        foreach (var (until, stage) in new[] { (30f, 0), (37f, 1), (44f, 2), (51f, 3), (60f, 4), (75f, 5) })
        {
            // Stops just short of each limit, so the stage is read at the end of its stretch: near
            // 36.9 part 1 must still show.
            while (counter.contagem < until - 0.1f)
                Frames(1, Frame);
            var shown = parts.Select((p, i) => (p, i)).Where(x => x.p.ActiveSelf).Select(x => x.i + 1).ToArray();
            Assert.Equal(stage == 0 ? Array.Empty<int>() : new[] { stage }, shown);
        }
    }

    [Fact]
    public void TheMinuteClockCountsDownBlocksAtZeroAndItsButtonShowsTheRewardAndRestartsIt()
    {
        var label = new GameObject("Clock").AddComponent<Text>();
        var drop = Obj("Reward");
        drop.SetActive(false);
        var clock = new GameObject("Clock 24H").AddComponent<Cronometro24H>(c =>
        {
            c.Label = label;
            c.TempoDrop = 1;
            c.Drop = drop;
        });
        var shown = new List<string>();
        // One minute takes about 600 frames of 0.1 s; 700 keeps a clock that never blocks from
        // looping forever.
        for (var i = 0; i < 700 && !clock.Block; i++)
        {
            Frames(1, 0.1f);
            // Stores a caption only when it changes, so a skipped or out-of-order second shows up
            // in the list.
            if (shown.Count == 0 || shown[^1] != label.Content)
                shown.Add(label.Content);
        }
        var expected = new[] { "1:00" }.Concat(Enumerable.Range(0, 60).Select(s => "0:" + (59 - s).ToString("00")));
        Assert.Equal(expected, shown);
        Assert.True(clock.Block);
        Assert.Equal(60, clock.ConvertSegs);

        // A blocked clock holds 0:00 for these three seconds until its button is pressed.
        Frames(30, 0.1f);
        Assert.Equal("0:00", label.Content);
        clock.Button();
        Assert.True(drop.ActiveSelf);
        Frames(1, 0.1f);
        Assert.Equal("1:00", label.Content);
        Assert.False(clock.Block);

        drop.SetActive(false);
        Frames(30, 0.1f);
        // The clock is running again and not blocked, so this press must neither show the reward
        // nor change the minutes.
        clock.Button();
        Assert.False(drop.ActiveSelf);
        Assert.Equal(1, clock.TempoDrop);
    }

    [Fact]
    public void ALongerClockTakesItsMinutesOneByOne()
    {
        var label = new GameObject("Clock").AddComponent<Text>();
        var clock = new GameObject("Clock 24H").AddComponent<Cronometro24H>(c =>
        {
            c.Label = label;
            c.TempoDrop = 2;
        });
        var shown = new List<string>();
        // Two minutes need about 1200 frames, and the limit again leaves a margin.
        for (var i = 0; i < 1400 && !clock.Block; i++)
        {
            Frames(1, 0.1f);
            if (shown.Count == 0 || shown[^1] != label.Content)
                shown.Add(label.Content);
        }
        // 121 captions in all: 2:00, then sixty for each minute, with 1:00 followed directly by
        // 0:59.
        var expected = new[] { "2:00" }
            .Concat(Enumerable.Range(0, 60).Select(s => "1:" + (59 - s).ToString("00")))
            .Concat(Enumerable.Range(0, 60).Select(s => "0:" + (59 - s).ToString("00")));
        Assert.Equal(expected, shown);
        Assert.True(clock.Block);
        Assert.Equal("0:00", label.Content);
    }
}
