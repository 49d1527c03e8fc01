/*
 * Checks a stock of fireworks: how its count drives the caption, the launch and buy buttons and
 * ten effect objects, and how it outlives a restart. Build wires a fresh panel with plain scene
 * objects, and the tests then call the component's methods directly instead of clicking its
 * buttons. A frame has to run after Build before the count is used, because the stored value
 * replaces the component's initial 10 only then.
 */
using Boulevard.Core;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Flow.Tests.Fireworks;

public sealed class FogosTests : EngineTest
{
    private sealed class Panel
    {
        public required Fogos Fogos;
        public required Button Launch;
        public required Button Buy;
        public required Text Caption;
        public required GameObject[] Effects;
    }

    private static Panel Build()
    {
        var root = new GameObject("Fireworks Panel");
        var caption = new GameObject("Stock").AddComponent<Text>();
        var launch = new GameObject("Launch").AddComponent<Button>();
        var buy = new GameObject("Buy").AddComponent<Button>();
        var effects = new GameObject[10];
        // Effects start hidden, so an active one must have been released or switched on by the
        // test.
        for (var i = 0; i < 10; i++)
        {
            effects[i] = new GameObject($"Arti{i + 1}");
            effects[i].SetActive(false);
        }
        var fogos = root.AddComponent<Fogos>(f =>
        {
            f.artificiotext = caption;
            f.BotaoGastar = launch;
            f.Comprar = buy;
            f.Arti1 = effects[0];
            f.Arti2 = effects[1];
            f.Arti3 = effects[2];
            f.Arti4 = effects[3];
            f.Arti5 = effects[4];
            f.Arti6 = effects[5];
            f.Arti7 = effects[6];
            f.Arti8 = effects[7];
            f.Arti9 = effects[8];
            f.Arti10 = effects[9];
        });
        return new Panel { Fogos = fogos, Launch = launch, Buy = buy, Caption = caption, Effects = effects };
    }

    /// <summary>
    /// Names the active effects in index order; an empty result means that none is showing.
    /// </summary>
    private static string Shown(Panel p) => string.Join(",", p.Effects.Where(e => e.ActiveSelf).Select(e => e.Name));

    [Fact]
    public void A_first_run_starts_with_none_and_a_pack_launches_from_the_tenth_effect_down_to_the_first()
    {
        var p = Build();
        // Before its first frame the component holds 10; with nothing saved, that frame brings it
        // to 0.
        Assert.Equal(10, p.Fogos.artificio);
        Frames(1);
        Assert.Equal(0, p.Fogos.artificio);
        p.Fogos.ChecagemFast();
        Assert.Equal(("0", false, true), (p.Caption.Content, p.Launch.Enabled, p.Buy.Enabled));

        p.Fogos.MaisFogos(10);
        p.Fogos.ComprarFogos();
        Assert.Equal(("10", true, false), (p.Caption.Content, p.Launch.Enabled, p.Buy.Enabled));

        var order = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            // The stock is lowered before the release, so the count left picks the effect: 10
            // becomes 9 and shows Arti10, and the last one becomes 0 and shows Arti1.
            p.Fogos.MenosFogos(1);
            p.Fogos.Soltar();
            // Effects released earlier stay active, so they are filtered out by name; Single then
            // throws unless exactly one new effect appeared.
            order.Add(p.Effects.Single(e => e.ActiveSelf && !order.Contains(e.Name)).Name);
        }
        Assert.Equal(Enumerable.Range(1, 10).Reverse().Select(i => $"Arti{i}"), order);
        Assert.Equal(("0", false, true), (p.Caption.Content, p.Launch.Enabled, p.Buy.Enabled));

        // The next pack hides the last pack's effects.
        p.Fogos.MaisFogos(10);
        p.Fogos.ComprarFogos();
        Assert.Equal("", Shown(p));
    }

    [Theory]
    // stock before, what happens, stock after, launch on, buy on
    [InlineData(1, "less", 0, false, true)]
    [InlineData(0, "less", -1, true, false)]
    [InlineData(7, "buy", 7, true, true)]
    [InlineData(10, "buy", 10, true, false)]
    [InlineData(10, "release", 10, true, true)]
    public void The_buttons_follow_the_stock(int stock, string action, int after, bool launchOn, bool buyOn)
    {
        var p = Build();
        Frames(1);
        p.Fogos.artificio = stock;
        // One effect is lit beforehand so that the empty results below prove it was hidden.
        p.Effects[3].SetActive(true);
        switch (action)
        {
            case "less":
                p.Fogos.MenosFogos(1);
                break;
            case "buy":
                p.Fogos.ComprarFogos();
                Assert.Equal("", Shown(p));
                break;
            case "release":
                p.Fogos.DesativarArt();
                p.Fogos.Soltar();
                // Nothing for a count outside 0..9.
                Assert.Equal("", Shown(p));
                break;
        }
        // Only a stock of exactly 0 turns launch off here: 1 less 1 does, while 0 less 1 gives -1
        // and leaves it on. Buying turns the buy button off at 10 but not at 7.
        Assert.Equal((after, launchOn, buyOn), (p.Fogos.artificio, p.Launch.Enabled, p.Buy.Enabled));
    }

    [Fact]
    public void The_stock_survives_a_restart_once_saved()
    {
        var p = Build();
        Frames(1);
        p.Fogos.MaisFogos(10);
        // The stock goes 0 + 10 - 3 = 7, and that is the value saved.
        p.Fogos.MenosFogos(3);
        Fogos.Save();
        Frames(1);
        Restart();
        p = Build();
        Frames(1);
        Assert.Equal(7, p.Fogos.artificio);
        Assert.Equal(7, Memory.LoadInt(Data.Fogos));
        // Changes not saved are not kept.
        p.Fogos.MenosFogos(1);
        Frames(1);
        Restart();
        p = Build();
        Frames(1);
        Assert.Equal(7, p.Fogos.artificio);
    }
}
