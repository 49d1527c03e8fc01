using System.Threading.RateLimiting;
using Boulevard.AccountServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Boulevard.AccountServer;

/// <summary>Starts the account server, in this process or as the executable.</summary>
public static class AccountServerHost
{
    /// <summary>
    /// Creates or upgrades the store's schema, gives the administrator account its status, and
    /// starts listening. The returned server reports the addresses actually bound (a port 0
    /// becomes the port chosen).
    /// </summary>
    public static Task<RunningAccountServer> StartAsync(AccountServerOptions options, CancellationToken cancellationToken = default) =>
        StartAsync(options, handleConsoleSignals: false, cancellationToken);

    internal static async Task<RunningAccountServer> StartAsync(AccountServerOptions options, bool handleConsoleSignals,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(options.SecretKey))
        {
            throw new ArgumentException("The account server needs a signing secret (SecretKey).", nameof(options));
        }
        if (SigningSecret.Weakness(options.SecretKey) is { } weakness)
        {
            throw new ArgumentException(weakness + " (SecretKey).", nameof(options));
        }
        if (options.MaxSessionsPerAccount < 1)
        {
            throw new ArgumentException("MaxSessionsPerAccount must be at least 1.", nameof(options));
        }
        if (options.RankingSize < 1)
        {
            throw new ArgumentException("RankingSize must be at least 1.", nameof(options));
        }

        var store = AccountStores.Create(options.Database, options.SqliteFullSync, options.SqliteBusyTimeout);
        try
        {
            await store.InitializeAsync(cancellationToken);
            var app = Build(options, store, handleConsoleSignals);
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(AccountServerHost));
            foreach (var name in await store.NormalizeOldNamesAsync(cancellationToken))
            {
                log.LogWarning("Account \"{Name}\" looks like another account's name and cannot log in; rename it in the store", LogText.Escape(name));
            }
            await ApplyAdministratorAsync(options, store, log, cancellationToken);
            try
            {
                await app.StartAsync(cancellationToken);
            }
            catch (IOException exception) when (exception.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
            {
                throw new IOException(exception.Message.TrimEnd('.') + ": another program is listening there; stop it or choose another port with --urls.", exception);
            }
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
                .Select(address => new Uri(address)).ToArray() ?? [];
            log.LogInformation("Account server listening on {Addresses}", string.Join(", ", addresses.AsEnumerable()));
            foreach (var address in addresses.Where(address => address.Scheme == Uri.UriSchemeHttp && !IsLoopback(address)))
            {
                log.LogWarning("Serving {Address} without TLS: passwords, session tokens and signed uploads cross the network in clear, " +
                    "so anyone on the way can take over an account or replay an upload with any totals; serve https:// with --cert, " +
                    "or plain HTTP on 127.0.0.1 only, behind a TLS proxy", address);
            }
            return new RunningAccountServer(app, store, addresses);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>Whether only this machine can reach the address.</summary>
    private static bool IsLoopback(Uri address) =>
        address.IsLoopback || (System.Net.IPAddress.TryParse(address.Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip));

    private static WebApplication Build(AccountServerOptions options, IAccountStore store, bool handleConsoleSignals)
    {
        // The empty builder reads no configuration files or environment variables: an in-process
        // host must not pick up settings meant for the game, and the executable passes its own.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(AccountServerHost).Assembly.GetName().Name,
        });
        var certificate = ServerCertificate.Load(options);
        builder.WebHost.UseKestrelCore().UseKestrelHttpsConfiguration().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            if (certificate is not null)
            {
                kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
            }
        });
        // Request code runs on the socket thread that read the request, saving a hop to the thread pool
        // per request. Safe here because nothing on that path blocks: hashing runs on threads of its own,
        // PostgreSQL calls are truly asynchronous, and the SQLite store leaves the thread before each call.
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
        builder.WebHost.UseUrls(options.Urls.Count > 0 ? [.. options.Urls] : ["http://127.0.0.1:0"]);

        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // A failed start is thrown to the caller, who reports it in one line; the host would log it
        // again with its whole stack.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        // While this category is enabled at any level, the host starts an Activity and a log scope for
        // every request (about 800 bytes each). It logs only request lines below Warning and start-up
        // failures, which reach the caller as exceptions.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        // An unhealthy check is logged at every poll, with its stack; StoreOutage logs the outage once.
        builder.Logging.AddFilter("Microsoft.Extensions.Diagnostics.HealthChecks", LogLevel.None);
        options.ConfigureLogging?.Invoke(builder.Logging);

        var services = builder.Services;
        if (!handleConsoleSignals)
        {
            // Ctrl+C belongs to the process that hosts us, not to the server.
            services.AddSingleton<IHostLifetime, HostedLifetime>();
        }
        services.AddRoutingCore();
        services.AddSingleton(options);
        services.AddSingleton<StoreOutage>();
        services.AddSingleton<IAccountStore>(provider => new WatchedStore(store, provider.GetRequiredService<StoreOutage>()));
        services.AddSingleton<RankingCache>();
        services.AddSingleton<BanListCache>();
        services.AddSingleton<CredentialLimiter>();
        services.AddSingleton(_ => new PasswordHashing(options.HashThreads, options.HashQueueLength));
        services.AddSingleton<AccountService>();
        services.AddHealthChecks().AddCheck<StoreHealthCheck>("store");
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (context, _) =>
                new ValueTask(AccountEndpoints.WriteAsync(context.HttpContext,
                    new Reply(StatusCodes.Status429TooManyRequests, Replies.TooManyAttempts)));
            var limits = options.RateLimits;
            limiter.AddPolicy(AccountEndpoints.RegistrationPolicy, context =>
            {
                var address = CredentialLimiter.AddressGroup(context.Connection.RemoteIpAddress);
                return limits.Enabled
                    ? RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = limits.RegistrationsPerAddress,
                        Window = limits.Window,
                        QueueLimit = 0,
                    })
                    : RateLimitPartition.GetNoLimiter(address);
            });
        });

        var app = builder.Build();
        app.Use(RefuseFaultsPlainly);
        // Taken once: the request's own service scope would be made for every request that asks.
        var ranking = app.Services.GetRequiredService<RankingCache>();
        app.Use((context, next) => AccountEndpoints.ServeRankingFirst(context, next, ranking));
        if (options.TrustedProxies.Count > 0)
        {
            app.UseForwardedHeaders(ForwardedHeaders(options.TrustedProxies));
        }
        app.UseRouting();
        app.UseRateLimiter();
        app.MapAccountEndpoints();
        return app;
    }

    /// <summary>
    /// Whatever escapes a handler still gets a plain reply: a request the framework found malformed a
    /// 4xx and one log line, a store that does not answer a 503 with a retry hint (logged once per
    /// outage, by <see cref="StoreOutage"/>), a fault of the server's own a 500 logged with its stack trace.
    /// </summary>
    private static async Task RefuseFaultsPlainly(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (StoreUnavailableException) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            context.RequestServices.GetRequiredService<StoreOutage>().Refused();
            context.Response.Headers.RetryAfter = RetryAfter;
            await AccountEndpoints.WriteAsync(context, new Reply(StatusCodes.Status503ServiceUnavailable, Replies.StoreUnavailable));
        }
        catch (Exception exception) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            var log = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(AccountServerHost));
            var reply = AccountEndpoints.MalformedBody(exception);
            if (reply is { } refused)
            {
                log.LogInformation("Refused a malformed {Path} request ({Status}): {Problem}", LogText.Escape(context.Request.Path.Value),
                    refused.StatusCode, LogText.Escape(exception.Message));
            }
            else
            {
                log.LogError(exception, "{Method} {Path} failed", context.Request.Method, LogText.Escape(context.Request.Path.Value));
            }
            await AccountEndpoints.WriteAsync(context, reply ?? new Reply(StatusCodes.Status500InternalServerError, Replies.ServerFault));
        }
    }

    internal static readonly string RetryAfter = StoreOutage.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>X-Forwarded-For believed from the named proxies only; a chain of them is walked back to the player.</summary>
    internal static ForwardedHeadersOptions ForwardedHeaders(IEnumerable<string> trustedProxies)
    {
        var forwarded = new ForwardedHeadersOptions
        {
            ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor,
            ForwardLimit = null,
        };
        // The defaults trust loopback; only what the operator named is trusted.
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in trustedProxies)
        {
            forwarded.KnownIPNetworks.Add(ParseNetwork(proxy));
        }
        return forwarded;
    }

    /// <summary>"10.0.0.1" or "10.0.0.0/8"; a plain address is a network of one.</summary>
    internal static System.Net.IPNetwork ParseNetwork(string text)
    {
        if (text.Contains('/'))
        {
            return System.Net.IPNetwork.TryParse(text, out var network)
                ? network
                : throw new ArgumentException($"Not a network: {text}");
        }
        if (!System.Net.IPAddress.TryParse(text, out var address))
        {
            throw new ArgumentException($"Not an IP address or network: {text}");
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        return new System.Net.IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
    }

    private static async Task ApplyAdministratorAsync(AccountServerOptions options, IAccountStore store, ILogger log,
        CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(options.AdminName))
        {
            return;
        }
        var name = LogText.Escape(options.AdminName);
        switch (await store.GrantAdministratorAsync(AccountNames.Key(options.AdminName), cancellationToken))
        {
            case AdminGrant.Granted:
            case AdminGrant.AlreadyAdministrator:
                log.LogInformation("Account {Name} is the administrator", name);
                break;
            case AdminGrant.NoSuchAccount:
                // Whoever registered the name first would otherwise win the rights at the next start.
                log.LogWarning("Administrator account {Name} does not exist, and registering it will not make it the administrator: " +
                    "register it, then give it the rights with --set-status \"{Again}\" 2", name, name);
                break;
            case AdminGrant.RegisteredLater:
                log.LogWarning("Account {Name} was registered after --admin first named it, so it is not made the administrator " +
                    "(anyone could have registered it); if it is yours, give it the rights with --set-status \"{Again}\" 2", name, name);
                break;
        }
    }

    private sealed class StoreHealthCheck(IAccountStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            try
            {
                await store.PingAsync(cancellationToken);
                return HealthCheckResult.Healthy();
            }
            catch (Exception exception) when (exception is not OperationCanceledException)
            {
                return HealthCheckResult.Unhealthy("The store does not answer.", exception);
            }
        }
    }

    /// <summary>A lifetime that leaves the process's signals alone; the host stops the server itself.</summary>
    private sealed class HostedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>A started account server. Dispose it (or call <see cref="StopAsync"/>) to stop listening and release the store.</summary>
public sealed class RunningAccountServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IAccountStore _store;
    private int _stopped;
    private int _disposed;

    internal RunningAccountServer(WebApplication app, IAccountStore store, IReadOnlyList<Uri> addresses)
    {
        _app = app;
        _store = store;
        Addresses = addresses;
    }

    /// <summary>Every bound address, e.g. http://127.0.0.1:41234/.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The first bound address; request paths are relative to it.</summary>
    public Uri BaseAddress => Addresses[0];

    internal IServiceProvider Services => _app.Services;

    /// <summary>Completes when the server is told to stop (for the executable: Ctrl+C or SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) =>
        _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Stops listening; requests in flight may finish. The store stays open until disposal.</summary>
    public Task StopAsync(CancellationToken cancellationToken = default) =>
        Interlocked.Exchange(ref _stopped, 1) == 0 ? _app.StopAsync(cancellationToken) : Task.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        await StopAsync();
        await _app.DisposeAsync();
        await _store.DisposeAsync();
    }
}
