using System.Text;
using Boulevard.AccountServer.Storage;

namespace Boulevard.AccountServer;

/// <summary>
/// Keeps the rendered ban list. The list is sent whole to every player opening the log-in screen and
/// grows with every ban, while bans change rarely; each GET reads the bans' change counter (one point
/// read) and renders again only when it moved. The counter is raised in the transaction of every ban
/// and unban, by any instance on the same database or by the command line, so the list served is never
/// older than the last committed change.
/// </summary>
internal sealed class BanListCache(IAccountStore store) : IDisposable
{
    private sealed record Entry(long Version, byte[] Body);

    // One rendering at a time: GETs that find the list stale together share it.
    private readonly SemaphoreSlim _rendering = new(1, 1);
    private Entry? _entry;

    public async Task<byte[]> GetAsync(CancellationToken cancellationToken)
    {
        var version = await store.GetBanVersionAsync(cancellationToken);
        if (Volatile.Read(ref _entry) is { } entry && entry.Version >= version)
        {
            return entry.Body;
        }
        await _rendering.WaitAsync(cancellationToken);
        try
        {
            if (Volatile.Read(ref _entry) is { } rendered && rendered.Version >= version)
            {
                return rendered.Body;
            }
            // The counter before the bans: a change committed between the two reads shows in the list
            // and moves the counter past this entry, so the next GET renders again rather than miss one.
            var current = await store.GetBanVersionAsync(cancellationToken);
            var body = Render(await store.GetBansAsync(cancellationToken));
            Volatile.Write(ref _entry, new Entry(current, body));
            return body;
        }
        finally
        {
            _rendering.Release();
        }
    }

    /// <summary>"Emty" when there is no ban, else one line name|reason|IP|banned-by per ban, oldest first, joined by "\n".</summary>
    internal static byte[] Render(IReadOnlyList<BanRecord> bans)
    {
        if (bans.Count == 0)
        {
            return Encoding.UTF8.GetBytes(Replies.EmptyBanList);
        }
        var text = new StringBuilder(bans.Count * 48);
        foreach (var ban in bans)
        {
            if (text.Length > 0)
            {
                text.Append('\n');
            }
            text.Append(ban.Name).Append('|').Append(ban.Reason).Append('|').Append(ban.Ip).Append('|').Append(ban.BannedBy);
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    public void Dispose() => _rendering.Dispose();
}
