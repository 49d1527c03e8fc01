/*
 * Pairs a plain text with an HTTP status and keeps the server's wordings in one place. Fixed
 * wordings are constants, which the compiler copies into the code that uses them, so a separately
 * built assembly keeps the old text until it is rebuilt. Wordings that mention a field, a player
 * or a limit are put together by methods, which insert their arguments exactly as given; a null
 * string adds nothing. No wording carries a status of its own: whoever builds the reply chooses
 * it. Nothing here holds state, so calls need no order or locking.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Boulevard.AccountServer;

/// <summary>A plain-text reply with its HTTP status.</summary>
public readonly record struct Reply(int StatusCode, string Text)
{
    /// <summary>
    /// Fills in status 200 only; any other status is passed to the constructor. As this is a
    /// struct, a default value skips both and has status 0 and a null text.
    /// </summary>
    public static Reply Ok(string text) => new(StatusCodes.Status200OK, text);
}

/// <summary>
/// Every text the server answers with. The keywords ("Done", "Login Done", "Exist", "Emty") are
/// what the game compares against and must not change; the rest is shown to the player verbatim.
/// </summary>
public static class Replies
{
    public const string Done = "Done";
    public const string LoginDone = "Login Done";
    public const string Exist = "Exist";
    /// <summary>The ban list's reply when there is no ban; the game expects this spelling.</summary>
    public const string EmptyBanList = "Emty";

    public const string WrongCredentials = "Wrong user name or password";
    public const string NameTaken = "User name already exists";
    public const string BadSignature = "Invalid request signature";
    public const string NameCharacters = "User name may contain only letters, digits and spaces";
    public const string NameBlank = "User name is empty";
    public const string PasswordCharacters = "Password may not contain control characters";
    /// <summary>
    /// The three zeros are part of the text, so a change to the accepted starting totals has to be
    /// made here too.
    /// </summary>
    public const string NewAccountStatistics = "A new account starts with 0 kills, 0 deaths and score 0";
    public const string NoSession = "Log in first";
    public const string SessionInvalid = "Session expired or invalid, log in again";
    public const string SessionForeign = "This session belongs to another account";
    public const string NotStaff = "Only administrators and moderators can do this";
    /// <summary>
    /// The two numbers and their meanings are written out here and must stay in step with the
    /// values the lookup accepts.
    /// </summary>
    public const string LookupType = "Lookup type must be 0 (ban record) or 1 (account)";
    public const string BanOutranked = "You can ban only players of a lower status than yours";
    public const string BanOwnAddress = "You cannot ban your own address";
    public const string NothingToBan = "Give a player name or an IP address to ban";
    public const string ReasonCharacters = "Reason may not contain '|', line breaks or control characters";
    public const string TooLarge = "Request too large";
    public const string TooManyAttempts = "Too many attempts, try again later";
    public const string NotAForm = "Expected a form post";
    public const string MalformedForm = "Malformed form";
    public const string MalformedBody = "Malformed request body";
    public const string TooSlow = "Request body arrived too slowly";
    public const string UnsupportedCharset = "Unsupported charset: send the form in UTF-8";
    public const string Busy = "The server is busy; try again in a moment";
    public const string ServerFault = "The server failed; try again later";
    public const string RankNotPublic = "Only your own rank is shown below the ranking";
    public const string StoreUnavailable = "The account server cannot reach its database; try again in a moment";

    public static string MissingField(string field) => $"Missing field: {field}";

    public static string RepeatedField(string field) => $"Field given more than once: {field}";

    /// <summary>
    /// The invariant culture keeps the number's form independent of the machine's regional
    /// settings. The limit itself is still allowed: with "Reason" and 200 the text is "Reason is
    /// too long (at most 200 characters)".
    /// </summary>
    public static string TooLong(string label, int max) =>
        string.Create(CultureInfo.InvariantCulture, $"{label} is too long (at most {max} characters)");

    public static string NotANumber(string field) => $"Not a whole number: {field}";

    /// <summary>
    /// The cause goes in parentheses after the field, so it reads best as a short phrase without a
    /// full stop.
    /// </summary>
    public static string NotAnAddress(string field, string why) => $"Not an IP address: {field} ({why})";

    /// <summary>The game's own ban-screen text for an account ban, so a refused log-in reads as the game would show it.</summary>
    public static string AccountBannedScreen(string name, string reason) =>
        "Account " + name + " has been banned due to <color=#F5A822>" + reason + "</color> if you think this is a misunderstanding, contact the admin or some moderator of the game.";

    /// <summary>The game's own ban-screen text for an address ban.</summary>
    public static string AddressBannedScreen(string reason) =>
        "This IP has been banned due to <color=#F5A822>" + reason + "</color> if you think this is a misunderstanding, contact the admin or some moderator of the game.";

    /// <summary>
    /// The minimum is inclusive: with 8, the text tells the player that 8 characters are enough.
    /// </summary>
    public static string PasswordTooShort(int min) =>
        string.Create(CultureInfo.InvariantCulture, $"Password is too short (at least {min} characters)");

    /// <summary>
    /// Both ends are inclusive, and the lower one is fixed at 0. The number gets no group
    /// separators, so 1000000 appears as 1000000.
    /// </summary>
    public static string StatisticRange(string field, int max) =>
        string.Create(CultureInfo.InvariantCulture, $"{field} must be a whole number from 0 to {max}");

    /// <summary>
    /// Matches the case where UpdateStatisticsAsync returns false: a single lower total is enough
    /// for none of the three to be stored.
    /// </summary>
    public const string TotalsGoDown = "Totals cannot go down: an older upload, or totals that were never reached";

    public static string UserNotFound(string name) => $"User {name} does not exist";

    public static string NoBanRecord(string name) => $"User {name} has no ban record";
}
