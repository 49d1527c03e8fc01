/*
 * Runs the inherited behaviour tests against a SQLite file in a temporary directory unique to each
 * test instance. CreateDatabaseAsync makes the directory and only names the file; the helpers open
 * their own connections to it, and DropDatabaseAsync deletes the whole directory.
 */
using System.Text;

namespace Boulevard.AccountServer.Tests;

public sealed class SqliteAccountServerTests : AccountServerBehaviour
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "boulevard-accounts-" + Guid.NewGuid().ToString("N"));

    protected override string? SkipReason => null;

    protected override Task<string> CreateDatabaseAsync()
    {
        Directory.CreateDirectory(_directory);
        return Task.FromResult(Path.Combine(_directory, "accounts.db"));
    }

    protected override StoreOutageSwitch CutOffStore(AccountServerOptions options)
    {
        // A blocked write waits this long before failing, so a short timeout keeps the outage
        // tests quick.
        options.SqliteBusyTimeout = TimeSpan.FromSeconds(1);
        return new SqliteWriteLock(Database);
    }

    protected override async Task ExecuteSqlAsync(string sql)
    {
        // Without pooling, disposing the connection closes the file handle, so none of these
        // helpers holds the file when the directory is deleted.
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Database};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    protected override async Task<string> QueryPlanAsync(string sql)
    {
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Database};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "EXPLAIN QUERY PLAN " + sql;
        await using var reader = await command.ExecuteReaderAsync();
        var plan = new StringBuilder();
        while (await reader.ReadAsync())
        {
            // Column 3 of EXPLAIN QUERY PLAN is the readable detail; the ones before it are
            // numbers.
            plan.AppendLine(reader.GetString(3));
        }
        return plan.ToString();
    }

    protected override Task DropDatabaseAsync()
    {
        Directory.Delete(_directory, recursive: true);
        return Task.CompletedTask;
    }

    protected override async Task<string> ReadRawStorageAsync()
    {
        // The main file and the write-ahead log, byte for byte: free pages included.
        var text = new StringBuilder();
        foreach (var file in Directory.GetFiles(_directory))
        {
            // The server may still have the file open, so the sharing flags must allow its write
            // access.
            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // Latin-1 maps each byte to one character, so binary pages decode without loss and
            // ASCII text in them stays searchable.
            using var reader = new StreamReader(stream, Encoding.Latin1);
            text.Append(await reader.ReadToEndAsync());
        }
        return text.ToString();
    }
}
