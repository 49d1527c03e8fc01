using System.Security.Cryptography;
using System.Text;

namespace Boulevard.AccountServer;

/// <summary>
/// The game's request signature: MD5 over the fields and the shared secret, concatenated, as
/// 7-bit ASCII where every UTF-16 unit above 127 becomes '?', written as 32 lower-case hex digits.
/// </summary>
public static class RequestSignature
{
    public static string Compute(string text)
    {
        var ascii = new byte[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            ascii[i] = text[i] <= 127 ? (byte)text[i] : (byte)'?';
        }
        return Convert.ToHexStringLower(MD5.HashData(ascii));
    }

    /// <summary>Compares in constant time, so the reply time tells nothing about how much of a guess was right.</summary>
    public static bool Matches(string signedText, string posted)
    {
        var expected = Encoding.ASCII.GetBytes(Compute(signedText));
        var actual = Encoding.UTF8.GetBytes(posted);
        return CryptographicOperations.FixedTimeEquals(expected, actual);
    }
}
