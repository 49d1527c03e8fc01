using System.Globalization;

namespace Boulevard.AccountServer;

/// <summary>
/// Judges the request-signing secret before the server takes it. One observed signature (MD5 over the
/// fields and the secret) lets anyone try secrets offline at billions a second, and the one found forges
/// every request; so the secret must hold at least 16 random bytes' worth of entropy, as 32 hex digits
/// or 22 base64 characters do. The secret stays text, signed as the game signs it: each character above
/// 127 counts as the '?' it is hashed as.
/// </summary>
internal static class SigningSecret
{
    public const int MinimumBits = 128;

    private const string Recipe = "make one with: openssl rand -hex 32";

    /// <summary>Why the secret is too weak to sign with, or null when it is strong enough.</summary>
    public static string? Weakness(string secret)
    {
        var text = Signed(secret);
        if (text.Length == 0)
        {
            return "The signing secret is empty; " + Recipe;
        }
        var bits = EstimateBits(text);
        if (bits < MinimumBits)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"The signing secret is too weak: it holds at most {Math.Floor(bits)} bits of entropy, and at least {MinimumBits} (16 random bytes) are needed; {Recipe}");
        }
        // Long enough to hold the bits, yet mostly one character, or steps of one size: not random.
        if (Math.Min(Spread(text), Spread(Steps(text))) < MinimumBits / 2)
        {
            return "The signing secret is too weak: it repeats or runs in a pattern (like aaaa, abab or abcd); " + Recipe;
        }
        return null;
    }

    /// <summary>
    /// At most how many bits the text can hold: the characters of its shortest repeating or evenly
    /// stepping part, each worth as much as the smallest alphabet its characters come from allows.
    /// </summary>
    internal static double EstimateBits(string text)
    {
        var steps = Steps(text);
        var length = Math.Min(Period(text), steps.Length == 0 ? text.Length : Period(steps) + 1);
        return length * Math.Log2(Alphabet(text));
    }

    /// <summary>The text as it is hashed, base64 padding dropped: '=' at the end adds nothing.</summary>
    private static string Signed(string secret)
    {
        var chars = new char[secret.Length];
        for (var i = 0; i < secret.Length; i++)
        {
            chars[i] = secret[i] <= 127 ? secret[i] : '?';
        }
        return new string(chars).TrimEnd('=');
    }

    private static int Alphabet(string text)
    {
        if (text.All(char.IsAsciiHexDigit))
        {
            return 16;
        }
        // Base64 (or its URL form) of random bytes mixes at least three of its four kinds of character.
        var lower = text.Any(char.IsAsciiLetterLower);
        var upper = text.Any(char.IsAsciiLetterUpper);
        var digit = text.Any(char.IsAsciiDigit);
        if ((text.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '/') || text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            && (lower ? 1 : 0) + (upper ? 1 : 0) + (digit ? 1 : 0) + (text.Any(c => !char.IsAsciiLetterOrDigit(c)) ? 1 : 0) >= 3)
        {
            return 64;
        }
        return (text.Any(char.IsAsciiLetterLower) ? 26 : 0) + (text.Any(char.IsAsciiLetterUpper) ? 26 : 0)
            + (text.Any(char.IsAsciiDigit) ? 10 : 0) + (text.Any(c => !char.IsAsciiLetterOrDigit(c)) ? 33 : 0);
    }

    /// <summary>The differences of neighbouring characters: "abcd" steps by 1 throughout.</summary>
    private static string Steps(string text)
    {
        var steps = new char[Math.Max(0, text.Length - 1)];
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i] = (char)((text[i + 1] - text[i]) & 0xFFFF);
        }
        return new string(steps);
    }

    /// <summary>The length of the shortest prefix that, repeated at least twice, makes the whole text.</summary>
    private static int Period(string text)
    {
        for (var period = 1; period <= text.Length / 2; period++)
        {
            var repeats = true;
            for (var i = period; i < text.Length && repeats; i++)
            {
                repeats = text[i] == text[i - period];
            }
            if (repeats)
            {
                return period;
            }
        }
        return text.Length;
    }

    /// <summary>The text's length times the Shannon entropy of its characters' frequencies.</summary>
    private static double Spread(string text)
    {
        var bits = 0.0;
        foreach (var group in text.GroupBy(c => c))
        {
            var share = (double)group.Count() / text.Length;
            bits -= group.Count() * Math.Log2(share);
        }
        return bits;
    }
}
