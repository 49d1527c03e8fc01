/*
 * Turns the operator's arguments into a Command: a mode, filled-in server options and, for account
 * changes, a target name and status. Parse splits --option=value pairs, queues the pieces and
 * walks the queue once, with options taking their values from the front. Formats and ranges are
 * checked during that walk. The certificate and secret checks wait until it ends, because options
 * may come in any order, and they run only for serving. Bad input found here surfaces as a
 * UsageException, while a finding that need not stop the server becomes a warning on the Command.
 */
using System.Globalization;

namespace Boulevard.AccountServer;

/// <summary>What the executable was asked to do.</summary>
internal enum CommandMode { Serve, SetStatus, Unban, Help }

/// <summary>
/// TargetName is set, in normalized form, for SetStatus and Unban and stays null for Serve and
/// Help. Status carries the operator's choice only for SetStatus; in the other modes it keeps its
/// 0.
/// </summary>
internal sealed record Command(CommandMode Mode, AccountServerOptions Options, string? TargetName = null, int Status = 0)
{
    /// <summary>Lines for the operator before serving: settings that work but put the server at risk.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];
}

/// <summary>The operator's command line. Errors are thrown as <see cref="UsageException"/>, which ends in exit code 2.</summary>
internal static class CommandLine
{
    /// <summary>Read when neither --secret nor --secret-file is given, so the secret need not appear in a process list.</summary>
    public const string SecretVariable = "BOULEVARD_SECRET_KEY";

    /// <summary>The password of a PKCS#12 certificate, kept out of the process list likewise.</summary>
    public const string CertificatePasswordVariable = "BOULEVARD_CERT_PASSWORD";

    /// <summary>
    /// The defaults quoted here are plain text, not taken from the options, so a changed default or
    /// range has to be changed here by hand too. The indentation of the closing quotes is stripped
    /// from every line.
    /// </summary>
    public const string Usage = """
        Usage: Boulevard.AccountServer [options]

          --urls URLS            listen addresses, separated by ';' (default http://127.0.0.1:5080);
                                 https:// addresses need --cert; plain http:// on an address
                                 other machines can reach is warned about
          --cert PATH            certificate for https://: a .pfx/.p12 file (its password, if any,
                                 in BOULEVARD_CERT_PASSWORD) or a PEM certificate
          --cert-key PATH        the PEM certificate's private key, when in a file of its own
          --trusted-proxy ADDR   a proxy (address or network, e.g. 10.0.0.0/8) whose
                                 X-Forwarded-For is believed; repeat or separate with ','
          --db DATABASE          SQLite file (default accounts.db) or "Data Source=FILE", or a
                                 PostgreSQL connection string: "postgres:Host=...;Database=..."
                                 or any string with Host=
          --sqlite-full-sync     wait for the disk at every SQLite commit (default: at checkpoints,
                                 which loses nothing when the server dies, only on a power cut)
          --secret SECRET        request-signing secret shared with the game: at least 16 random
                                 bytes' worth (32 hex digits), e.g. from openssl rand -hex 32
          --secret-file PATH     read the secret from a file (first line), readable by its owner only
                                 (without either, the secret comes from BOULEVARD_SECRET_KEY)
          --admin NAME           the administrator's account: it gets status 2 at start-up if it
                                 existed when --admin first named it (never one registered later;
                                 use --set-status for that)
          --ranking-size N       rows in the ranking reply (default 100)
          --token-hours H        lifetime of a log-in's session token (default 12)
          --max-sessions N       live sessions per account; a log-in beyond them ends the
                                 oldest (default 5)
          --max-body-bytes N     largest accepted request body (default 4096)
          --register-limit N     registrations per minute per address (default 30)
          --failure-limit N      failed log-ins per 15 minutes on one name from one address
                                 before that address is refused for the name (default 10)
          --address-failure-limit N
                                 failed log-ins per 15 minutes from one address, any names,
                                 before the address is refused (default 100)
          --slow-after N         failed log-ins per 15 minutes on one name, from all addresses,
                                 after which each attempt on it waits a second (default 10)
          --ban-limit N          bans per minute per moderator or administrator (default 10)
          --hash-threads N       password hashes at once, 19 MiB each (default: one per core)
          --hash-queue N         hashes waiting for a thread before log-ins get 503
                                 (default 64 per core)
          --socket-threads N     threads that serve the sockets (default: half the cores)
          --no-rate-limit        no attempt limits (for benchmarks only)
          --set-status NAME N    set an account's status (0 player, 1 banned, 2 administrator,
                                 3 moderator) in the store and exit
          --unban NAME           remove an account's bans, give it status 0, and exit
          --help                 show this text

        Exit codes: 0 done, 1 failure, 2 bad arguments.
        """;

    /// <summary>
    /// The environment comes in as a function that returns null for an unset variable, and it is
    /// asked only when the mode is Serve. Throws UsageException at the first problem found, so the
    /// operator sees one error at a time.
    /// </summary>
    public static Command Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var options = new AccountServerOptions();
        var mode = CommandMode.Serve;
        string? target = null;
        var status = 0;
        string? secret = null;
        string? secretFile = null;
        var warnings = new List<string>();

        // Splitting happens before the walk, so the switch sees "--db=a.db" and "--db a.db" as the
        // same two entries.
        var queue = new Queue<string>(args.SelectMany(SplitEquals));
        // Takes the next entry as the option's value. An entry starting with "--" is refused, so
        // "--db --cert x" reports that --db needs a value instead of using "--cert" as a database
        // name. The same holds after splitting: "--secret=--x" is refused too.
        string Next(string option) =>
            queue.TryDequeue(out var value) && !value.StartsWith("--", StringComparison.Ordinal)
                ? value
                : throw new UsageException($"{option} needs a value.");

        // Serve doubles as "nothing chosen yet", so any second mode option throws, even the same
        // one repeated.
        void SetMode(CommandMode next)
        {
            if (mode != CommandMode.Serve)
            {
                throw new UsageException("Give only one of --set-status and --unban.");
            }
            mode = next;
        }

        // A repeated single-valued option overwrites the earlier value, while --urls and
        // --trusted-proxy add to their lists.
        while (queue.TryDequeue(out var arg))
        {
            switch (arg)
            {
                case "--help" or "-h":
                    // Returns at once: later arguments are not looked at and no secret is needed.
                    // A mistake before --help has already thrown by then.
                    return new Command(CommandMode.Help, options);
                case "--urls":
                    foreach (var url in Next(arg).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        // Parsing alone is not enough: "localhost:5080" is a valid absolute URI
                        // whose scheme is "localhost", so the scheme is compared as well.
                        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
                            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        {
                            throw new UsageException($"Not an http:// or https:// address: {url}");
                        }
                        options.Urls.Add(url);
                    }
                    break;
                case "--cert":
                    options.CertificatePath = Next(arg);
                    break;
                case "--cert-key":
                    options.CertificateKeyPath = Next(arg);
                    break;
                case "--trusted-proxy":
                    foreach (var proxy in Next(arg).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        try
                        {
                            // Called only for its exception, so a malformed address stops the
                            // program as a usage error; the list keeps the text as given.
                            AccountServerHost.ParseNetwork(proxy);
                        }
                        catch (ArgumentException exception)
                        {
                            throw new UsageException(exception.Message);
                        }
                        options.TrustedProxies.Add(proxy);
                    }
                    break;
                case "--db":
                    options.Database = Next(arg);
                    // A PostgreSQL connection string is not examined further here. Anything else
                    // must pass as a SQLite database, and SqlitePath is called just to find out,
                    // its result dropped.
                    if (!Storage.AccountStores.IsPostgres(options.Database, out _))
                    {
                        try
                        {
                            Storage.AccountStores.SqlitePath(options.Database);
                        }
                        catch (ArgumentException exception)
                        {
                            // ArgumentException appends " (Parameter 'name')" to its message; the
                            // part from there on means nothing to an operator and is cut off.
                            throw new UsageException(exception.Message.Split(" (Parameter", 2)[0]);
                        }
                    }
                    break;
                case "--sqlite-full-sync":
                    options.SqliteFullSync = true;
                    break;
                case "--secret":
                    secret = Next(arg);
                    break;
                case "--secret-file":
                    secretFile = Next(arg);
                    break;
                case "--admin":
                    options.AdminName = Name(Next(arg));
                    break;
                case "--ranking-size":
                    options.RankingSize = Integer(arg, Next(arg), 1, 100_000);
                    break;
                case "--token-hours":
                    // The upper bound is 24 * 365 = 8760 hours, one year.
                    options.TokenLifetime = TimeSpan.FromHours(Integer(arg, Next(arg), 1, 24 * 365));
                    break;
                case "--max-sessions":
                    options.MaxSessionsPerAccount = Integer(arg, Next(arg), 1, 1000);
                    break;
                case "--max-body-bytes":
                    // From 256 bytes up to 1 << 20 = 1,048,576 bytes, 1 MiB.
                    options.MaxRequestBodyBytes = Integer(arg, Next(arg), 256, 1 << 20);
                    break;
                case "--register-limit":
                    options.RateLimits.RegistrationsPerAddress = Integer(arg, Next(arg), 1, 1_000_000);
                    break;
                case "--failure-limit":
                    options.RateLimits.FailuresPerNameAndAddress = Integer(arg, Next(arg), 1, 1_000_000);
                    break;
                case "--address-failure-limit":
                    options.RateLimits.FailuresPerAddress = Integer(arg, Next(arg), 1, 1_000_000);
                    break;
                case "--slow-after":
                    options.RateLimits.NameFailuresBeforeDelay = Integer(arg, Next(arg), 1, 1_000_000);
                    break;
                case "--ban-limit":
                    options.RateLimits.BansPerStaff = Integer(arg, Next(arg), 1, 1_000_000);
                    break;
                case "--hash-threads":
                    options.HashThreads = Integer(arg, Next(arg), 1, 1024);
                    break;
                case "--hash-queue":
                    options.HashQueueLength = Integer(arg, Next(arg), 1, 1_000_000);
                    break;
                case "--socket-threads":
                    options.SocketThreads = Integer(arg, Next(arg), 1, 1024);
                    break;
                case "--no-rate-limit":
                    // Only the switch is turned off; limits given by other options are still
                    // range-checked and stored.
                    options.RateLimits.Enabled = false;
                    break;
                case "--set-status":
                    // The mode is claimed before the values are read, so a clash of modes is
                    // reported ahead of a missing name.
                    SetMode(CommandMode.SetStatus);
                    target = Name(Next(arg));
                    // A second value from the queue: "--set-status bob 3" and "--set-status=bob 3"
                    // both reach this with "3" at the front.
                    status = Integer(arg, Next(arg), 0, 3);
                    break;
                case "--unban":
                    SetMode(CommandMode.Unban);
                    target = Name(Next(arg));
                    break;
                default:
                    throw new UsageException($"Unknown argument: {arg}");
            }
        }

        // Filled in after the walk because --urls appends; a default put in earlier would stay
        // beside the operator's addresses. A --urls value of only separators, such as ";", also
        // ends up here.
        if (options.Urls.Count == 0)
        {
            options.Urls.Add("http://127.0.0.1:5080");
        }
        // Setting a status or unbanning needs neither certificate nor secret, so those commands
        // run without them and do not read the secret file.
        if (mode == CommandMode.Serve)
        {
            if (options.CertificatePath is null
                && options.Urls.Any(url => url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
            {
                throw new UsageException("https:// addresses need a certificate: --cert PATH.");
            }
            options.CertificatePassword = environment(CertificatePasswordVariable);
            if (secret is not null && secretFile is not null)
            {
                throw new UsageException("Give either --secret or --secret-file, not both.");
            }
            // First source that is not null wins: --secret, then the file, then the environment. A
            // file with a blank first line is not null, so the environment is not tried and the
            // length check below rejects it.
            options.SecretKey = secret ?? ReadSecretFile(secretFile, warnings) ?? environment(SecretVariable) ?? "";
            if (options.SecretKey.Length == 0)
            {
                throw new UsageException($"A signing secret is needed: --secret, --secret-file or {SecretVariable}.");
            }
            // Null means the secret is acceptable, otherwise the text says what is wrong. It runs
            // after the choice of source, so all three are held to the same rule.
            if (SigningSecret.Weakness(options.SecretKey) is { } weakness)
            {
                throw new UsageException(weakness + ".");
            }
        }
        return new Command(mode, options, target, status) { Warnings = warnings };
    }

    /// <summary>"--option=value" is the same as "--option value".</summary>
    private static IEnumerable<string> SplitEquals(string arg)
    {
        // Only the first '=' splits, so "--db=Data Source=a.db" gives "--db" and "Data
        // Source=a.db". Entries without the leading "--", such as a connection string given
        // separately, stay whole. An index of 2 means no option name, as in "--=x", which is left
        // to fail as an unknown argument.
        var equals = arg.IndexOf('=');
        return arg.StartsWith("--", StringComparison.Ordinal) && equals > 2
            ? [arg[..equals], arg[(equals + 1)..]]
            : [arg];
    }

    /// <summary>
    /// TryNormalize returns a description of the problem, or null when the name is usable; callers
    /// get the normalized form, not what was typed.
    /// </summary>
    private static string Name(string name) =>
        AccountNames.TryNormalize(name, out var normalized) is { } problem ? throw new UsageException($"{problem}: {name}") : normalized;

    /// <summary>
    /// NumberStyles.None admits digits only: "+5", "-1", " 5" and "1,000" are refused. A number too
    /// large for an int fails to parse and gets the same message as one outside min to max, both
    /// ends included.
    /// </summary>
    private static int Integer(string option, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new UsageException($"{option} takes a whole number from {min} to {max}, not {text}.");

    /// <summary>Group and other users' permission bits: any of them lets someone else read or replace the secret.</summary>
    private const UnixFileMode OthersAccess = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Returns null only when no path was given, which lets the caller go on to the environment. A
    /// file that cannot be read throws instead of falling through to another source.
    /// </summary>
    private static string? ReadSecretFile(string? path, List<string> warnings)
    {
        if (path is null)
        {
            return null;
        }
        try
        {
            // ReadLines is lazy, so only the start of the file is read. Trimming drops stray
            // spaces around the secret, which would otherwise become part of the key.
            var secret = File.ReadLines(path).FirstOrDefault()?.Trim() ?? "";
            // File modes exist only on Unix, and GetUnixFileMode throws on Windows, so the system
            // is tested first. Loose permissions add a warning but do not stop the start.
            if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) is var mode && (mode & OthersAccess) != 0)
            {
                // Shown the way chmod writes it: owner read-write with group and other read is 420
                // in decimal, "644" in octal, padded to "0644".
                var octal = Convert.ToString((int)mode, 8).PadLeft(4, '0');
                warnings.Add($"Warning: other users can read or change the secret file {path} (mode {octal}), and whoever " +
                    $"knows the secret can forge requests; make it its owner's only: chmod 600 {path}");
            }
            return secret;
        }
        catch (IOException exception)
        {
            throw new UsageException($"Cannot read the secret file: {exception.Message}");
        }
        catch (UnauthorizedAccessException exception)
        {
            // UnauthorizedAccessException does not derive from IOException, so a file the process
            // may not open needs its own catch.
            throw new UsageException($"Cannot read the secret file: {exception.Message}");
        }
    }
}

/// <summary>
/// Its message is written for the operator. Parsing turns the expected ArgumentException and file
/// errors into this type, so a caller can tell bad arguments from other failures.
/// </summary>
internal sealed class UsageException(string message) : Exception(message);
