using System.Globalization;
using System.Text;

namespace Boulevard.AccountServer;

/// <summary>Makes request-borne text safe for a log line: no line breaks, escape sequences or other control characters.</summary>
internal static class LogText
{
    private const int MaxLength = 200;

    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var escaped = new StringBuilder(Math.Min(text.Length, MaxLength) + 16);
        foreach (var c in text)
        {
            // Tested before each append, so an escape is never cut: 199 characters plus one
            // six-character escape give 205, and any further input adds only the ellipsis.
            if (escaped.Length >= MaxLength)
            {
                escaped.Append('…');
                break;
            }
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029')
            {
                escaped.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else
            {
                escaped.Append(c);
            }
        }
        return escaped.ToString();
    }
}
