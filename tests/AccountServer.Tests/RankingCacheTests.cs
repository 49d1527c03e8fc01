using System.Reflection;
using System.Text;
using Boulevard.AccountServer.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Boulevard.AccountServer.Tests;

/// <summary>
/// The cache between writes and ranking GETs. The servers' own tests show that a GET after a write
/// shows it; these hold the ranking query open to show what happens while it runs.
/// </summary>
public sealed class RankingCacheTests : IDisposable
{
    private readonly RankingSource _source = RankingSource.Create();
    private readonly RankingCache _cache;

    public RankingCacheTests()
    {
        _cache = new RankingCache((IAccountStore)(object)_source, new AccountServerOptions { SecretKey = "s" },
            NullLogger<RankingCache>.Instance);
    }

    [Fact]
    public async Task Requests_keep_the_previous_reply_while_writes_are_rendered_and_writes_together_share_a_query()
    {
        _source.Score = 1;
        Assert.Equal("ana|0|0|1|0", await GetAsync());

        var held = _source.HoldNextQuery();
        _source.Score = 2;
        var first = _cache.RefreshAfterWriteAsync();
        _source.Score = 3;
        var second = _cache.RefreshAfterWriteAsync();
        var third = _cache.RefreshAfterWriteAsync();

        // The query is still running: the request is answered at once, from the reply it replaces.
        var during = _cache.GetAsync(CancellationToken.None);
        Assert.True(during.IsCompletedSuccessfully);
        Assert.Equal("ana|0|0|1|0", Encoding.UTF8.GetString(await during));
        Assert.False(first.IsCompleted);

        held.SetResult();
        await Task.WhenAll(first, second, third);
        // The held query, then one for both writes that came while it ran.
        Assert.Equal(3, _source.Queries);

        // The first request after them queries once more, so a change made in the database since shows.
        _source.Score = 4;
        Assert.Equal("ana|0|0|4|0", await GetAsync());
        Assert.Equal("ana|0|0|4|0", await GetAsync());
        Assert.Equal(4, _source.Queries);
    }

    [Fact]
    public async Task A_reply_that_cannot_be_rendered_after_a_write_is_queried_again_by_the_next_request()
    {
        _source.Score = 1;
        Assert.Equal("ana|0|0|1|0", await GetAsync());

        _source.FailNextQuery = true;
        _source.Score = 2;
        await _cache.RefreshAfterWriteAsync();

        // Not the reply from before the write.
        Assert.Equal("ana|0|0|2|0", await GetAsync());
        Assert.Equal(3, _source.Queries);
    }

    private async Task<string> GetAsync() => Encoding.UTF8.GetString(await _cache.GetAsync(CancellationToken.None));

    public void Dispose() => _cache.Dispose();

    /// <summary>A store that answers the ranking query only, with one row whose score the test sets.</summary>
    public class RankingSource : DispatchProxy
    {
        private TaskCompletionSource? _hold;

        public int Score { get; set; }

        public bool FailNextQuery { get; set; }

        public int Queries { get; private set; }

        public static RankingSource Create() => (RankingSource)(object)Create<IAccountStore, RankingSource>();

        public TaskCompletionSource HoldNextQuery() => _hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod?.Name != nameof(IAccountStore.GetRankingAsync))
            {
                throw new NotSupportedException(targetMethod?.Name);
            }
            Queries++;
            // Read when the query starts, as a database would.
            var rows = (IReadOnlyList<RankingRow>)[new RankingRow("ana", 0, 0, Score, 0)];
            if (FailNextQuery)
            {
                FailNextQuery = false;
                return Task.FromException<IReadOnlyList<RankingRow>>(new InvalidOperationException("the store does not answer"));
            }
            var hold = _hold;
            _hold = null;
            return hold is null ? Task.FromResult(rows) : AfterAsync(hold.Task, rows);
        }

        private static async Task<IReadOnlyList<RankingRow>> AfterAsync(Task hold, IReadOnlyList<RankingRow> rows)
        {
            await hold;
            return rows;
        }
    }
}
