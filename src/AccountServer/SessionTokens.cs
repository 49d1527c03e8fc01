using System.Security.Cryptography;

namespace Boulevard.AccountServer;

/// <summary>
/// Session tokens: 256 random bits handed out as 64 lower-case hex digits. Only their SHA-256
/// is stored, so a copy of the database holds no usable token.
/// </summary>
public static class SessionTokens
{
    public const int TextLength = 64;

    public static (string Token, byte[] Hash) Create()
    {
        var bytes = RandomNumberGenerator.GetBytes(32);
        return (Convert.ToHexStringLower(bytes), SHA256.HashData(bytes));
    }

    /// <summary>The stored hash of a presented token, or null when it is not a well-formed token.</summary>
    public static byte[]? HashOf(string token)
    {
        if (token.Length != TextLength)
        {
            return null;
        }
        try
        {
            return SHA256.HashData(Convert.FromHexString(token));
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
