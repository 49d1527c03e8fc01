using System.Globalization;
using Boulevard.Platform.Net;
using Boulevard.Platform.UI;

namespace Boulevard.Account;

/// <summary>Reading the account server's text replies.</summary>
internal static class Replies
{
    /// <summary>
    /// What a refusal shows: the reply body, or the transport error when the transfer yielded no body
    /// (a closed port or a timeout would otherwise leave the status line blank).
    /// </summary>
    public static string Shown(WebRequest request)
    {
        if (request.Text.Length > 0)
            return request.Text;
        return request.Error ?? NoReply;
    }

    public const string NoReply = "The server sent an empty reply";

    public static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public static string Part(string[] parts, int index) => index < parts.Length ? parts[index] : "";
}
