/*
 * Builds the form requests the tests send, posts them and returns status and body as an Answer,
 * without judging either. The named calls all go through the PostAsync that takes fields; the one
 * that takes HttpContent sends bodies made by Multipart, EncodedForm or the caller. Session tokens
 * are not kept here: SignUpAsync returns one, and the caller hands it to later calls. An error
 * status is an Answer like any other, while a failed connection throws.
 */
using System.Net;

namespace Boulevard.AccountServer.Tests;

/// <summary>
/// Being a record, it compares by value, so a test can check status and text in one Assert.Equal.
/// </summary>
public sealed record Answer(HttpStatusCode Status, string Body)
{
    /// <summary>
    /// Splitting an empty body still gives one empty string, so index 0 exists for any answer.
    /// </summary>
    public string[] Parts => Body.Split('|');
}

/// <summary>Sends the requests the way the game does: form fields in the game's order, signed where the game signs.</summary>
public sealed class GameClient(HttpClient http, string secret)
{
    public HttpClient Http => http;

    /// <summary>
    /// The hash is taken over name, password and secret joined in that order with nothing between
    /// them. Passing signingSecret signs with another secret than the client's own.
    /// </summary>
    public Task<Answer> RegisterAsync(string name, string password, string ip = "None", string? signingSecret = null) =>
        PostAsync("/register", ("name", name), ("password", password), ("kills", "0"), ("deaths", "0"), ("score", "0"),
            ("uIP", ip), ("hash", RequestSignature.Compute(name + password + (signingSecret ?? secret))));

    public Task<Answer> LoginAsync(string name, string password) =>
        PostAsync("/login", ("name", name), ("password", password));

    /// <summary>Registers and logs in; returns the session token.</summary>
    public async Task<string> SignUpAsync(string name, string password = "secret-pw", string ip = "None")
    {
        // Both steps are asserted here, so a failed sign-up stops the test at its cause and not at
        // a later call with a useless token.
        var registered = await RegisterAsync(name, password, ip);
        Assert.Equal("Done", registered.Body);
        var login = await LoginAsync(name, password);
        Assert.Equal("Login Done", login.Parts[0]);
        // The token is the seventh field of the login line, counting "Login Done" as the first.
        return login.Parts[6];
    }

    /// <summary>
    /// The hash is made from the name and the secret; the numbers and the token travel beside it.
    /// </summary>
    public Task<Answer> SaveStatisticsAsync(string name, int kills, int deaths, int score, string token, string? signingSecret = null) =>
        PostAsync("/stats", ("name", name), ("kills", kills.ToString()), ("deaths", deaths.ToString()),
            ("score", score.ToString()), ("hash", RequestSignature.Compute(name + (signingSecret ?? secret))), ("token", token));

    public Task<Answer> LogoutAsync(string token) =>
        PostAsync("/logout", ("token", token));

    public Task<Answer> LookupAsync(string name, int type, string token) =>
        PostAsync("/lookup", ("name", name), ("type", type.ToString()), ("token", token));

    /// <summary>
    /// Signed over the moderator's name, not the name of the player being banned.
    /// </summary>
    public Task<Answer> BanAsync(string name, string reason, string ip, string moderator, string token, string? signingSecret = null) =>
        PostAsync("/ban", ("name", name), ("reason", reason), ("myIP", ip), ("mBy", moderator),
            ("hash", RequestSignature.Compute(moderator + (signingSecret ?? secret))), ("token", token));

    public async Task<Answer> GetAsync(string path)
    {
        using var response = await http.GetAsync(path);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Posts a body exactly as given, for encodings and framings the game itself never sends.</summary>
    public async Task<Answer> PostAsync(string path, HttpContent content)
    {
        using var response = await http.PostAsync(path, content);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Fields as one multipart/form-data body.</summary>
    public static MultipartFormDataContent Multipart(params (string Key, string Value)[] fields)
    {
        var content = new MultipartFormDataContent();
        foreach (var (key, value) in fields)
        {
            content.Add(new StringContent(value), key);
        }
        return content;
    }

    /// <summary>A URL-encoded form whose text is written in <paramref name="charset"/>, literal characters unescaped.</summary>
    public static ByteArrayContent EncodedForm(string text, string charset)
    {
        // Nothing is percent-escaped, so the text must already have its own = and & in place. An
        // encoding name .NET does not know throws here.
        var content = new ByteArrayContent(System.Text.Encoding.GetEncoding(charset).GetBytes(text));
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(
            "application/x-www-form-urlencoded; charset=" + charset);
        return content;
    }

    public async Task<Answer> PostAsync(string path, params (string Key, string Value)[] fields)
    {
        // Keeps the fields in the order given and percent-encodes names and values as UTF-8.
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)));
        using var response = await http.PostAsync(path, content);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
