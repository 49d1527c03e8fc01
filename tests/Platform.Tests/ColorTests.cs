/*
 * Checks the parser that turns colour tags into coloured runs of text, and the conversion between
 * RGB and HSV. Runs parses markup with Base as the surrounding colour and compares the result run
 * by run, while Near allows a small difference per channel because floating-point results are not
 * exact. No host or frame is needed here, so the class does not derive from EngineTest.
 */
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Tests;

public sealed class ColorTests
{
    /// <summary>
    /// Differs from the tag colours used below, so untagged text cannot pass for tagged text.
    /// </summary>
    private static readonly Color Base = new(0.1f, 0.2f, 0.3f);

    private static void Runs(string markup, params (string Text, Color Color)[] expected)
    {
        var runs = ColorMarkup.Parse(markup, Base);
        Assert.Equal(expected.Length, runs.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Text, runs[i].Text);
            Near(expected[i].Color, runs[i].Color);
        }
    }

    /// <summary>
    /// The tolerance of 0.001 is below one byte step, 1/255 or about 0.004, so neighbouring byte
    /// colours still count as different.
    /// </summary>
    private static void Near(Color e, Color a) =>
        Assert.True(MathF.Abs(e.R - a.R) < 1e-3f && MathF.Abs(e.G - a.G) < 1e-3f && MathF.Abs(e.B - a.B) < 1e-3f && MathF.Abs(e.A - a.A) < 1e-3f,
            $"expected {e}, got {a}");

    [Fact]
    public void NamesAndHexValues()
    {
        Runs("Ganhou <color=orange>$ 500</color>!", ("Ganhou ", Base), ("$ 500", new Color(1, 0.647f, 0)), ("!", Base));
        Runs("<color=#F5A822>x</color>", ("x", Color.FromBytes(0xF5, 0xA8, 0x22)));
        // Eight digits carry alpha in the last two: 0x80 is 128 of 255. Quotes around the value
        // are accepted.
        Runs("<color=\"#00FF0080\">x</color>", ("x", new Color(0, 1, 0, 128 / 255f)));
        Runs("<COLOR=Red>x</COLOR>", ("x", Color.Red));
    }

    [Fact]
    public void TagsNest()
    {
        Runs("a<color=red>b<color=blue>c</color>d</color>e",
            ("a", Base), ("b", Color.Red), ("c", Color.Blue), ("d", Color.Red), ("e", Base));
    }

    [Theory]
    [InlineData("1 < 2 > 0")]
    [InlineData("<color=notacolour>x</color>")]
    [InlineData("<color=#12345>x</color>")]
    [InlineData("a</color>b")]
    [InlineData("<color=red")]
    [InlineData("<b>bold</b>")]
    [InlineData("<color=red>never closed")]
    public void InvalidOrUnclosedTagsStayLiteral(string markup)
    {
        var runs = ColorMarkup.Parse(markup, Base);
        // Literal markup may come back in several runs, so the texts are joined before comparing.
        Assert.Equal(markup, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Near(Base, r.Color));
    }

    [Fact]
    public void AnUnclosedTagInsideAClosedOneStaysLiteral()
    {
        // The closing tag pairs with the nearest open one, blue. Red is left unclosed, so its tag
        // turns into text and "a" keeps Base.
        Runs("<color=red>a<color=blue>b</color>", ("<color=red>a", Base), ("b", Color.Blue));
    }

    [Fact]
    public void TextWithoutRichTextShowsTheMarkup()
    {
        var t = new Text { Content = "<color=red>x</color>", RichText = false };
        Assert.Equal("<color=red>x</color>", t.PlainText);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 1f)]  // magenta: hue wraps near 1
    [InlineData(1f, 0f, 0.2f)]
    [InlineData(0.2f, 0.4f, 0.6f)]
    [InlineData(0.9f, 0.9f, 0.9f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.96f, 0.66f, 0.13f)]
    public void HsvRoundTrip(float r, float g, float b)
    {
        var c = new Color(r, g, b);
        Color.RgbToHsv(c, out var h, out var s, out var v);
        Assert.InRange(h, 0f, 1f);
        Assert.InRange(s, 0f, 1f);
        Assert.InRange(v, 0f, 1f);
        // Greys and black have no hue of their own, so the round trip compares colours and not
        // hues.
        Near(c, Color.HsvToRgb(h, s, v));
    }

    [Fact]
    public void HsvKnownValues()
    {
        Color.RgbToHsv(Color.Cyan, out var h, out var s, out var v);
        Assert.Equal((0.5f, 1f, 1f), (h, s, v));
        // Hue 1 is a full turn and gives the same red as hue 0.
        Near(Color.Red, Color.HsvToRgb(1f, 1f, 1f));
        Near(Color.Green, Color.HsvToRgb(1f / 3f, 1f, 1f));
    }
}
