using System.Net.Http.Headers;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Net;

/// <summary>
/// One HTTP GET or form post that a resumable task waits on: <c>yield return request;</c>. The transfer
/// runs on the framework's asynchronous HttpClient; the task only polls <see cref="IsDone"/> once per
/// frame, so the main thread never blocks. When done, <see cref="Text"/> holds the body (also for a
/// refusal with a non-2xx status) and <see cref="Error"/> the transport error, the timeout or the
/// status line, or null when the transfer succeeded.
/// </summary>
public sealed class WebRequest : IWait
{
    /// <summary>Seconds a request may take when its caller sets none.</summary>
    public static float DefaultTimeoutSeconds { get; set; } = 20f;

    /// <summary>Largest reply body read by default; a longer one is an error, so a faulty server cannot fill the memory.</summary>
    public const int MaxBodyBytes = 1 << 20;

    public const string TimeoutError = "Request timeout";

    private static readonly HttpClient Client = CreateClient();

    static WebRequest() => StaticState.Register(() => DefaultTimeoutSeconds = 20f);

    // Written by the transfer's continuation, read by the main thread.
    private volatile bool _done;
    private string _text = "";
    private string? _error;
    private int _statusCode;

    private WebRequest(string method, string url, IReadOnlyList<KeyValuePair<string, string>>? fields, float timeoutSeconds,
        int maxBodyBytes = MaxBodyBytes)
    {
        BodyLimit = maxBodyBytes > 0 ? maxBodyBytes : MaxBodyBytes;
        Method = method;
        Url = url;
        Fields = fields ?? Array.Empty<KeyValuePair<string, string>>();
        TimeoutSeconds = timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>The posted fields, in the order sent.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; }

    public float TimeoutSeconds { get; }

    /// <summary>Largest reply body this request reads.</summary>
    public int BodyLimit { get; }

    public bool IsDone => _done;

    /// <summary>The reply body as text; empty until done and after a transport error.</summary>
    public string Text => _done ? _text : "";

    /// <summary>Null on success; otherwise the transport error, <see cref="TimeoutError"/>, or e.g. "HTTP/1.1 404 Not Found".</summary>
    public string? Error => _done ? _error : null;

    /// <summary>The HTTP status code, or 0 when no reply came.</summary>
    public long ResponseCode => _done ? _statusCode : 0;

    /// <summary>
    /// Starts a GET; a timeout of 0 or less takes <see cref="DefaultTimeoutSeconds"/>, a body limit of 0
    /// or less <see cref="MaxBodyBytes"/>. Replies known to grow (a list) may set a larger limit.
    /// </summary>
    public static WebRequest Get(string url, float timeoutSeconds = 0, int maxBodyBytes = 0)
    {
        var r = new WebRequest("GET", url, null, timeoutSeconds, maxBodyBytes);
        r.Start();
        return r;
    }

    /// <summary>Starts a form post of <paramref name="form"/>'s fields, URL-encoded in the order they were added.</summary>
    public static WebRequest Post(string url, WebForm form, float timeoutSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(form);
        var r = new WebRequest("POST", url, form.Fields.ToArray(), timeoutSeconds);
        r.Start();
        return r;
    }

    private void Start()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish("", $"Not an http or https address: {Url}", 0);
            return;
        }
        // Fire and forget: the outcome is stored on this object, never thrown.
        _ = RunAsync(uri);
    }

    private async Task RunAsync(Uri uri)
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
        try
        {
            using var message = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (Method == "POST")
                message.Content = new FormUrlEncodedContent(Fields);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var body = await ReadBodyAsync(response.Content, BodyLimit, cancel.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            var error = response.IsSuccessStatusCode
                ? null
                : $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
            Finish(body, error, code);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Finish("", TimeoutError, 0);
        }
        catch (BodyTooLargeException)
        {
            Finish("", $"Reply larger than {BodyLimit} bytes", 0);
        }
        catch (HttpRequestException e)
        {
            Finish("", e.Message, 0);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the waiting task must see the request end.
            Finish("", e.Message, 0);
        }
    }

    private static async Task<string> ReadBodyAsync(HttpContent content, int limit, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > limit)
            throw new BodyTooLargeException();
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > limit)
                throw new BodyTooLargeException();
            buffer.Write(chunk, 0, n);
        }
        var encoding = EncodingOf(content.Headers.ContentType);
        return encoding.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static System.Text.Encoding EncodingOf(MediaTypeHeaderValue? type)
    {
        if (type?.CharSet is { Length: > 0 } charset)
        {
            try
            {
                return System.Text.Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
            }
        }
        return System.Text.Encoding.UTF8;
    }

    private void Finish(string text, string? error, int code)
    {
        _text = text;
        _error = error;
        _statusCode = code;
        _done = true;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(20),
            AllowAutoRedirect = false,
        };
        // Each request carries its own timeout.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public override string ToString() => $"{Method} {Url}";

    private sealed class BodyTooLargeException : Exception
    {
    }
}

/// <summary>Form fields for a post, kept in the order they are added; integers are written as decimal text.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public WebForm AddField(string name, string value)
    {
        _fields.Add(KeyValuePair.Create(name, value ?? ""));
        return this;
    }

    public WebForm AddField(string name, int value) =>
        AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
