/*
 * Runs the inherited behaviour tests against a real PostgreSQL server, giving each test instance
 * its own randomly named schema. CreateDatabaseAsync makes the schema and returns a connection
 * string whose search path points at it, so unqualified table names in the server's SQL and in the
 * helpers here resolve inside that schema. DropDatabaseAsync removes it with everything in it.
 * CutOffStore puts a socket relay in front of the server under test, while the helpers keep
 * connecting directly.
 */
using Npgsql;

namespace Boulevard.AccountServer.Tests;

/// <summary>
/// The same behaviour against PostgreSQL, each test in a schema of its own. The server comes from
/// BOULEVARD_TEST_PG (.ci/postgres.sh provides one); without it these tests skip, but under CI
/// (CI=true) a missing server fails them.
/// </summary>
public sealed class PostgresAccountServerTests : AccountServerBehaviour
{
    private static readonly string? ConnectionString = Environment.GetEnvironmentVariable("BOULEVARD_TEST_PG");
    /// <summary>
    /// The "N" format leaves only hex digits, so the name needs no escaping inside the quoted
    /// identifiers below.
    /// </summary>
    private readonly string _schema = "test_" + Guid.NewGuid().ToString("N");

    private static bool UnderCi =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Under CI this is null even without a connection string, so the test goes on to
    /// CreateDatabaseAsync, which throws and turns the missing server into a failure.
    /// </summary>
    protected override string? SkipReason =>
        string.IsNullOrEmpty(ConnectionString) && !UnderCi
            ? "BOULEVARD_TEST_PG is not set; source .ci/postgres.sh to run the PostgreSQL tests"
            : null;

    protected override async Task<string> CreateDatabaseAsync()
    {
        if (string.IsNullOrEmpty(ConnectionString))
        {
            throw new InvalidOperationException(
                "CI=true but BOULEVARD_TEST_PG is not set: under CI the PostgreSQL tests must run (source .ci/postgres.sh).");
        }
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE SCHEMA \"{_schema}\"", connection);
        await command.ExecuteNonQueryAsync();
        // The prefix marks the string as PostgreSQL for the server's options; the Npgsql calls in
        // this class use the string without it.
        return "postgres:" + new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = _schema };
    }

    protected override StoreOutageSwitch CutOffStore(AccountServerOptions options)
    {
        var direct = new NpgsqlConnectionStringBuilder(ConnectionString);
        var relay = new PostgresRelay(direct.Host!, direct.Port);
        // Only host and port change: Npgsql treats a host that is a directory path as a Unix
        // socket directory, so the same credentials and schema are reached through the relay.
        options.Database = "postgres:" + new NpgsqlConnectionStringBuilder(ConnectionString)
        {
            SearchPath = _schema,
            Host = relay.Directory,
            Port = PostgresRelay.RelayPort,
        };
        return relay;
    }

    protected override async Task ExecuteSqlAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = _schema }.ToString());
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    protected override async Task<string> QueryPlanAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = _schema }.ToString());
        await connection.OpenAsync();
        // Plain EXPLAIN plans the statement without running it, and returns the plan as one text
        // row per line.
        await using var command = new NpgsqlCommand("EXPLAIN " + sql, connection);
        await using var reader = await command.ExecuteReaderAsync();
        var plan = new System.Text.StringBuilder();
        while (await reader.ReadAsync())
        {
            plan.AppendLine(reader.GetString(0));
        }
        return plan.ToString();
    }

    protected override async Task DropDatabaseAsync()
    {
        // Without a connection string CreateDatabaseAsync threw before making a schema, so there
        // is nothing to drop.
        if (string.IsNullOrEmpty(ConnectionString))
        {
            return;
        }
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA \"{_schema}\" CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }

    protected override async Task<string> ReadRawStorageAsync()
    {
        var builder = new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = _schema };
        await using var connection = new NpgsqlConnection(builder.ToString());
        await connection.OpenAsync();
        // Casting a whole row to text brings in every column, including ones added later.
        // string_agg over no rows gives NULL, and NULL joined with || makes the whole result NULL,
        // so each half falls back to an empty string.
        await using var command = new NpgsqlCommand(
            "SELECT coalesce((SELECT string_agg(a::text, E'\\n') FROM accounts a), '') || E'\\n' || " +
            "coalesce((SELECT string_agg(s::text, E'\\n') FROM sessions s), '')", connection);
        return (string)(await command.ExecuteScalarAsync())!;
    }
}
