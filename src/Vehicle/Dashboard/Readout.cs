using System.Globalization;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle;

/// <summary>Writes numbers into on-screen texts every frame without making a string unless the text changes.</summary>
internal static class Readout
{
    /// <summary>Shows <paramref name="value"/> in the number format <paramref name="format"/> of the current culture.</summary>
    public static void Show(Text text, float value, string format)
    {
        // Whole numbers come from the shared cache, so changing digits make no new string either.
        if (NumberText.TryGetCached(value, format, CultureInfo.CurrentCulture, out var cached))
        {
            Show(text, cached);
            return;
        }
        Span<char> digits = stackalloc char[64];
        if (!value.TryFormat(digits, out var length, format, CultureInfo.CurrentCulture))
        {
            text.Content = value.ToString(format, CultureInfo.CurrentCulture);
            return;
        }
        var shown = digits[..length];
        if (!text.Content.AsSpan().SequenceEqual(shown))
            text.Content = new string(shown);
    }

    public static void Show(Text text, string value)
    {
        if (text.Content != value)
            text.Content = value;
    }
}
