namespace Boulevard.AccountServer.Storage;

/// <summary>An account as stored. <see cref="Name"/> keeps the spelling it was registered with.</summary>
public sealed record AccountRecord(
    long Id, string Name, string PasswordHash, int Kills, int Deaths, int Score, int Status, string Ip);

/// <summary>One ranking line.</summary>
public sealed record RankingRow(string Name, int Kills, int Deaths, int Score, int Status);

/// <summary>One ban. An empty <see cref="Name"/> is an address-only ban, an empty <see cref="Ip"/> an account-only ban.</summary>
public sealed record BanRecord(string Name, string Reason, string Ip, string BannedBy);

/// <summary>A new account; the name key is the case-folded name that uniqueness is decided on.</summary>
public sealed record NewAccount(string Name, string NameKey, string PasswordHash, string Ip);

public enum BanResult { Done, AccountNotFound }

/// <summary>What giving a name administrator rights at start-up did.</summary>
public enum AdminGrant
{
    /// <summary>The account held the name when it was first given, and has status 2.</summary>
    Granted,
    /// <summary>No account holds the name; none registered under it later will be made the administrator.</summary>
    NoSuchAccount,
    /// <summary>The account was registered after the name was first given, and keeps its status.</summary>
    RegisteredLater,
    /// <summary>Registered later, but already given status 2 by the operator.</summary>
    AlreadyAdministrator,
}

/// <summary>
/// Account, session and ban storage. Every implementation must pass the shared test suite; the
/// schema is created or upgraded by <see cref="InitializeAsync"/> before any other call.
/// </summary>
public interface IAccountStore : IAsyncDisposable
{
    Task InitializeAsync(CancellationToken cancellationToken = default);

    /// <summary>Creates the account; false when the name key is taken (also under a race).</summary>
    Task<bool> TryCreateAccountAsync(NewAccount account, CancellationToken cancellationToken = default);

    Task<AccountRecord?> FindAccountAsync(string nameKey, CancellationToken cancellationToken = default);

    Task UpdatePasswordHashAsync(long accountId, string passwordHash, CancellationToken cancellationToken = default);

    /// <summary>
    /// Sets the totals, unless one of them would go down (an old upload replayed, or a forged one):
    /// then nothing changes and the result is false. Decided inside the database, so racing uploads
    /// cannot roll each other back.
    /// </summary>
    Task<bool> UpdateStatisticsAsync(long accountId, int kills, int deaths, int score, CancellationToken cancellationToken = default);

    /// <summary>Sets an account's status; false when there is no such account.</summary>
    Task<bool> SetStatusAsync(string nameKey, int status, CancellationToken cancellationToken = default);

    /// <summary>
    /// Gives the account holding the name status 2, when it is the account that held the name the first
    /// time this was asked for it. The first request is remembered, with the account holding the name then
    /// or with none, so registering the name afterwards, in any spelling that normalises to it, never
    /// makes anyone the administrator.
    /// </summary>
    Task<AdminGrant> GrantAdministratorAsync(string nameKey, CancellationToken cancellationToken = default);

    /// <summary>Best first: by score, then kills, then fewer deaths, then the earlier account.</summary>
    Task<IReadOnlyList<RankingRow>> GetRankingAsync(int count, CancellationToken cancellationToken = default);

    /// <summary>
    /// The account's position in the ranking order (1 = first): one more than the accounts ranked before
    /// it. Counted over the ranking index, so it costs a walk of the index up to the account, which grows
    /// with its rank and never reads the table.
    /// </summary>
    Task<long> GetRankAsync(AccountRecord account, CancellationToken cancellationToken = default);

    /// <summary>
    /// A number that changes with every change to the bans (added or removed, by any server instance or
    /// by the command line), so a kept ban list can be checked for being current with one point read.
    /// </summary>
    Task<long> GetBanVersionAsync(CancellationToken cancellationToken = default);

    /// <summary>Adds a session and ends the account's oldest beyond the <paramref name="keep"/> newest, this one included.</summary>
    Task AddSessionAsync(byte[] tokenHash, long accountId, DateTimeOffset expiresAt, int keep, CancellationToken cancellationToken = default);

    /// <summary>Ends a session; false when there was no live one with that token hash by <paramref name="now"/>.</summary>
    Task<bool> DeleteSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>The account a session token hash belongs to, when the session has not expired by <paramref name="now"/>.</summary>
    Task<AccountRecord?> FindSessionAccountAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default);

    Task DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>
    /// Records a ban. With a name, the account must exist; its status becomes 1 and the ban keeps
    /// the account's own spelling of the name.
    /// </summary>
    Task<BanResult> AddBanAsync(string nameKey, string reason, string ip, string bannedBy, CancellationToken cancellationToken = default);

    /// <summary>Removes every ban of an account and gives it status 0; false when there is no such account.</summary>
    Task<bool> RemoveBansAsync(string nameKey, CancellationToken cancellationToken = default);

    /// <summary>The distinct statuses of the accounts registered from an address's block (see <see cref="AddressBlocks"/>).</summary>
    Task<IReadOnlyList<int>> GetStatusesAtAddressAsync(string ip, CancellationToken cancellationToken = default);

    /// <summary>All bans, oldest first.</summary>
    Task<IReadOnlyList<BanRecord>> GetBansAsync(CancellationToken cancellationToken = default);

    /// <summary>The latest ban of an address's block (see <see cref="AddressBlocks"/>), if any.</summary>
    Task<BanRecord?> FindAddressBanAsync(string ip, CancellationToken cancellationToken = default);

    /// <summary>The latest ban of an account, if any.</summary>
    Task<BanRecord?> FindLatestBanAsync(string nameKey, CancellationToken cancellationToken = default);

    Task PingAsync(CancellationToken cancellationToken = default);
}
