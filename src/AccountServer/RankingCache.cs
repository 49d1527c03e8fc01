using System.Diagnostics;
using System.Globalization;
using System.Text;
using Boulevard.AccountServer.Storage;
using Microsoft.Extensions.Logging;

namespace Boulevard.AccountServer;

/// <summary>
/// Keeps the rendered ranking reply, so a ranking GET costs no query. Every local write that can
/// change the ranking awaits <see cref="RefreshAfterWriteAsync"/> before it replies, so a GET made
/// after that reply shows the write; GETs meanwhile keep the previous reply instead of waiting for
/// the query. The first GET after a write queries once more, so whatever changed in the database
/// since (an operator's edit, another instance's write) shows at once, as it did when a write only
/// dropped the reply; the GETs that come meanwhile get the reply made for the write. The age limit,
/// counted from the start of the query that made a reply, bounds how long a write made by another
/// server instance on the same database goes unseen.
/// </summary>
internal sealed class RankingCache(IAccountStore store, AccountServerOptions options, ILogger<RankingCache> log) : IDisposable
{
    /// <param name="body">The reply, UTF-8.</param>
    /// <param name="generation">The write count read before the query, so the entry shows every write up to it.</param>
    /// <param name="queriedAt">When the query started: the entry is no older than the data it shows.</param>
    /// <param name="forWrite">Made for a write: the next GET queries again.</param>
    private sealed class Entry(byte[] body, long generation, long queriedAt, bool forWrite)
    {
        public byte[] Body { get; } = body;
        public long Generation { get; } = generation;
        public long QueriedAt { get; } = queriedAt;
        public int RequeryPending = forWrite ? 1 : 0;
    }

    // One query at a time: writers and readers after an expiry wait for one shared load.
    private readonly SemaphoreSlim _loading = new(1, 1);
    private Entry? _entry;
    private long _generation;
    private int _refreshingAhead;
    private volatile bool _disposed;

    public ValueTask<byte[]> GetAsync(CancellationToken cancellationToken)
    {
        var entry = Volatile.Read(ref _entry);
        if (entry is not null)
        {
            if (Volatile.Read(ref entry.RequeryPending) == 1 && Interlocked.Exchange(ref entry.RequeryPending, 0) == 1)
            {
                return RequeryAsync(cancellationToken);
            }
            var age = Stopwatch.GetElapsedTime(entry.QueriedAt);
            if (age < options.RankingCacheLifetime)
            {
                // Past half its life the entry is replaced in the background, so under steady
                // traffic no request waits for an expiry.
                if (age >= options.RankingCacheLifetime / 2)
                {
                    RefreshAhead(entry);
                }
                return ValueTask.FromResult(entry.Body);
            }
        }
        return LoadAsync(cancellationToken);
    }

    /// <summary>
    /// The line of the ranking reply that names the account, as "rank|name|kills|deaths|score|status",
    /// or null when the reply does not show it: what every player can read anyway.
    /// </summary>
    public async Task<string?> FindPublicLineAsync(string nameKey, CancellationToken cancellationToken)
    {
        var lines = Encoding.UTF8.GetString(await GetAsync(cancellationToken)).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var name = lines[i].Split('|', 2)[0];
            if (name.Length > 0 && AccountNames.Key(name) == nameKey)
            {
                return (i + 1).ToString(CultureInfo.InvariantCulture) + "|" + lines[i];
            }
        }
        return null;
    }

    /// <summary>
    /// Called after a write that can change the ranking has been committed: renders a reply that
    /// shows it. Writes that come together share one query. Should the query fail, the kept reply
    /// is dropped, so the next GET queries again rather than serve one without the write.
    /// </summary>
    public async Task RefreshAfterWriteAsync()
    {
        var generation = Interlocked.Increment(ref _generation);
        // Not the writer's cancellation: the reply is shared, and the write is already made.
        await _loading.WaitAsync(CancellationToken.None);
        try
        {
            if (Volatile.Read(ref _entry) is { } entry && entry.Generation >= generation)
            {
                return;
            }
            await QueryAsync(CancellationToken.None, forWrite: true);
        }
        catch (Exception exception)
        {
            Volatile.Write(ref _entry, null);
            if (exception is StoreUnavailableException)
            {
                // The outage has its own line.
                return;
            }
            log.LogWarning("The ranking could not be rendered after a write; the next request queries it again: {Problem}",
                LogText.Escape(exception.Message));
        }
        finally
        {
            _loading.Release();
        }
    }

    private async ValueTask<byte[]> LoadAsync(CancellationToken cancellationToken)
    {
        await _loading.WaitAsync(cancellationToken);
        try
        {
            if (Volatile.Read(ref _entry) is { } entry && Stopwatch.GetElapsedTime(entry.QueriedAt) < options.RankingCacheLifetime)
            {
                return entry.Body;
            }
            return await QueryAsync(cancellationToken);
        }
        finally
        {
            _loading.Release();
        }
    }

    /// <summary>The first GET after a write: a reply from a query that started after it arrived.</summary>
    private async ValueTask<byte[]> RequeryAsync(CancellationToken cancellationToken)
    {
        var arrived = Stopwatch.GetTimestamp();
        await _loading.WaitAsync(cancellationToken);
        try
        {
            if (Volatile.Read(ref _entry) is { } entry && entry.QueriedAt > arrived)
            {
                return entry.Body;
            }
            return await QueryAsync(cancellationToken);
        }
        finally
        {
            _loading.Release();
        }
    }

    private void RefreshAhead(Entry seen)
    {
        if (Interlocked.CompareExchange(ref _refreshingAhead, 1, 0) != 0)
        {
            return;
        }
        // Off the request's thread: the request has its reply already.
        _ = Task.Run(async () =>
        {
            try
            {
                await _loading.WaitAsync();
                try
                {
                    // Another load may have replaced the entry while this one waited.
                    if (ReferenceEquals(Volatile.Read(ref _entry), seen))
                    {
                        await QueryAsync(CancellationToken.None);
                    }
                }
                finally
                {
                    _loading.Release();
                }
            }
            catch (Exception exception) when (!_disposed && exception is not StoreUnavailableException)
            {
                // The entry stays until its age runs out; then a request loads it and sees the fault.
                log.LogWarning("The ranking could not be refreshed ahead of its expiry: {Problem}", LogText.Escape(exception.Message));
            }
            catch (Exception)
            {
                // Shutting down: the store or the semaphore is gone.
            }
            finally
            {
                Volatile.Write(ref _refreshingAhead, 0);
            }
        });
    }

    /// <summary>Runs the query and keeps its reply; called holding <see cref="_loading"/>.</summary>
    private async Task<byte[]> QueryAsync(CancellationToken cancellationToken, bool forWrite = false)
    {
        var generation = Interlocked.Read(ref _generation);
        var queriedAt = Stopwatch.GetTimestamp();
        var rows = await store.GetRankingAsync(options.RankingSize, cancellationToken);
        var entry = new Entry(Render(rows), generation, queriedAt, forWrite);
        Volatile.Write(ref _entry, entry);
        return entry.Body;
    }

    /// <summary>One line per player, rank 1 first: name|kills|deaths|score|status, joined by "\n".</summary>
    internal static byte[] Render(IReadOnlyList<RankingRow> rows)
    {
        var text = new StringBuilder(rows.Count * 32);
        foreach (var row in rows)
        {
            if (text.Length > 0)
            {
                text.Append('\n');
            }
            text.Append(CultureInfo.InvariantCulture,
                $"{row.Name}|{row.Kills}|{row.Deaths}|{row.Score}|{row.Status}");
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    public void Dispose()
    {
        _disposed = true;
        _loading.Dispose();
    }
}
