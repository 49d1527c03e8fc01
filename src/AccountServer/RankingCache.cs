using System.Diagnostics;
using System.Globalization;
using System.Text;
using Boulevard.AccountServer.Storage;

namespace Boulevard.AccountServer;

/// <summary>
/// Keeps the rendered ranking reply, so a ranking GET costs no query. Every local write that can
/// change the ranking calls <see cref="Invalidate"/>; the age limit bounds how long a write made
/// by another server instance on the same database goes unseen.
/// </summary>
internal sealed class RankingCache(IAccountStore store, AccountServerOptions options) : IDisposable
{
    private sealed record Entry(byte[] Body, long Generation, long LoadedAt);

    private readonly SemaphoreSlim _loading = new(1, 1);
    private Entry? _entry;
    private long _generation;

    public void Invalidate() => Interlocked.Increment(ref _generation);

    public async ValueTask<byte[]> GetAsync(CancellationToken cancellationToken)
    {
        if (Current() is { } body)
        {
            return body;
        }
        // One load at a time: a burst of requests after a write waits for a single query.
        await _loading.WaitAsync(cancellationToken);
        try
        {
            if (Current() is { } loaded)
            {
                return loaded;
            }
            var generation = Interlocked.Read(ref _generation);
            var rows = await store.GetRankingAsync(options.RankingSize, cancellationToken);
            var entry = new Entry(Render(rows), generation, Stopwatch.GetTimestamp());
            // An entry loaded across a write carries the older generation and is never served.
            Volatile.Write(ref _entry, entry);
            return entry.Body;
        }
        finally
        {
            _loading.Release();
        }
    }

    private byte[]? Current()
    {
        var entry = Volatile.Read(ref _entry);
        if (entry is null || entry.Generation != Interlocked.Read(ref _generation)
            || Stopwatch.GetElapsedTime(entry.LoadedAt) >= options.RankingCacheLifetime)
        {
            return null;
        }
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

    public void Dispose() => _loading.Dispose();
}
