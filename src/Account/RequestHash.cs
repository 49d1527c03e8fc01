using System.Security.Cryptography;

namespace Boulevard.Account;

/// <summary>
/// The signature the account server checks: MD5 (RFC 1321) over the text as 7-bit ASCII, where every
/// character above 127 becomes '?', written as 32 lower-case hexadecimal digits.
/// </summary>
public static class RequestHash
{
    public static string Md5(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var ascii = new byte[text.Length];
        for (var i = 0; i < text.Length; i++)
            ascii[i] = text[i] <= 127 ? (byte)text[i] : (byte)'?';
        return Convert.ToHexStringLower(MD5.HashData(ascii));
    }
}
