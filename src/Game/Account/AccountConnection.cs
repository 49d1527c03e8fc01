using Boulevard.AccountServer;
using Boulevard.Game.Settings;
using Boulevard.Platform;

namespace Boulevard.Game.Account;

/// <summary>Where the account screens send their requests, and the secret they sign with.</summary>
public sealed record AccountAddresses(Uri BaseAddress, string SecretKey, string PublicAddressUrl, string RankingAdmin = "")
{
    public string Login => Path("login");
    public string Register => Path("register");
    public string SaveStatistics => Path("stats");
    public string Ranking => Path("ranking");
    public string OwnRank => Path("rank");
    public string BanList => Path("banlist");
    public string Lookup => Path("lookup");
    public string Ban => Path("ban");
    public string Logout => Path("logout");

    /// <summary>The addresses the scenes use; unset, the screens report a failed transfer and the game goes on.</summary>
    public static AccountAddresses? Current { get; set; }

    private string Path(string relative) => new Uri(BaseAddress, relative).AbsoluteUri;

    public static AccountAddresses For(Uri baseAddress, string secret, string publicAddressService = "", string rankingAdmin = "")
    {
        var root = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        var ip = publicAddressService.Length > 0 ? publicAddressService : new Uri(root, "ip").AbsoluteUri;
        return new AccountAddresses(root, secret, ip, rankingAdmin);
    }
}

/// <summary>
/// Connects the game to its account server at start-up: the configured one, or one hosted in this
/// process on the loopback address with a SQLite file in the data directory, so a fresh installation can
/// register and log in with no set-up. Disposing stops the hosted server.
/// </summary>
public sealed class AccountConnection : IDisposable
{
    public const string DatabaseFileName = "accounts.db";

    private RunningAccountServer? _server;

    private readonly AccountAddresses? _endpoints;

    private AccountConnection(AccountAddresses? endpoints, RunningAccountServer? server)
    {
        _endpoints = endpoints;
        _server = server;
    }

    /// <summary>Where requests go; there are none when the game runs without accounts.</summary>
    public AccountAddresses Endpoints => _endpoints ?? throw new InvalidOperationException($"no accounts this run: {Unavailable}");

    public bool HasAccounts => _endpoints != null;

    public bool IsHosted => _server != null;

    /// <summary>
    /// Why there are no accounts this run (the hosted server could not start on its file), for the account
    /// screens to show; null when the server is up.
    /// </summary>
    public static string? Unavailable { get; private set; }

    /// <summary>
    /// Connects as the settings in the data directory say; null with an error line when they cannot be used. A hosted
    /// server that cannot start leaves the game without accounts (see <see cref="Unavailable"/>), its file
    /// untouched.
    /// </summary>
    public static AccountConnection? Open(string dataDirectory) => Open(dataDirectory, GameSettings.Load(dataDirectory));

    /// <inheritdoc cref="Open(string)"/>
    public static AccountConnection? Open(string dataDirectory, GameSettings settings)
    {
        Unavailable = null;
        if (settings.ServerAddress.Length > 0)
        {
            if (!Uri.TryCreate(settings.ServerAddress, UriKind.Absolute, out var address)
                || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            {
                Log.Error($"settings: serverAddress must be an http or https address, not {settings.ServerAddress}");
                return null;
            }
            if (settings.SecretKey.Length == 0)
                Log.Warning("settings: no secretKey for the account server; registration and uploads will be refused");
            var remote = new AccountConnection(AccountAddresses.For(address, settings.SecretKey, settings.PublicAddressService, settings.RankingAdmin), null);
            AccountAddresses.Current = remote.Endpoints;
            Log.Info($"Account server: {address.AbsoluteUri}");
            return remote;
        }

        if (settings.EnsureSecret())
        {
            try
            {
                settings.Save();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The secret signs this run's requests to this run's server; accounts do not depend on it.
                if (!settings.KeepFile)
                    Log.Warning($"cannot keep the new signing secret in {settings.FilePath} ({e.Message}); it holds for this run only");
            }
        }
        var options = new AccountServerOptions
        {
            Database = Path.Combine(dataDirectory, DatabaseFileName),
            SecretKey = settings.SecretKey,
            AdminName = settings.AdminName.Length > 0 ? settings.AdminName : null,
        };
        options.Urls.Add("http://127.0.0.1:0");
        RunningAccountServer server;
        try
        {
            // Start-up, before the first frame: nothing else runs yet, and the scenes need the bound port.
            server = AccountServerHost.StartAsync(options).GetAwaiter().GetResult();
        }
        catch (ArgumentException e) when (e.ParamName == "options")
        {
            // A hand-edited secret the server finds too weak: the file is fine, the setting is not.
            Unavailable = $"the secretKey in {settings.FilePath} is refused: {e.Message.Replace($" (Parameter '{e.ParamName}')", "", StringComparison.Ordinal).TrimEnd('.')}";
            Log.Error($"the account server could not start: {Unavailable}; playing without accounts");
            AccountAddresses.Current = null;
            return new AccountConnection(null, null);
        }
        catch (Exception e)
        {
            // Most often an accounts.db that is not a database: left as it is for its owner to look at.
            Unavailable = $"{options.Database} could not be opened ({e.Message.TrimEnd('.')})";
            Log.Error($"the account server could not start: {Unavailable}; playing without accounts");
            AccountAddresses.Current = null;
            return new AccountConnection(null, null);
        }
        var hosted = new AccountConnection(AccountAddresses.For(server.BaseAddress, settings.SecretKey, settings.PublicAddressService, settings.RankingAdmin), server);
        AccountAddresses.Current = hosted.Endpoints;
        Log.Info($"Account server hosted in-process at {server.BaseAddress.AbsoluteUri}");
        return hosted;
    }

    public void Dispose()
    {
        Unavailable = null;
        var server = Interlocked.Exchange(ref _server, null);
        if (server == null)
            return;
        AccountAddresses.Current = null;
        // At exit, after the last frame.
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
