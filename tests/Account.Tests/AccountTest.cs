using System.Diagnostics;
using Boulevard.Game.Account;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;
using Microsoft.Data.Sqlite;

namespace Boulevard.Account.Tests;

/// <summary>Engine state is class-level, so tests that run an engine take turns.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}

/// <summary>
/// A clean engine over a store in a temporary data directory, the game's scenes registered, and the log
/// captured. <see cref="Pump"/> steps frames while real time passes, so replies from a server on
/// loopback can arrive.
/// </summary>
[Collection("engine")]
public abstract class AccountTest : IDisposable
{
    private AccountConnection? _connection;

    protected AccountTest()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        Dir = Path.Combine(Path.GetTempPath(), "boulevard-account-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Logs = Log.Capture();
        Host = NewHost();
    }

    protected string Dir { get; }

    protected HeadlessHost Host { get; private set; }

    protected LogCapture Logs { get; }

    protected AccountConnection Connection => _connection ?? throw new InvalidOperationException("no server started");

    /// <summary>Starts the game's account server as a fresh installation does: in-process, on loopback, SQLite in the data directory.</summary>
    protected AccountConnection StartServer()
    {
        _connection = AccountConnection.Open(Dir) ?? throw new InvalidOperationException("the account server did not start");
        return _connection;
    }

    protected ServerApi Api => new(Connection.Endpoints);

    /// <summary>A new engine on the same data directory, as the next start of the game.</summary>
    protected void Restart()
    {
        Host.Dispose();
        Engine.Reset();
        Host = NewHost();
    }

    private HeadlessHost NewHost()
    {
        var host = HeadlessHost.WithDataDirectory(Dir);
        GameScenes.RegisterAll(host.Engine.Scenes);
        return host;
    }

    protected void Load(string scene) => Assert.True(Host.Engine.Scenes.LoadNow(scene));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="seconds"/> of real time ran out.</summary>
    protected bool Pump(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
                return true;
            Host.RunFrame();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Runs frames for a span of game time.</summary>
    protected void RunFor(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds / Host.FrameTime));

    protected static T W<T>(string objectName) where T : class =>
        GameObject.FindIncludingInactive(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {objectName}");

    protected static GameObject O(string objectName) =>
        GameObject.FindIncludingInactive(objectName) ?? throw new InvalidOperationException($"no object {objectName}");

    protected void TypeInto(string field, string text)
    {
        Host.Click(W<InputField>(field));
        Host.Type(text);
    }

    /// <summary>Opens the log-in scene and waits for the black screen to clear and the ban list to be checked.</summary>
    protected void OpenLogin()
    {
        Load(LoginScene.Name);
        Assert.True(Pump(() => !O("Black Screen").ActiveSelf && ua_BanDetect.isChecked), "the log-in scene did not settle");
    }

    /// <summary>Logs in through the form, as a player does.</summary>
    protected void LogInWithForm(string name, string password, bool keepMe = false)
    {
        TypeInto("User Field", name);
        TypeInto("Password Field", password);
        if (W<Toggle>("Keep Me").IsOn != keepMe)
            Host.Click(W<Toggle>("Keep Me"));
        Host.Click(W<Button>("Login Button"));
    }

    /// <summary>Logs in and waits for the next scene.</summary>
    protected void LogInToTown(string name, string password)
    {
        OpenLogin();
        LogInWithForm(name, password);
        var status = W<Text>("Description");
        Assert.True(Pump(() => SceneManager.ActiveScene == TownScene.Name, 15), "the town did not open after the log-in");
        Assert.StartsWith("Welcom ", status.Content);
    }

    /// <summary>Sets an account's status in the server's file, as an operator would.</summary>
    protected void SetStatus(string name, int status)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(Dir, AccountConnection.DatabaseFileName), Pooling = false }.ToString());
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "UPDATE accounts SET status = $s WHERE name_key = $k";
        command.Parameters.AddWithValue("$s", status);
        command.Parameters.AddWithValue("$k", name.ToLowerInvariant());
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>Sets the address an account is recorded with, as for an account made before addresses were kept.</summary>
    protected void SetAddress(string name, string ip)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(Dir, AccountConnection.DatabaseFileName), Pooling = false }.ToString());
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "UPDATE accounts SET ip = $ip WHERE name_key = $k";
        command.Parameters.AddWithValue("$ip", ip);
        command.Parameters.AddWithValue("$k", name.ToLowerInvariant());
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Engine.Reset();
        AccountAddresses.Current = null;
        _connection?.Dispose();
        Logs.Dispose();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Direct requests to the server for setting up accounts, signed as the game signs them.</summary>
public sealed class ServerApi(AccountAddresses addresses, HttpClient? client = null)
{
    private static readonly HttpClient Shared = new();

    private HttpClient Http => client ?? Shared;

    /// <summary>The same requests sent from another loopback address, as another player's machine.</summary>
    public ServerApi From(string localAddress)
    {
        var local = System.Net.IPAddress.Parse(localAddress);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    socket.Bind(new System.Net.IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new ServerApi(addresses, new HttpClient(handler));
    }

    public async Task<string> PostAsync(string url, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
        using var response = await Http.PostAsync(url, content);
        return await response.Content.ReadAsStringAsync();
    }

    public Task<string> GetAsync(string url) => Http.GetStringAsync(url);

    public async Task RegisterAsync(string name, string password = "pw123456", string ip = "127.0.0.1")
    {
        var reply = await PostAsync(addresses.Register, ("name", name), ("password", password), ("kills", "0"), ("deaths", "0"),
            ("score", "0"), ("uIP", ip), ("hash", RequestHash.Md5(name + password + addresses.SecretKey)));
        Assert.Equal("Done", reply);
    }

    /// <summary>Logs in and uploads totals; returns nothing, the ranking shows the result.</summary>
    public async Task SetScoreAsync(string name, int kills, int deaths, int score, string password = "pw123456")
    {
        var login = (await PostAsync(addresses.Login, ("name", name), ("password", password))).Split('|');
        Assert.Equal("Login Done", login[0]);
        var reply = await PostAsync(addresses.SaveStatistics, ("name", name), ("kills", kills.ToString()), ("deaths", deaths.ToString()),
            ("score", score.ToString()), ("hash", RequestHash.Md5(name + addresses.SecretKey)), ("token", login[6]));
        Assert.Equal("Done", reply);
    }
}
