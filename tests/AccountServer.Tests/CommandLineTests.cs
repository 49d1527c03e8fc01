/*
 * Runs the account server's command line in-process through Program.RunAsync and checks the exit
 * code, the printed text and what is left on disk. The RunAsync helper here gathers the code and
 * both outputs; a few tests call CommandLine.Parse, Program.ConfigureSocketEngine or
 * AccountStores.IsPostgres directly, because the answer they check is a returned value. The
 * constructor makes a temporary directory and Dispose deletes it, and xUnit builds a new instance
 * for each case, so no case sees another's files. The runs end with 0 when the work is done, 1
 * when it fails, and 2 when a setting or secret is refused.
 */
using Boulevard.AccountServer.Storage;

namespace Boulevard.AccountServer.Tests;

/// <summary>The operator's command line, through the executable's own entry point.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run at the same time in separate directories.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "boulevard-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_directory);

    /// <summary>32 random bytes in hex, as the game makes its secret.</summary>
    private const string Secret = "e1d24d5aee804ffb91b953dc0eee62418d33144fed0f750cac1f02dcaaa19663";

    /// <summary>
    /// Only a path: no file exists here until a store is opened, so File.Exists on it tells whether
    /// a run got as far as the database.
    /// </summary>
    private string DatabasePath => Path.Combine(_directory, "accounts.db");

    /// <summary>
    /// The environment lookup it passes answers null for every name, so a variable set on the
    /// machine running the tests cannot change a result.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // None of these runs should end up serving; one that does fails rather than waits forever.
        using var serving = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var code = await Program.RunAsync(args, output, error, _ => null, serving.Token);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--db")]
    [InlineData("--urls", "ftp://127.0.0.1:1", "--secret", Secret)]
    [InlineData("--ranking-size", "zero", "--secret", Secret)]
    [InlineData("--set-status", "ana", "7")]
    [InlineData("--set-status", "ana")]
    [InlineData("--admin", "bad-name", "--secret", Secret)]
    [InlineData("--set-status", "ana", "2", "--unban", "ana")]
    [InlineData("--secret", "a", "--secret-file", "b")]
    [InlineData("--urls", "https://127.0.0.1:1", "--secret", Secret)]
    [InlineData("--trusted-proxy", "10.0.0.0/40", "--secret", Secret)]
    [InlineData("--trusted-proxy", "proxy.example", "--secret", Secret)]
    [InlineData("--socket-threads", "0", "--secret", Secret)]
    public async Task Bad_arguments_print_usage_and_exit_2(params string[] args)
    {
        var (code, _, error) = await RunAsync(args);

        Assert.Equal(2, code);
        // Usage after a mistake goes to the error writer, while --help prints it to the output
        // writer.
        Assert.Contains("Usage: Boulevard.AccountServer", error);
    }

    [Fact]
    public void The_socket_threads_reach_the_socket_engine_unless_the_operator_set_it()
    {
        var options = CommandLine.Parse(["--socket-threads", "5", "--secret", Secret], _ => null).Options;
        var set = new Dictionary<string, string>();
        // The setter writes to a dictionary, not to the process environment, where the values
        // would outlast this test and reach others.
        Program.ConfigureSocketEngine(options, _ => null, (k, v) => set[k] = v);
        Assert.Equal("5", set["DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT"]);
        Assert.Equal("1", set["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"]);

        // Both values differ from what the first call set (12 against 5, 0 against 1), and the
        // dictionary is cleared first, so any write over the operator's choice shows up.
        var operators = new Dictionary<string, string?> { ["DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT"] = "12", ["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "0" };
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

    /// <summary>
    /// The expected figures agree with characters times bits per character, rounded down: 31 hex
    /// digits at 4 bits give 124, and 20 base64 characters at 6 bits give 120. A repeated block
    /// counts once: "password" four times is 8 letters at about 4.7 bits, so 37, not 150. The last
    /// two rows expect a reason without a figure.
    /// </summary>
    public static TheoryData<string, string> WeakSecrets => new()
    {
        { "a", "it holds at most 4 bits of entropy" },
        { " ", "it holds at most 5 bits of entropy" },
        { "s3cret", "it holds at most 31 bits of entropy" },
        { "test-signing-secret", "it holds at most 111 bits of entropy" },
        { "d2e93ffd7743f4154233debbb0a595a", "it holds at most 124 bits of entropy" }, // 31 hex digits
        { "P3k4yBgOf+v2x3xipB5W", "it holds at most 120 bits of entropy" }, // 15 random bytes in base64
        { new string('a', 64), "it holds at most 4 bits of entropy" },
        { "0123456789abcdef0123456789abcdef", "it holds at most 64 bits of entropy" },
        { "passwordpasswordpasswordpassword", "it holds at most 37 bits of entropy" },
        { "abcdefghijklmnopqrstuvwxyzabcdefghijklmnopqrstuvwxyz", "it holds at most 122 bits of entropy" },
        { new string('é', 40), "it holds at most 5 bits of entropy" }, // signed as '?' each
        { "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ", "it repeats or runs in a pattern" },
        { new string('a', 60) + "b7Qz", "it repeats or runs in a pattern" },
    };

    [Theory]
    [MemberData(nameof(WeakSecrets))]
    public async Task A_weak_secret_is_refused_with_the_reason(string secret, string reason)
    {
        var (code, _, error) = await RunAsync("--db", DatabasePath, "--secret", secret);

        Assert.Equal(2, code);
        var line = error.Split('\n')[0];
        Assert.StartsWith($"The signing secret is too weak: {reason}", line);
        Assert.EndsWith("make one with: openssl rand -hex 32.", line);
        // No database file means the secret is judged before the store is opened, so a refused
        // start leaves nothing behind.
        Assert.False(File.Exists(DatabasePath));
    }

    /// <summary>
    /// The lower edge of what is accepted: 32 hex digits at 4 bits make 128 bits, where the 31
    /// digits among the weak secrets make 124 and are refused. The option holds the text exactly as
    /// given, not the bytes it encodes.
    /// </summary>
    [Theory]
    [InlineData(Secret)] // as the game makes it
    [InlineData("a0c4933d212ed751119f83d962b3e476")] // 16 bytes in hex
    [InlineData("tpTSTbboottRbhkGf2mIbeQ052AwGg/wJP7a0ttaMe4=")] // the README's base64 recipe
    [InlineData("mQRojn+flMo/DcPQJhHWuw==")] // 16 bytes in base64
    public void Secrets_of_16_random_bytes_or_more_are_taken_as_they_are(string secret) =>
        Assert.Equal(secret, CommandLine.Parse(["--secret", secret], _ => null).Options.SecretKey);

    [Fact]
    public async Task A_weak_secret_from_a_file_or_the_environment_is_refused_too()
    {
        var file = Path.Combine(_directory, "secret.txt");
        await File.WriteAllTextAsync(file, "a\n");

        var fromFile = await RunAsync("--db", DatabasePath, "--secret-file", file);
        // Calls the program directly because the helper's lookup never supplies a variable, and
        // this case needs one.
        var output = new StringWriter();
        var error = new StringWriter();
        var fromEnvironment = await Program.RunAsync(["--db", DatabasePath], output, error,
            name => name == CommandLine.SecretVariable ? "hunter2" : null);

        Assert.Equal(2, fromFile.Code);
        Assert.StartsWith("The signing secret is too weak", fromFile.Error);
        Assert.Equal(2, fromEnvironment);
        Assert.StartsWith("The signing secret is too weak", error.ToString());
    }

    /// <summary>
    /// Skip.If works by throwing, which a plain Theory would report as a failure, so the test has
    /// to be a SkippableTheory.
    /// </summary>
    [SkippableTheory]
    [InlineData("0600", false)]
    [InlineData("0400", false)]
    [InlineData("0640", true)]
    [InlineData("0604", true)]
    [InlineData("0620", true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_secret_file_other_users_can_read_or_change_is_warned_about(string mode, bool warned)
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix permission bits");
        var file = Path.Combine(_directory, "secret.txt");
        await File.WriteAllTextAsync(file, Secret + "\n");
        // The mode is read in base 8: "0640" becomes 416, which is read and write for the owner
        // plus read for the group.
        File.SetUnixFileMode(file, (UnixFileMode)Convert.ToInt32(mode, 8));
        // A busy port ends the run right after the warnings, which come before serving.
        using var busy = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, and the real number can be read from
        // LocalEndpoint only once the listener has started.
        busy.Start();
        var port = ((System.Net.IPEndPoint)busy.LocalEndpoint).Port;

        var (code, _, error) = await RunAsync("--urls", $"http://127.0.0.1:{port}", "--db", DatabasePath, "--secret-file", file);

        Assert.Equal(1, code);
        var warning = $"Warning: other users can read or change the secret file {file} (mode {mode}), and whoever knows the secret " +
            $"can forge requests; make it its owner's only: chmod 600 {file}";
        // One comparison covers both directions: the exact line must be there for 0640, 0604 and
        // 0620, and must be missing for 0600 and 0400.
        Assert.Equal(warned, error.Split('\n').Contains(warning));
        // Shows that the run got as far as binding, so a missing warning is not merely the result
        // of an earlier exit.
        Assert.Contains("address already in use", error);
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
        // The block disposes this store before the command line opens the same file.
        await using (var store = new SqliteAccountStore(DatabasePath))
        {
            await store.InitializeAsync();
            Assert.True(await store.TryCreateAccountAsync(new NewAccount("Ana", "ana", "hash", "10.0.0.1")));
            await store.AddBanAsync("ana", "cheat", "10.0.0.1", "mod");
        }

        Assert.Equal(0, (await RunAsync("--db", DatabasePath, "--set-status", "ana", "3")).Code);
        Assert.Equal(3, await StatusAsync());
        // Covers two more things on the way: the --db=VALUE spelling, and a name in another case
        // than the stored key. Unbanning also takes the status from 3 back to 0, besides removing
        // the ban checked at the end.
        Assert.Equal(0, (await RunAsync("--db=" + DatabasePath, "--unban", "ANA")).Code);
        Assert.Equal(0, await StatusAsync());

        var missing = await RunAsync("--db", DatabasePath, "--set-status", "ghost", "2");
        Assert.Equal(1, missing.Code);
        Assert.Equal("User ghost does not exist", missing.Error.Trim());

        await using var check = new SqliteAccountStore(DatabasePath);
        Assert.Empty(await check.GetBansAsync());
    }

    /// <summary>
    /// The postgres: prefix is cut off, and otherwise the text comes back unchanged. A host or
    /// server key marks PostgreSQL even in second place, in lower case and with spaces around it,
    /// while "Hosts.db" merely begins with the same letters and stays a file.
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

        // A connection string mistaken for a path would leave a file or directory of another name,
        // so the exact listing matters as much as the exit code.
        Assert.Equal([DatabasePath], Directory.GetFiles(_directory, "*.db"));
        Assert.Empty(Directory.GetDirectories(_directory));
    }

    [Theory]
    [InlineData("Data Source=a.db;Mode=ReadOnly", "the server sets Mode itself")]
    [InlineData("Data Source=:memory:", "names no file")]
    [InlineData("Data Source=a.db;Bogus=1", "Not a SQLite connection string")]
    public async Task A_SQLite_connection_string_with_more_than_a_file_is_refused_plainly(string database, string reason)
    {
        var (code, _, error) = await RunAsync("--db", database, "--secret", Secret);

        Assert.Equal(2, code);
        Assert.Contains(reason, error.Split('\n')[0]);
        Assert.Empty(Directory.GetFileSystemEntries(_directory));
    }

    [Fact]
    public async Task A_busy_port_is_one_clear_line()
    {
        var busy = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        busy.Start();
        try
        {
            var port = ((System.Net.IPEndPoint)busy.LocalEndpoint).Port;

            var (code, _, error) = await RunAsync("--urls", $"http://127.0.0.1:{port}", "--db", DatabasePath, "--secret", Secret);

            Assert.Equal(1, code);
            // Comparing the whole error text, not a part of it, proves that no stack trace or
            // second message comes with the line.
            Assert.Equal(
                $"Account server failed: Failed to bind to address http://127.0.0.1:{port}: address already in use: another program is listening there; stop it or choose another port with --urls.",
                error.TrimEnd());
        }
        finally
        {
            busy.Stop();
        }
    }

    /// <summary>
    /// Opens a store of its own for each read, so the value comes from what the command left in the
    /// file. A missing account gives null, which fails the comparison instead of throwing.
    /// </summary>
    private async Task<int?> StatusAsync()
    {
        await using var store = new SqliteAccountStore(DatabasePath);
        return (await store.FindAccountAsync("ana"))?.Status;
    }

    public void Dispose() => Directory.Delete(_directory, recursive: true);
}
