using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace Boulevard.AccountServer;

/// <summary>
/// Reads and checks posted fields, keeping the first problem found as the reply, so a handler
/// reads all its fields and then asks once whether they were acceptable.
/// </summary>
internal sealed class FormFields(IFormCollection form, IPAddress? remoteAddress = null)
{
    /// <summary>The address the request came from (behind a trusted proxy, the one it forwarded).</summary>
    public IPAddress? RemoteAddress => remoteAddress;

    /// <summary>New passwords need at least this many characters; log-ins still take the older, shorter ones.</summary>
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;
    public const int MaxReasonLength = 200;
    public const int MaxAddressLength = 45;
    public const int MaxStatistic = 1_000_000_000;
    private const int MaxSignatureLength = 64;
    private const int MaxNumberLength = 11;

    public Reply? Error { get; private set; }

    /// <summary>A field as posted; required fields must be non-empty.</summary>
    public string Text(string field, int maxLength, string label, bool required = true)
    {
        var values = form[field];
        if (values.Count > 1)
        {
            Fail(Replies.RepeatedField(field));
            return "";
        }
        var value = values.Count == 1 ? values[0] ?? "" : "";
        if (required && value.Length == 0)
        {
            Fail(Replies.MissingField(field));
        }
        else if (value.Length > maxLength)
        {
            Fail(Replies.TooLong(label, maxLength));
        }
        return value;
    }

    /// <summary>A user name, normalised by the one rule names follow; empty when absent (and not required) or refused.</summary>
    public string Name(string field, bool required = true) => Name(field, out _, required);

    /// <summary>As <see cref="Name(string, bool)"/>, with the name as posted, which is what the game signs.</summary>
    public string Name(string field, out string posted, bool required = true)
    {
        posted = Text(field, AccountNames.MaxPostedLength, "User name", required);
        if (posted.Length == 0)
        {
            return "";
        }
        if (AccountNames.TryNormalize(posted, out var name) is { } problem)
        {
            Fail(problem);
        }
        return name;
    }

    /// <summary>
    /// A password as typed. Control characters are refused: no keyboard types them, and the old
    /// hashes pad keys with zeros, so a trailing NUL would otherwise match the password without it.
    /// </summary>
    public string Password(bool isNew = false)
    {
        var password = Text("password", MaxPasswordLength, "Password");
        if (isNew && password.Length > 0 && CountCharacters(password) < MinPasswordLength)
        {
            Fail(Replies.PasswordTooShort(MinPasswordLength));
        }
        foreach (var c in password)
        {
            if (char.IsControl(c))
            {
                Fail(Replies.PasswordCharacters);
                break;
            }
        }
        return password;
    }

    /// <summary>Characters as a person counts them: a surrogate pair is one.</summary>
    private static int CountCharacters(string text)
    {
        var count = 0;
        foreach (var c in text)
        {
            if (!char.IsLowSurrogate(c))
            {
                count++;
            }
        }
        return count;
    }

    public string Signature() => Text("hash", MaxSignatureLength, "Signature");

    public string Token()
    {
        var token = Text("token", SessionTokens.TextLength, "Token", required: false);
        if (Error is null && token.Length == 0)
        {
            Error = new Reply(StatusCodes.Status401Unauthorized, Replies.NoSession);
        }
        return token;
    }

    /// <summary>A decimal 32-bit integer; <paramref name="fallback"/> when the field is absent and optional.</summary>
    public int Number(string field, bool required = true, int fallback = 0)
    {
        var text = Text(field, MaxNumberLength, field, required);
        if (text.Length == 0)
        {
            return fallback;
        }
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            Fail(Replies.NotANumber(field));
        }
        return value;
    }

    /// <summary>
    /// A statistics total. No total is below 0, and none above <see cref="MaxStatistic"/>: far more than
    /// any play can gather, and far enough from the 32-bit limit that no sum the game makes overflows.
    /// </summary>
    public int Statistic(string field)
    {
        var value = Number(field);
        if (value is < 0 or > MaxStatistic)
        {
            Fail(Replies.StatisticRange(field, MaxStatistic));
        }
        return value;
    }

    /// <summary>
    /// An IP address in the form the public-address reply gives, or empty. Only the canonical forms are
    /// taken: the lenient parsers read "010.0.0.1" as 8.0.0.1 and "1.5" as 1.0.0.5, and a zone ("%eth0")
    /// names one machine's interface, which no request ever comes from. With <paramref name="lenient"/>
    /// a value that is no address is dropped rather than refused.
    /// </summary>
    public string Address(string field, bool lenient)
    {
        var text = Text(field, MaxAddressLength, field, required: false);
        if (text.Length == 0)
        {
            return "";
        }
        if (AddressProblem(text) is { } problem)
        {
            if (!lenient)
            {
                Fail(Replies.NotAnAddress(field, problem));
            }
            return "";
        }
        return Normalise(IPAddress.Parse(text));
    }

    /// <summary>Why the text is no canonical IPv4 or IPv6 address, or null when it is one.</summary>
    internal static string? AddressProblem(string text)
    {
        if (text.Contains('%'))
        {
            return "a zone (%...) names an interface of one machine; give the address alone";
        }
        if (!text.Contains(':'))
        {
            return DottedQuadProblem(text);
        }
        if (!text.All(c => char.IsAsciiHexDigit(c) || c is ':' or '.'))
        {
            return "an IPv6 address holds only hexadecimal digits and ':' (with a dotted IPv4 address at its end at most)";
        }
        var lastColon = text.LastIndexOf(':');
        if (text.Contains('.') && DottedQuadProblem(text[(lastColon + 1)..]) is { } tail)
        {
            return tail;
        }
        var groups = (text.Contains('.') ? text[..lastColon] : text).Split(':');
        if (groups.Any(group => group.Length > 4)
            || !IPAddress.TryParse(text, out var address) || address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return "not an IPv6 address";
        }
        return null;
    }

    /// <summary>Four decimal numbers from 0 to 255 without leading zeros, as in 203.0.113.7.</summary>
    private static string? DottedQuadProblem(string text)
    {
        var parts = text.Split('.');
        if (parts.Length != 4 || parts.Any(part => part.Length is 0 or > 3 || !part.All(char.IsAsciiDigit)))
        {
            return "an IPv4 address is four numbers from 0 to 255 joined by dots, as in 203.0.113.7";
        }
        if (parts.Any(part => part.Length > 1 && part[0] == '0'))
        {
            return "a number with a leading zero is read as octal by some programs; write it without the zero";
        }
        if (parts.Any(part => int.Parse(part, CultureInfo.InvariantCulture) > 255))
        {
            return "each number of an IPv4 address is at most 255";
        }
        return null;
    }

    public static string Normalise(IPAddress address) =>
        (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();

    private void Fail(string text) => Error ??= new Reply(StatusCodes.Status400BadRequest, text);
}
