/*
 * Checks that NumberText.Format gives the same text as the framework's ToString for floats and
 * integers, over several formats and cultures, and that it hands out cached strings again.
 * ToString serves as the reference throughout, so few expected texts are written out. The inputs
 * gather around rounding halves, negative zero and the edge of the cached range given by
 * NumberText.Limit.
 */
using System.Globalization;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Tests;

public sealed class NumberTextTests
{
    // Cultures with other minus signs (U+2212, marks around it) where the system has them.
    private static readonly string[] CultureNames = { "", "en-US", "pt-BR", "sv-SE", "fa-IR", "ar-SA", "he-IL" };

    /// <summary>
    /// Leaves out cultures the system does not know. The yield stands outside the try because C#
    /// does not allow yield return in a try block that has a catch.
    /// </summary>
    private static IEnumerable<CultureInfo> Cultures()
    {
        foreach (var name in CultureNames)
        {
            CultureInfo culture;
            try
            {
                culture = CultureInfo.GetCultureInfo(name);
            }
            catch (CultureNotFoundException)
            {
                continue;
            }
            yield return culture;
        }
    }

    /// <summary>
    /// Mixes exact halves, their nearest neighbours, both zeros, values around 9999 and 10000, and
    /// the infinities and NaN, which have no digits to cache.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 0.5f, 1.5f, 2.5f, 3.5f, -0.5f, -1.5f, -2.5f, 0.49999997f, -0.49999997f, 0.50000006f, -0.4f, 0.4f,
        -1e-45f, 0.99999994f, 7.4999995f, 47.5f, 48.49f, 123.456f, -123.456f, 9998.5f, 9999f, 9999.4f,
        9999.5f, -9999.5f, 10000f, -10000.4f, 16777216f, float.MaxValue, float.MinValue, float.NaN,
        float.PositiveInfinity, float.NegativeInfinity, float.Epsilon,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void FloatTextsMatchToString(float value)
    {
        foreach (var culture in Cultures())
        {
            foreach (var format in new[] { "F0", "0", "F1", "N0" })
                Assert.Equal(value.ToString(format, culture), NumberText.Format(value, format, culture));
        }
        // Without a culture argument the current culture must apply.
        Assert.Equal(value.ToString("F0", CultureInfo.CurrentCulture), NumberText.Format(value, "F0"));
    }

    [Fact]
    public void EveryQuarterInAndAroundTheCachedRangeMatchesToString()
    {
        foreach (var culture in Cultures())
        {
            // Counts in quarters, which a float holds exactly: k = 2 is 0.5 and k = -6 is -1.5.
            // The loop goes two whole numbers past the limit on both sides, so it crosses the edge
            // of the cache.
            for (var k = -4 * (NumberText.Limit + 2); k <= 4 * (NumberText.Limit + 2); k++)
            {
                var value = k / 4f;
                Assert.Equal(value.ToString("F0", culture), NumberText.Format(value, "F0", culture));
                Assert.Equal(value.ToString("0", culture), NumberText.Format(value, "0", culture));
                // Neighbours of the quarter: just below and above a half are where rounding goes wrong.
                var below = MathF.BitDecrement(value);
                var above = MathF.BitIncrement(value);
                Assert.Equal(below.ToString("F0", culture), NumberText.Format(below, "F0", culture));
                Assert.Equal(above.ToString("F0", culture), NumberText.Format(above, "F0", culture));
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(42)]
    [InlineData(-42)]
    [InlineData(NumberText.Limit)]
    [InlineData(-NumberText.Limit)]
    [InlineData(NumberText.Limit + 1)]
    [InlineData(-NumberText.Limit - 1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntTextsMatchToString(int value)
    {
        foreach (var culture in Cultures())
        {
            // "D3" and "X" need texts of their own: 42 becomes "042" and "2A", so the plain text
            // "42" must not be returned for them.
            foreach (var format in new[] { "0", "D", "F0", "N0", "D3", "X" })
                Assert.Equal(value.ToString(format, culture), NumberText.Format(value, format, culture));
        }
    }

    [Fact]
    public void CachedTextsAreHandedOutAgain()
    {
        var invariant = CultureInfo.InvariantCulture;
        // Both values round to 87. Same compares references, so an equal but newly built string
        // would fail.
        Assert.Same(NumberText.Format(87.3f, "F0", invariant), NumberText.Format(86.6f, "F0", invariant));
        // A float and an int of the same value share one cached text.
        Assert.Same(NumberText.Format(-3f, "0", invariant), NumberText.Format(-3, "0", invariant));
        Assert.Same(NumberText.Format(-0f, "F0", invariant), NumberText.Format(-0.2f, "F0", invariant));
        // A culture with another minus sign and back again still gives each its own text.
        var swedish = CultureInfo.GetCultureInfo("sv-SE");
        // Asks for the same number in two cultures in turn, so a text kept from the first must not
        // be returned for the second.
        Assert.Equal((-5f).ToString("F0", swedish), NumberText.Format(-5f, "F0", swedish));
        Assert.Equal("-5", NumberText.Format(-5f, "F0", invariant));
    }
}
