using System.Globalization;

namespace Boulevard.Platform.UI;

/// <summary>
/// The texts of whole numbers, made up front and then handed out again, so read-outs that show a changing
/// number every frame (speeds, gears, counters) make no new string each time the digits change. Each text
/// is exactly what ToString with the same format and culture returns; formats and values outside what is
/// cached fall back to ToString.
/// </summary>
public static class NumberText
{
    /// <summary>Whole numbers from -Limit to Limit are cached.</summary>
    public const int Limit = 9999;

    // Made up front, as are the tables with units: a number first reached mid-drive makes no text in the frame.
    private static readonly string[] Positive = MakePositive();

    private static string[] MakePositive()
    {
        var texts = new string[Limit + 1];
        for (var i = 0; i <= Limit; i++)
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    // Negative texts depend on the culture's minus sign: one table per sign seen, "-" being the usual one.
    private static readonly object Gate = new();
    private static NegativeTable _negatives = new("-");

    /// <summary>
    /// <paramref name="value"/>.ToString(<paramref name="format"/>, <paramref name="provider"/>), cached for
    /// "F0" and, when the value is whole, for "0".
    /// </summary>
    public static string Format(float value, string format, IFormatProvider? provider = null) =>
        TryGetCached(value, format, provider, out var text) ? text : value.ToString(format, provider);

    /// <summary><paramref name="value"/>.ToString(<paramref name="format"/>, <paramref name="provider"/>), cached for "0", "D" and "F0".</summary>
    public static string Format(int value, string format, IFormatProvider? provider = null) =>
        TryGetCached(value, format, provider, out var text) ? text : value.ToString(format, provider);

    /// <summary>The cached text of <paramref name="value"/> in <paramref name="format"/>; false when it is not one that is cached.</summary>
    public static bool TryGetCached(float value, string format, IFormatProvider? provider, out string text)
    {
        if (float.IsFinite(value))
        {
            if (format == "F0")
            {
                // "F0" rounds the exact value, a tie to the even neighbour, and keeps the sign of a negative that rounds to 0.
                var rounded = MathF.Round(value, MidpointRounding.ToEven);
                if (MathF.Abs(rounded) <= Limit)
                {
                    text = Cached((int)MathF.Abs(rounded), float.IsNegative(value), provider);
                    return true;
                }
            }
            else if (format == "0" && value == MathF.Floor(value) && MathF.Abs(value) <= Limit)
            {
                text = Cached((int)MathF.Abs(value), float.IsNegative(value), provider);
                return true;
            }
        }
        text = "";
        return false;
    }

    /// <summary>The cached text of <paramref name="value"/> in <paramref name="format"/>; false when it is not one that is cached.</summary>
    public static bool TryGetCached(int value, string format, IFormatProvider? provider, out string text)
    {
        if ((format == "0" || format == "D" || format == "F0") && value >= -Limit && value <= Limit)
        {
            text = Cached(Math.Abs(value), value < 0, provider);
            return true;
        }
        text = "";
        return false;
    }

    private static string Cached(int magnitude, bool negative, IFormatProvider? provider)
    {
        if (!negative)
            return Positive[magnitude];
        var sign = NumberFormatInfo.GetInstance(provider).NegativeSign;
        var table = _negatives;
        if (table.Sign != sign)
        {
            lock (Gate)
            {
                if (_negatives.Sign != sign)
                    _negatives = new NegativeTable(sign);
                table = _negatives;
            }
        }
        return table.Texts[magnitude] ??= string.Concat(sign, Positive[magnitude]);
    }

    /// <summary>
    /// The texts of whole numbers followed by a blank and <paramref name="units"/> ("152 m"), one table per units
    /// text: a read-out that shows a changing distance every frame keeps the table and makes each text once.
    /// </summary>
    public static UnitsTexts WithUnits(string? units)
    {
        units ??= "";
        lock (Gate)
        {
            if (!UnitTables.TryGetValue(units, out var table))
                UnitTables[units] = table = new UnitsTexts(units);
            return table;
        }
    }

    private static readonly Dictionary<string, UnitsTexts> UnitTables = new(StringComparer.Ordinal);

    /// <summary>Whole numbers with one units text; see <see cref="WithUnits"/>.</summary>
    public sealed class UnitsTexts
    {
        private readonly string[] _texts = new string[Limit + 1];

        internal UnitsTexts(string units)
        {
            Units = units;
            for (var i = 0; i <= Limit; i++)
                _texts[i] = string.Concat(Positive[i], " ", units);
        }

        public string Units { get; }

        /// <summary><paramref name="value"/>.ToString("F0"), a blank and the units; cached for values from 0 to <see cref="Limit"/>.</summary>
        public string Format(float value)
        {
            if (float.IsFinite(value) && !float.IsNegative(value))
            {
                var rounded = MathF.Round(value, MidpointRounding.ToEven);
                if (rounded <= Limit)
                {
                    return _texts[(int)rounded];
                }
            }
            return string.Concat(NumberText.Format(value, "F0"), " ", Units);
        }
    }

    private sealed class NegativeTable(string sign)
    {
        public readonly string Sign = sign;
        public readonly string?[] Texts = new string?[Limit + 1];
    }
}
