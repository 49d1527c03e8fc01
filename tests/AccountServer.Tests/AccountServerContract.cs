using System.Net;
using System.Net.Sockets;
using Boulevard.AccountServer.Storage;
using Microsoft.Extensions.Logging;

namespace Boulevard.AccountServer.Tests;

/// <summary>
/// Starts a real server on 127.0.0.1 over a fresh database for each test. Subclasses supply the
/// database; the tests in <see cref="AccountServerBehaviour"/> run unchanged against each kind.
/// </summary>
public abstract class AccountServerContract : IAsyncLifetime
{
    protected const string Secret = "test-signing-secret-a0c4933d212ed751";

    private RunningAccountServer? _server;
    private HttpClient? _http;
    private GameClient? _client;
    private readonly List<HttpClient> _extraClients = new();
    private readonly List<RunningAccountServer> _extraServers = new();

    protected ManualClock Clock { get; } = new();

    /// <summary>What the server logged since it last started.</summary>
    protected LogLines Logs { get; private set; } = new();

    /// <summary>The database setting given to the server.</summary>
    protected string Database { get; private set; } = "";

    /// <summary>Why this store cannot be tested here; null when it can.</summary>
    protected abstract string? SkipReason { get; }

    protected abstract Task<string> CreateDatabaseAsync();

    protected abstract Task DropDatabaseAsync();

    /// <summary>Everything the store holds on disk or in its tables, as text, to search for secrets.</summary>
    protected abstract Task<string> ReadRawStorageAsync();

    /// <summary>Points the server's options at a way to this store that the test can cut off and restore.</summary>
    protected virtual StoreOutageSwitch CutOffStore(AccountServerOptions options) =>
        throw new NotSupportedException("This store cannot be cut off here.");

    /// <summary>Runs SQL on the store directly, as an older server version or an operator would have written it.</summary>
    protected virtual Task ExecuteSqlAsync(string sql) => throw new NotSupportedException("No direct SQL on this store here.");

    /// <summary>The store's query plan for a statement, one line per step, as its own EXPLAIN shows it.</summary>
    protected virtual Task<string> QueryPlanAsync(string sql) => throw new NotSupportedException("No query plans on this store here.");

    protected Uri BaseAddress => _server!.BaseAddress;

    protected GameClient Client
    {
        get
        {
            Skip.If(SkipReason is not null, SkipReason);
            return _client!;
        }
    }

    public async Task InitializeAsync()
    {
        if (SkipReason is not null)
        {
            return;
        }
        Database = await CreateDatabaseAsync();
        await RestartAsync();
    }

    /// <summary>Stops the running server, if any, and starts another on the same database.</summary>
    protected async Task RestartAsync(Action<AccountServerOptions>? configure = null)
    {
        Skip.If(SkipReason is not null, SkipReason);
        await StopAsync();
        var options = new AccountServerOptions
        {
            Database = Database,
            SecretKey = Secret,
            TimeProvider = Clock,
        };
        options.Urls.Add("http://127.0.0.1:0");
        Logs = new LogLines();
        var logs = Logs;
        options.ConfigureLogging = logging => logging.AddProvider(logs);
        // Generous limits so only the tests about limits meet them.
        options.RateLimits.RegistrationsPerAddress = 10_000;
        options.RateLimits.FailuresPerAddress = 10_000;
        options.RateLimits.FailuresPerNameAndAddress = 10_000;
        options.RateLimits.NameFailuresBeforeDelay = 10_000;
        configure?.Invoke(options);
        _server = await AccountServerHost.StartAsync(options);
        _http = new HttpClient { BaseAddress = _server.BaseAddress };
        _client = new GameClient(_http, Secret);
    }

    /// <summary>Another server instance on the same database, as a second machine of the service would run; disposed with the test.</summary>
    protected async Task<GameClient> StartSecondInstanceAsync(Action<AccountServerOptions>? configure = null)
    {
        Skip.If(SkipReason is not null, SkipReason);
        var options = new AccountServerOptions { Database = Database, SecretKey = Secret, TimeProvider = Clock };
        options.Urls.Add("http://127.0.0.1:0");
        configure?.Invoke(options);
        var server = await AccountServerHost.StartAsync(options);
        _extraServers.Add(server);
        var http = new HttpClient { BaseAddress = server.BaseAddress };
        _extraClients.Add(http);
        return new GameClient(http, Secret);
    }

    /// <summary>
    /// A client whose requests come from another loopback address (127.0.0.0/8 is all loopback), so
    /// the server sees a different player's address without any forwarding header.
    /// </summary>
    protected GameClient ClientFrom(string localAddress, string? forwardedFor = null)
    {
        Skip.If(SkipReason is not null, SkipReason);
        var local = IPAddress.Parse(localAddress);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        var http = new HttpClient(handler) { BaseAddress = _server!.BaseAddress };
        if (forwardedFor is not null)
        {
            http.DefaultRequestHeaders.Add("X-Forwarded-For", forwardedFor);
        }
        _extraClients.Add(http);
        return new GameClient(http, Secret);
    }

    /// <summary>A second connection to the same database, as an operator's tool would open.</summary>
    protected async Task<SqlAccountStore> OpenStoreAsync()
    {
        Skip.If(SkipReason is not null, SkipReason);
        var store = AccountStores.Create(Database);
        await store.InitializeAsync();
        return store;
    }

    protected async Task SetStatusAsync(string name, int status)
    {
        await using var store = await OpenStoreAsync();
        Assert.True(await store.SetStatusAsync(AccountNames.Key(name), status));
    }

    private async Task StopAsync()
    {
        _http?.Dispose();
        foreach (var http in _extraClients)
        {
            http.Dispose();
        }
        _extraClients.Clear();
        foreach (var server in _extraServers)
        {
            await server.DisposeAsync();
        }
        _extraServers.Clear();
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
        _server = null;
    }

    public async Task DisposeAsync()
    {
        await StopAsync();
        if (SkipReason is null)
        {
            await DropDatabaseAsync();
        }
    }
}
