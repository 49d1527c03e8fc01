using System.Diagnostics;
using System.Globalization;
using Boulevard.AccountServer;
using Boulevard.AccountServer.Storage;

// Helpers for the shell benchmarks beside this folder:
//   hasher-rate SECONDS             password verifications per second on all cores (the log-in baseline)
//   seed DATABASE COUNT             adds COUNT accounts player0.. with varied statistics to a store
//   hash SECRET TEXT                prints the request signature of TEXT + SECRET
//   bulk-seed DATABASE COUNT        fills a new store with COUNT accounts in one transaction (COPY on PostgreSQL)
//   sizes BENCHMARKDOTNET-ARGS      the store's costs by number of players and bans (see SizeBenchmarks.cs)
if (args is ["sizes", ..])
{
    var summaries = BenchmarkDotNet.Running.BenchmarkSwitcher
        .FromTypes([typeof(Boulevard.AccountServer.Bench.StoreSizeBenchmarks), typeof(Boulevard.AccountServer.Bench.BanListBenchmarks)])
        .Run(args[1..]).ToArray();
    // A row that could not run prints as NA; a run that quotes figures must not pass over it.
    return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success || r.ResultStatistics == null)) ? 1 : 0;
}
return args switch
{
    ["bulk-seed", var database, var count] => await Boulevard.AccountServer.Bench.BulkSeed.PrintAsync(database, int.Parse(count, CultureInfo.InvariantCulture)),
    ["hasher-rate", var seconds] => HasherRate(double.Parse(seconds, CultureInfo.InvariantCulture)),
    ["seed", var database, var count] => await SeedAsync(database, int.Parse(count, CultureInfo.InvariantCulture)),
    ["hash", var secret, var text] => PrintSignature(text + secret),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: hasher-rate SECONDS | seed DATABASE COUNT | hash SECRET TEXT");
    return 2;
}

static int PrintSignature(string text)
{
    Console.WriteLine(RequestSignature.Compute(text));
    return 0;
}

// Same hasher and settings as the server's log-in, one verifying thread per core.
static int HasherRate(double seconds)
{
    using var hasher = new PasswordHashing(1, 1);
    var hash = PasswordHashing.Hash("bench-password");
    var verified = 0L;
    var stopwatch = Stopwatch.StartNew();
    var threads = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() =>
    {
        var mine = 0L;
        while (stopwatch.Elapsed.TotalSeconds < seconds)
        {
            if (hasher.Verify("bench", hash, "bench-password") != PasswordCheck.Right)
            {
                throw new InvalidOperationException("verification failed");
            }
            mine++;
        }
        Interlocked.Add(ref verified, mine);
    })).ToList();
    threads.ForEach(t => t.Start());
    threads.ForEach(t => t.Join());
    Console.WriteLine((verified / stopwatch.Elapsed.TotalSeconds).ToString("F1", CultureInfo.InvariantCulture));
    return 0;
}

// Straight into the store with one shared password hash: hashing 10,000 passwords would take
// minutes and tells nothing about the ranking.
static async Task<int> SeedAsync(string database, int count)
{
    await using var store = AccountStores.Create(database);
    await store.InitializeAsync();
    var hash = PasswordHashing.Hash("bench-password");
    await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, cancellationToken) =>
    {
        var name = "player" + i.ToString(CultureInfo.InvariantCulture);
        if (!await store.TryCreateAccountAsync(new NewAccount(name, name, hash, ""), cancellationToken))
        {
            return;
        }
        var account = await store.FindAccountAsync(name, cancellationToken)
            ?? throw new InvalidOperationException("account vanished: " + name);
        // Scores spread over a wide range, with ties, so the ordering has work to do.
        var score = (int)((uint)i * 2654435761u % 50_000);
        await store.UpdateStatisticsAsync(account.Id, i % 97, i % 13, score, cancellationToken);
    });
    Console.Error.WriteLine($"seeded {count} accounts");
    return 0;
}
