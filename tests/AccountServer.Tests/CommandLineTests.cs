/*
 * Runs the server's command line in-process and checks exit codes, printed text and what is left
 * in the database. Most tests go through RunAsync, which captures both output streams; a few call
 * the option parser, the socket setup or the store selection directly. Exit code 2 marks unusable
 * settings, 1 a well-formed command that failed, and 0 success. Tests that need a database share
 * one path inside a temporary directory, made by the constructor and removed by Dispose around
 * each test case.
 */
using Boulevard.AccountServer.Storage;

namespace Boulevard.AccountServer.Tests;

/// <summary>The operator's command line, through the executable's own entry point.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case, including each
    /// row of a theory, its own directory, and parallel runs cannot meet.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "boulevard-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_directory);

    /// <summary>
    /// Only a path: no file exists there until a store or a command creates it.
    /// </summary>
    private string DatabasePath => Path.Combine(_directory, "accounts.db");

    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The last argument is a lookup that returns null whatever it is asked, so a run depends
        // on args and not on the machine running the tests.
        var code = await Program.RunAsync(args, output, error, _ => null);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--db")]
    [InlineData("--urls", "ftp://127.0.0.1:1", "--secret", "s")]
    [InlineData("--ranking-size", "zero", "--secret", "s")]
    [InlineData("--set-status", "ana", "7")]
    [InlineData("--set-status", "ana")]
    [InlineData("--admin", "bad-name", "--secret", "s")]
    [InlineData("--set-status", "ana", "2", "--unban", "ana")]
    [InlineData("--secret", "a", "--secret-file", "b")]
    [InlineData("--urls", "https://127.0.0.1:1", "--secret", "s")]
    [InlineData("--trusted-proxy", "10.0.0.0/40", "--secret", "s")]
    [InlineData("--trusted-proxy", "proxy.example", "--secret", "s")]
    [InlineData("--socket-threads", "0", "--secret", "s")]
    public async Task Bad_arguments_print_usage_and_exit_2(params string[] args)
    {
        var (code, _, error) = await RunAsync(args);

        Assert.Equal(2, code);
        Assert.Contains("Usage: Boulevard.AccountServer", error);
    }

    [Fact]
    public void The_socket_threads_reach_the_socket_engine_unless_the_operator_set_it()
    {
        var options = CommandLine.Parse(["--socket-threads", "5", "--secret", "s"], _ => null).Options;
        // This dictionary takes the place of the process environment, so the test can see what
        // would be written without changing the settings of its own process.
        var set = new Dictionary<string, string>();
        Program.ConfigureSocketEngine(options, _ => null, (k, v) => set[k] = v);
        Assert.Equal("5", set["DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT"]);
        Assert.Equal("1", set["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"]);

        var operators = new Dictionary<string, string?> { ["DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT"] = "12", ["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "0" };
        // Entries from the first half must go, or the check that nothing was written would fail
        // even when the operator's 12 and 0 are respected.
        set.Clear();
        Program.ConfigureSocketEngine(options, k => operators.GetValueOrDefault(k), (k, v) => set[k] = v);
        Assert.Empty(set);
    }

    [Fact]
    public async Task Serving_without_a_secret_is_a_usage_error()
    {
        var (code, _, error) = await RunAsync("--db", DatabasePath);

        Assert.Equal(2, code);
        Assert.StartsWith("A signing secret is needed", error);
    }

    [Fact]
    public async Task Help_prints_usage_and_exits_0()
    {
        var (code, output, _) = await RunAsync("--help");

        Assert.Equal(0, code);
        Assert.Contains("--set-status NAME N", output);
    }

    [Fact]
    public async Task Set_status_and_unban_edit_the_store_and_exit()
    {
        // The block disposes this store before the commands below open the same file, so they work
        // from what was saved.
        await using (var store = new SqliteAccountStore(DatabasePath))
        {
            await store.InitializeAsync();
            Assert.True(await store.TryCreateAccountAsync(new NewAccount("Ana", "ana", "hash", "10.0.0.1")));
            await store.AddBanAsync("ana", "cheat", "10.0.0.1", "mod");
        }

        // The two commands also cover both spellings of an option, "--db PATH" and "--db=PATH".
        // Unbanning "ANA" must reach the account keyed "ana", taking its status from 3 back to 0.
        Assert.Equal(0, (await RunAsync("--db", DatabasePath, "--set-status", "ana", "3")).Code);
        Assert.Equal(3, await StatusAsync());
        Assert.Equal(0, (await RunAsync("--db=" + DatabasePath, "--unban", "ANA")).Code);
        Assert.Equal(0, await StatusAsync());

        // The arguments are valid and only the account is absent, hence exit code 1 with a single
        // message instead of 2 with the usage text.
        var missing = await RunAsync("--db", DatabasePath, "--set-status", "ghost", "2");
        Assert.Equal(1, missing.Code);
        Assert.Equal("User ghost does not exist", missing.Error.Trim());

        await using var check = new SqliteAccountStore(DatabasePath);
        Assert.Empty(await check.GetBansAsync());
    }

    /// <summary>
    /// The "postgres:" prefix is cut off, while other settings come back unchanged. A host or
    /// server key counts in any position, case or spacing, but "Hosts.db" merely begins with the
    /// same letters and stays a file name.
    /// </summary>
    [Theory]
    [InlineData("postgres:Host=db;Database=x", true, "Host=db;Database=x")]
    [InlineData("Host=db;Username=u", true, "Host=db;Username=u")]
    [InlineData("Username=u; server = db", true, "Username=u; server = db")]
    [InlineData("/var/lib/boulevard/accounts.db", false, "/var/lib/boulevard/accounts.db")]
    [InlineData("Hosts.db", false, "Hosts.db")]
    public void The_database_setting_picks_the_store(string database, bool postgres, string connection)
    {
        Assert.Equal(postgres, AccountStores.IsPostgres(database, out var connectionString));
        Assert.Equal(connection, connectionString);
    }

    [Theory]
    [InlineData("Data Source={0}")]
    [InlineData("DataSource={0};")]
    [InlineData("Filename={0}")]
    [InlineData("{0}")]
    public async Task A_SQLite_file_is_named_by_path_or_by_connection_string(string setting)
    {
        var database = string.Format(setting, DatabasePath);

        // No such account yet, but the store was opened and made.
        Assert.Equal((1, "User ana does not exist"), await RunAsync("--db", database, "--set-status", "ana", "3") is var r ? (r.Code, r.Error.Trim()) : default);

        // The one database must sit exactly at DatabasePath, which shows that the path was taken
        // out of the connection string, without its key or trailing semicolon.
        Assert.Equal([DatabasePath], Directory.GetFiles(_directory, "*.db"));
        Assert.Empty(Directory.GetDirectories(_directory));
    }

    [Theory]
    [InlineData("Data Source=a.db;Mode=ReadOnly", "the server sets Mode itself")]
    [InlineData("Data Source=:memory:", "names no file")]
    [InlineData("Data Source=a.db;Bogus=1", "Not a SQLite connection string")]
    public async Task A_SQLite_connection_string_with_more_than_a_file_is_refused_plainly(string database, string reason)
    {
        var (code, _, error) = await RunAsync("--db", database, "--secret", "s");

        Assert.Equal(2, code);
        // Only the first line is searched, so the reason has to come before anything else that is
        // printed.
        Assert.Contains(reason, error.Split('\n')[0]);
        Assert.Empty(Directory.GetFileSystemEntries(_directory));
    }

    [Fact]
    public async Task A_busy_port_is_one_clear_line()
    {
        // Port 0 lets the system pick a free port. The listener keeps it for the whole run, so the
        // server's own bind has to fail.
        var busy = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        busy.Start();
        try
        {
            var port = ((System.Net.IPEndPoint)busy.LocalEndpoint).Port;

            var (code, _, error) = await RunAsync("--urls", $"http://127.0.0.1:{port}", "--db", DatabasePath, "--secret", "s");

            Assert.Equal(1, code);
            // The whole text is compared and only trailing white space is trimmed, so a stack
            // trace or a second line would fail the test.
            Assert.Equal(
                $"Account server failed: Failed to bind to address http://127.0.0.1:{port}: address already in use: another program is listening there; stop it or choose another port with --urls.",
                error.TrimEnd());
        }
        finally
        {
            busy.Stop();
        }
    }

    private async Task<int?> StatusAsync()
    {
        // A fresh store reads what the command saved. The result is null when there is no such
        // account, which fails the caller's comparison instead of throwing here.
        await using var store = new SqliteAccountStore(DatabasePath);
        return (await store.FindAccountAsync("ana"))?.Status;
    }

    public void Dispose() => Directory.Delete(_directory, recursive: true);
}
