using System.Globalization;

namespace Boulevard.Core;

/// <summary>The game's money text: "$ " and the digits grouped in threes with a dot.</summary>
public static class MoneyFormat
{
    public const string Prefix = "$ ";

    /// <summary>
    /// The decimal digits of <paramref name="value"/> with <paramref name="separator"/> put in every three
    /// digits from the right. The digits of the magnitude are grouped and a minus sign stays in front, so
    /// -100 reads "-100", not "-.100".
    /// </summary>
    public static string Group(int value, string separator)
    {
        // Widen first: the magnitude of int.MinValue does not fit an int.
        var magnitude = Math.Abs((long)value);
        var text = magnitude.ToString(CultureInfo.InvariantCulture);
        var sep = separator ?? "";
        if (sep.Length > 0)
        {
            for (var pos = text.Length - 3; pos > 0; pos -= 3)
                text = text.Insert(pos, sep);
        }
        return value < 0 ? "-" + text : text;
    }

    /// <summary>"$ " followed by the grouped digits: 25000 shows as "$ 25.000".</summary>
    public static string Money(int value) => Prefix + Group(value, ".");
}
