using System.Text;

namespace Boulevard.AccountServer;

/// <summary>
/// The one rule that decides what a user name is, used alike at registration, log-in and every
/// other request naming an account. A name is taken in Unicode compatibility form (NFKC, so a
/// Kelvin sign is a K and a full-width letter its plain letter), trimmed, with runs of spaces
/// made one; what is left must be ASCII letters, digits and spaces, as the game's name field
/// allows, which leaves no room for control or invisible characters. Uniqueness ignores case.
/// </summary>
public static class AccountNames
{
    /// <summary>The registration field's character limit, counted after normalising.</summary>
    public const int MaxLength = 15;

    /// <summary>Longest posted name looked at; normalising only shortens a name the game could type.</summary>
    public const int MaxPostedLength = 64;

    /// <summary>The key uniqueness is decided on: the normalised name in lower case.</summary>
    public static string Key(string name) =>
        (TryNormalize(name, out var normalized) is null ? normalized : name).ToLowerInvariant();

    /// <summary>Null when the name is acceptable as it stands (already normalised or not), else the reply text saying why not.</summary>
    public static string? Check(string name) => TryNormalize(name, out _);

    /// <summary>The normalised name in <paramref name="normalized"/> and null, or the reply text saying why the name cannot be one.</summary>
    public static string? TryNormalize(string posted, out string normalized)
    {
        normalized = "";
        if (posted.Length > MaxPostedLength)
        {
            return Replies.TooLong("User name", MaxLength);
        }
        string compatible;
        try
        {
            compatible = posted.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            // A lone surrogate: not text at all.
            return Replies.NameCharacters;
        }
        var text = new StringBuilder(compatible.Length);
        foreach (var c in compatible)
        {
            if (c == ' ')
            {
                if (text.Length > 0 && text[^1] != ' ')
                {
                    text.Append(' ');
                }
            }
            else if (char.IsAsciiLetterOrDigit(c))
            {
                text.Append(c);
            }
            else
            {
                return Replies.NameCharacters;
            }
        }
        if (text.Length > 0 && text[^1] == ' ')
        {
            text.Length--;
        }
        if (text.Length == 0)
        {
            return Replies.NameBlank;
        }
        if (text.Length > MaxLength)
        {
            return Replies.TooLong("User name", MaxLength);
        }
        normalized = text.ToString();
        return null;
    }
}
