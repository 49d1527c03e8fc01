using Microsoft.Extensions.Logging;

namespace Boulevard.AccountServer;

/// <summary>Everything the account server needs to start; shared by the executable and an in-process host.</summary>
public sealed class AccountServerOptions
{
    /// <summary>Listen addresses, e.g. "http://127.0.0.1:0" (port 0 picks a free port).</summary>
    public IList<string> Urls { get; } = new List<string>();

    /// <summary>
    /// The store: a SQLite file path, or a PostgreSQL connection string (prefixed "postgres:", or
    /// recognised by a "Host=" or "Server=" key).
    /// </summary>
    public string Database { get; set; } = "accounts.db";

    /// <summary>
    /// A SQLite store waits for the disk at every commit, so not even a power cut can undo one. By
    /// default commits reach the disk at checkpoints, which loses nothing when the server dies.
    /// </summary>
    public bool SqliteFullSync { get; set; }

    /// <summary>
    /// How long a SQLite call waits for a file another program holds locked before its request gets 503
    /// (whole seconds).
    /// </summary>
    internal TimeSpan SqliteBusyTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The shared signing secret; must equal the game's. Required.</summary>
    public string SecretKey { get; set; } = "";

    /// <summary>
    /// The administrator's account name: that account is given status 2 at start-up, when it already held
    /// the name the first time the store was started with it. An account registered under the name later
    /// is never made the administrator this way.
    /// </summary>
    public string? AdminName { get; set; }

    /// <summary>How long a log-in's session token stays valid.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>Live sessions one account keeps; a log-in beyond them ends the oldest.</summary>
    public int MaxSessionsPerAccount { get; set; } = 5;

    /// <summary>How many rows the ranking reply holds.</summary>
    public int RankingSize { get; set; } = 100;

    /// <summary>
    /// Longest time a rendered ranking is served before it is read again. Local writes drop it at
    /// once; the bound is for writes made by other server instances sharing one database.
    /// </summary>
    public TimeSpan RankingCacheLifetime { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Largest accepted request body in bytes; larger bodies get 413.</summary>
    public long MaxRequestBodyBytes { get; set; } = 4096;

    /// <summary>
    /// Proxies whose X-Forwarded-For header is believed, each an address or a network ("10.0.0.0/8").
    /// Requests through them count as coming from the address they forward, for the recorded address,
    /// the limits, /ip and address bans. Empty: the header is ignored and the connection's address counts.
    /// </summary>
    public IList<string> TrustedProxies { get; } = new List<string>();

    /// <summary>
    /// The certificate for https:// addresses: a PKCS#12 file (.pfx, .p12), or a PEM certificate whose
    /// private key is in <see cref="CertificateKeyPath"/> or in the same file.
    /// </summary>
    public string? CertificatePath { get; set; }

    /// <summary>The PEM private key of <see cref="CertificatePath"/>, when it is a separate file.</summary>
    public string? CertificateKeyPath { get; set; }

    /// <summary>The password of a PKCS#12 certificate, if it has one.</summary>
    public string? CertificatePassword { get; set; }

    /// <summary>
    /// Password hashes computed at once, each on a thread of its own with 19 MiB; by default one per
    /// core, since a hash keeps its core busy throughout.
    /// </summary>
    public int HashThreads { get; set; } = Environment.ProcessorCount;

    /// <summary>
    /// Threads that wait on the sockets and run the requests they read (the executable's socket engine;
    /// an in-process host shares its process's). Half the cores by default: fewer, busier threads sleep
    /// less often, and each sleeping thread costs the sender of the next request a wake-up.
    /// </summary>
    public int SocketThreads { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Hashes waiting for a thread; a log-in or registration that finds the queue full gets 503.</summary>
    public int HashQueueLength { get; set; } = 64 * Environment.ProcessorCount;

    /// <summary>Limits on log-in and registration attempts.</summary>
    public CredentialRateLimits RateLimits { get; } = new();

    /// <summary>Clock for token expiry; tests replace it.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Where the server's log goes; by default nowhere (the executable adds the console).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}

/// <summary>
/// Limits on log-in and registration. Registrations are counted per address in <see cref="Window"/>;
/// failed log-ins per name and address and per address in <see cref="FailureWindow"/>, where going
/// over refuses that address (429). Failures on one name from all addresses together only slow
/// further attempts on it by <see cref="NameDelay"/>: they never refuse a correct password, so
/// nobody can lock a player out by guessing at his name. Successful log-ins count against nothing,
/// so players behind one shared address do not lock one another out.
/// </summary>
public sealed class CredentialRateLimits
{
    public bool Enabled { get; set; } = true;

    /// <summary>Registration attempts per address in <see cref="Window"/>.</summary>
    public int RegistrationsPerAddress { get; set; } = 30;

    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Bans one staff account may set in <see cref="Window"/>.</summary>
    public int BansPerStaff { get; set; } = 10;

    /// <summary>Failed log-ins on one name from one address before that address is refused for the name.</summary>
    public int FailuresPerNameAndAddress { get; set; } = 10;

    /// <summary>Failed log-ins from one address, whatever the names, before the address is refused.</summary>
    public int FailuresPerAddress { get; set; } = 100;

    /// <summary>Failed log-ins on one name, from all addresses, after which every attempt on it waits <see cref="NameDelay"/>.</summary>
    public int NameFailuresBeforeDelay { get; set; } = 10;

    public TimeSpan NameDelay { get; set; } = TimeSpan.FromSeconds(1);

    public TimeSpan FailureWindow { get; set; } = TimeSpan.FromMinutes(15);
}
