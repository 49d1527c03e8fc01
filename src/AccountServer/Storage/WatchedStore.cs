/*
 * Decorates another account store: each forwarding member starts the inner store's call and hands
 * the resulting task to one of two Watch overloads, one for calls with a result and one for calls
 * without. Watch tells StoreOutage about a success, or lets Unavailable record an outage and wrap
 * the exception; other exceptions pass through unchanged and are not recorded. The class keeps no
 * outage state itself, so what one call reports affects how StoreOutage treats the next. Failures
 * reach Watch only through the task it awaits.
 */
namespace Boulevard.AccountServer.Storage;

/// <summary>
/// The store as the request handlers see it: every call reports to <see cref="StoreOutage"/> whether
/// the store answered, and an outage reaches the handler as <see cref="StoreUnavailableException"/>,
/// which the server answers with 503 and a retry hint instead of a fault of its own.
/// </summary>
internal sealed class WatchedStore(IAccountStore store, StoreOutage outage) : IAccountStore
{
    /// <summary>
    /// The result is handed back unchanged, and null or false still counts as an answer:
    /// FindAccountAsync returning null means the store replied, so Answered runs.
    /// </summary>
    private async Task<T> Watch<T>(Task<T> call)
    {
        try
        {
            // The await has to stay inside the try; returning the task directly would let its
            // exception surface in the caller, past the catch below.
            var result = await call;
            // Reached only after success. While an outage is on, this ends it only if the last
            // failure is at least 2 seconds old, so a read succeeding 0.5 s after a failed write
            // changes nothing.
            outage.Answered();
            return result;
        }
        catch (Exception exception) when (StoreOutage.IsOutage(exception))
        {
            // The filter decides before the catch is entered. A SqliteException with code 5 (busy)
            // is replaced here, while code 19 (constraint) or a cancellation leaves with its own
            // type and stack.
            throw Unavailable(exception);
        }
    }

    /// <summary>
    /// Same contract for calls without a result. Overload resolution sends a Task&lt;T&gt; to the
    /// generic version, so a result is not lost here.
    /// </summary>
    private async Task Watch(Task call)
    {
        try
        {
            await call;
            outage.Answered();
        }
        catch (Exception exception) when (StoreOutage.IsOutage(exception))
        {
            throw Unavailable(exception);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the throw in each Watch ends that path
    /// visibly to the compiler.
    /// </summary>
    private StoreUnavailableException Unavailable(Exception exception)
    {
        // Recorded before the handler sees the exception, so IsDown is already set by then. The
        // number of 503 replies is counted separately, by StoreOutage.Refused.
        outage.Failed(exception);
        // The cause stays available as InnerException, with its message reused.
        return new StoreUnavailableException(exception);
    }

    public Task InitializeAsync(CancellationToken cancellationToken = default) =>
        Watch(store.InitializeAsync(cancellationToken));

    /// <summary>
    /// A false result is an ordinary reply, not a failure, and is reported as answered.
    /// </summary>
    public Task<bool> TryCreateAccountAsync(NewAccount account, CancellationToken cancellationToken = default) =>
        Watch(store.TryCreateAccountAsync(account, cancellationToken));

    public Task<AccountRecord?> FindAccountAsync(string nameKey, CancellationToken cancellationToken = default) =>
        Watch(store.FindAccountAsync(nameKey, cancellationToken));

    public Task UpdatePasswordHashAsync(long accountId, string passwordHash, CancellationToken cancellationToken = default) =>
        Watch(store.UpdatePasswordHashAsync(accountId, passwordHash, cancellationToken));

    public Task<bool> UpdateStatisticsAsync(long accountId, int kills, int deaths, int score, CancellationToken cancellationToken = default) =>
        Watch(store.UpdateStatisticsAsync(accountId, kills, deaths, score, cancellationToken));

    public Task<bool> SetStatusAsync(string nameKey, int status, CancellationToken cancellationToken = default) =>
        Watch(store.SetStatusAsync(nameKey, status, cancellationToken));

    public Task<AdminGrant> GrantAdministratorAsync(string nameKey, CancellationToken cancellationToken = default) =>
        Watch(store.GrantAdministratorAsync(nameKey, cancellationToken));

    public Task<IReadOnlyList<RankingRow>> GetRankingAsync(int count, CancellationToken cancellationToken = default) =>
        Watch(store.GetRankingAsync(count, cancellationToken));

    public Task<long> GetRankAsync(AccountRecord account, CancellationToken cancellationToken = default) =>
        Watch(store.GetRankAsync(account, cancellationToken));

    public Task<long> GetBanVersionAsync(CancellationToken cancellationToken = default) =>
        Watch(store.GetBanVersionAsync(cancellationToken));

    public Task AddSessionAsync(byte[] tokenHash, long accountId, DateTimeOffset expiresAt, int keep, CancellationToken cancellationToken = default) =>
        Watch(store.AddSessionAsync(tokenHash, accountId, expiresAt, keep, cancellationToken));

    public Task<bool> DeleteSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        Watch(store.DeleteSessionAsync(tokenHash, now, cancellationToken));

    public Task<AccountRecord?> FindSessionAccountAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        Watch(store.FindSessionAccountAsync(tokenHash, now, cancellationToken));

    public Task DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken cancellationToken = default) =>
        Watch(store.DeleteExpiredSessionsAsync(now, cancellationToken));

    public Task<BanResult> AddBanAsync(string nameKey, string reason, string ip, string bannedBy, CancellationToken cancellationToken = default) =>
        Watch(store.AddBanAsync(nameKey, reason, ip, bannedBy, cancellationToken));

    public Task<bool> RemoveBansAsync(string nameKey, CancellationToken cancellationToken = default) =>
        Watch(store.RemoveBansAsync(nameKey, cancellationToken));

    public Task<IReadOnlyList<int>> GetStatusesAtAddressAsync(string ip, CancellationToken cancellationToken = default) =>
        Watch(store.GetStatusesAtAddressAsync(ip, cancellationToken));

    public Task<IReadOnlyList<BanRecord>> GetBansAsync(CancellationToken cancellationToken = default) =>
        Watch(store.GetBansAsync(cancellationToken));

    public Task<BanRecord?> FindAddressBanAsync(string ip, CancellationToken cancellationToken = default) =>
        Watch(store.FindAddressBanAsync(ip, cancellationToken));

    public Task<BanRecord?> FindLatestBanAsync(string nameKey, CancellationToken cancellationToken = default) =>
        Watch(store.FindLatestBanAsync(nameKey, cancellationToken));

    /// <summary>
    /// A successful ping passes through Watch too, so it can end an outage once the calm spell is
    /// over, even when no other call arrives.
    /// </summary>
    public Task PingAsync(CancellationToken cancellationToken = default) =>
        Watch(store.PingAsync(cancellationToken));

    /// <summary>The store belongs to the running server, which disposes it.</summary>
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
