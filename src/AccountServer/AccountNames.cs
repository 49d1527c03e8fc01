namespace Boulevard.AccountServer;

/// <summary>The rules a user name follows, the same as the game's registration field enforces.</summary>
public static class AccountNames
{
    /// <summary>The registration field's character limit.</summary>
    public const int MaxLength = 15;

    /// <summary>Names are unique regardless of case, so "Ana" cannot pose as "ana" in the ranking.</summary>
    public static string Key(string name) => name.ToLowerInvariant();

    /// <summary>Null when the name is acceptable, else the reply text saying why not.</summary>
    public static string? Check(string name)
    {
        if (name.Length > MaxLength)
        {
            return Replies.TooLong("User name", MaxLength);
        }
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != ' ')
            {
                return Replies.NameCharacters;
            }
        }
        return string.IsNullOrWhiteSpace(name) ? Replies.NameBlank : null;
    }
}
