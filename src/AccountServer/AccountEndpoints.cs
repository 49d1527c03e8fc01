using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;
using System.IO.Pipelines;

namespace Boulevard.AccountServer;

/// <summary>The HTTP surface: form posts in, plain text out.</summary>
public static class AccountEndpoints
{
    /// <summary>Rate-limiter policy of registration, partitioned by remote address.</summary>
    internal const string RegistrationPolicy = "registration";

    private const string PlainText = "text/plain; charset=utf-8";

    /// <summary>
    /// Maps the account server's endpoints. All replies are UTF-8 plain text; refusals carry a
    /// 4xx status and a message the game shows as it is.
    /// <list type="table">
    /// <item><term>POST /login</term><description>name, password → "Login Done|name|kills|deaths|score|status|token"; 401 "Wrong user name or password" for an unknown name and a wrong password alike; 403 with the ban screen's text for a banned account or address; failures limited per name and address and per address (429).</description></item>
    /// <item><term>POST /register</term><description>name, password (8 to 128 characters), kills, deaths, score (0), uIP (ignored: the request's own address is recorded), hash = md5(name + password + secret) → "Done"; 409 "User name already exists". Rate-limited per address (429).</description></item>
    /// <item><term>POST /logout</term><description>token → "Done" once its session is ended; 401 when no live session has it.</description></item>
    /// <item><term>POST /stats</term><description>name, kills, deaths, score (new totals), hash = md5(name + secret), token of that same account, optional typed = 1 (typed-in totals, from staff only: 403 otherwise) → "Done".</description></item>
    /// <item><term>GET /ranking</term><description>lines "name|kills|deaths|score|status" joined by "\n", rank 1 first.</description></item>
    /// <item><term>POST /rank</term><description>token, name (optional) → "rank|name|kills|deaths|score|status" of the session's own account, rank 1 first; another name only while the ranking shows it (403 beyond).</description></item>
    /// <item><term>GET /banlist</term><description>"Emty" when there is no ban, else lines "name|reason|IP|banned-by" joined by "\n".</description></item>
    /// <item><term>POST /lookup</term><description>name, type, token of an administrator or moderator → type 0 "Exist|name|reason|IP|banned-by", type 1 "Exist|name|status|IP|score"; 404 with a message when absent.</description></item>
    /// <item><term>POST /ban</term><description>name (banned player, or empty; mBy's own name is read as empty), reason, myIP (banned address), mBy (moderator), hash = md5(mBy + secret), token of mBy, an administrator or moderator of a higher status than the target → "Done". Rate-limited per moderator (429).</description></item>
    /// <item><term>GET /ip</term><description>the caller's address as the server sees it.</description></item>
    /// <item><term>GET /health</term><description>"Healthy" when the store answers, else 503 "Unhealthy" with Retry-After.</description></item>
    /// </list>
    /// </summary>
    public static IEndpointRouteBuilder MapAccountEndpoints(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost("/login", (HttpContext context, AccountService service) =>
            HandleFormAsync(context, service.LoginAsync));
        endpoints.MapPost("/register", (HttpContext context, AccountService service) =>
                HandleFormAsync(context, service.RegisterAsync))
            .RequireRateLimiting(RegistrationPolicy);
        endpoints.MapPost("/logout", (HttpContext context, AccountService service) =>
            HandleFormAsync(context, service.LogoutAsync));
        endpoints.MapPost("/stats", (HttpContext context, AccountService service) =>
            HandleFormAsync(context, service.SaveStatisticsAsync));
        endpoints.MapPost("/lookup", (HttpContext context, AccountService service) =>
            HandleFormAsync(context, service.LookupAsync));
        endpoints.MapPost("/ban", (HttpContext context, AccountService service) =>
            HandleFormAsync(context, service.BanAsync));
        endpoints.MapPost("/rank", (HttpContext context, AccountService service) =>
            HandleFormAsync(context, service.RankAsync));
        // A block body: a lambda returning the write's FlushResult would have it serialised after the list.
        endpoints.MapGet("/banlist", async (HttpContext context, BanListCache bans) =>
        {
            await WriteBodyAsync(context, await bans.GetAsync(context.RequestAborted));
        });
        endpoints.MapGet("/ip", (HttpContext context) =>
        {
            var address = context.Connection.RemoteIpAddress;
            return WriteAsync(context, Reply.Ok(address is null ? "" : FormFields.Normalise(address)));
        });
        endpoints.MapHealthChecks("/health", new Microsoft.AspNetCore.Diagnostics.HealthChecks.HealthCheckOptions
        {
            ResponseWriter = (context, report) =>
            {
                if (report.Status != Microsoft.Extensions.Diagnostics.HealthChecks.HealthStatus.Healthy)
                {
                    context.Response.Headers.RetryAfter = AccountServerHost.RetryAfter;
                }
                context.Response.ContentType = PlainText;
                return context.Response.WriteAsync(report.Status.ToString(), Encoding.UTF8, context.RequestAborted);
            },
        });
        return endpoints;
    }

    private static readonly PathString RankingPath = "/ranking";
    private static readonly StringValues PlainTextValue = PlainText;

    /// <summary>
    /// GET /ranking ahead of everything else in the pipeline: no routing, no limiter, and from the
    /// rendered cache a reply whose body and header values are made once, so serving it allocates nothing.
    /// </summary>
    internal static Task ServeRankingFirst(HttpContext context, RequestDelegate next, RankingCache ranking)
    {
        var request = context.Request;
        if (!request.Path.Equals(RankingPath) || !(HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)))
        {
            return next(context);
        }
        var body = ranking.GetAsync(context.RequestAborted);
        return body.IsCompletedSuccessfully
            ? WriteBodyAsync(context, body.Result).AsTask()
            : AwaitAndWriteAsync(context, body);
    }

    private static async Task AwaitAndWriteAsync(HttpContext context, ValueTask<byte[]> body) =>
        await WriteBodyAsync(context, await body);

    /// <summary>A 200 reply of a body rendered once and kept.</summary>
    private static ValueTask<FlushResult> WriteBodyAsync(HttpContext context, byte[] body)
    {
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.Headers.ContentType = PlainTextValue;
        response.ContentLength = body.Length;
        return HttpMethods.IsHead(context.Request.Method)
            ? ValueTask.FromResult(default(FlushResult))
            : response.BodyWriter.WriteAsync(body, context.RequestAborted);
    }

    private static async Task HandleFormAsync(HttpContext context, Func<FormFields, CancellationToken, Task<Reply>> handle)
    {
        var request = context.Request;
        if (!request.HasFormContentType)
        {
            await WriteAsync(context, new Reply(StatusCodes.Status415UnsupportedMediaType, Replies.NotAForm));
            return;
        }
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception exception) when (MalformedBody(exception) is { } reply)
        {
            // The client's fault, not the server's: one line, no stack trace, nothing of the body unescaped.
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(AccountEndpoints))
                .LogInformation("Refused a malformed {Path} request ({Status}): {Problem}", LogText.Escape(request.Path.Value),
                    reply.StatusCode, LogText.Escape(exception.Message));
            await WriteAsync(context, reply);
            return;
        }
        await WriteAsync(context, await handle(new FormFields(form, context.Connection.RemoteIpAddress), context.RequestAborted));
    }

    /// <summary>The reply to a body that cannot be read as a form, or null when the exception is no such fault.</summary>
    internal static Reply? MalformedBody(Exception exception) => exception switch
    {
        BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge } =>
            new Reply(StatusCodes.Status413PayloadTooLarge, Replies.TooLarge),
        BadHttpRequestException { StatusCode: StatusCodes.Status408RequestTimeout } =>
            new Reply(StatusCodes.Status408RequestTimeout, Replies.TooSlow),
        BadHttpRequestException bad => new Reply(bad.StatusCode is >= 400 and < 500 ? bad.StatusCode : StatusCodes.Status400BadRequest,
            Replies.MalformedBody),
        // UTF-7 and its aliases are switched off in .NET; any other charset the framework cannot decode likewise.
        NotSupportedException or ArgumentException or DecoderFallbackException =>
            new Reply(StatusCodes.Status415UnsupportedMediaType, Replies.UnsupportedCharset),
        InvalidDataException => new Reply(StatusCodes.Status400BadRequest, Replies.MalformedForm),
        // A multipart body cut short, a chunk size that overflows: the framing is broken.
        IOException => new Reply(StatusCodes.Status400BadRequest, Replies.MalformedBody),
        _ => null,
    };

    internal static Task WriteAsync(HttpContext context, Reply reply)
    {
        context.Response.StatusCode = reply.StatusCode;
        context.Response.ContentType = PlainText;
        return context.Response.WriteAsync(reply.Text, Encoding.UTF8, context.RequestAborted);
    }
}
