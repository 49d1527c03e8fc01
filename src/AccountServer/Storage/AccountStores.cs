namespace Boulevard.AccountServer.Storage;

/// <summary>Chooses the store from the database setting.</summary>
public static class AccountStores
{
    private const string PostgresPrefix = "postgres:";

    /// <summary>
    /// "postgres:" followed by a connection string, or a string with a "Host=" or "Server=" key,
    /// is PostgreSQL; anything else is a SQLite file path.
    /// </summary>
    public static bool IsPostgres(string database, out string connectionString)
    {
        if (database.StartsWith(PostgresPrefix, StringComparison.OrdinalIgnoreCase))
        {
            connectionString = database[PostgresPrefix.Length..];
            return true;
        }
        connectionString = database;
        foreach (var pair in database.Split(';'))
        {
            var key = pair.Split('=', 2)[0].Trim();
            if (pair.Contains('=') && (key.Equals("Host", StringComparison.OrdinalIgnoreCase)
                || key.Equals("Server", StringComparison.OrdinalIgnoreCase)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The SQLite file a database setting names: a plain path, or a SQLite connection string
    /// ("Data Source=accounts.db"). The server chooses every other connection setting itself, so a
    /// connection string with other keys, or an in-memory database, is refused with the reason.
    /// </summary>
    public static string SqlitePath(string database)
    {
        if (!LooksLikeConnectionString(database))
        {
            return database;
        }
        Microsoft.Data.Sqlite.SqliteConnectionStringBuilder builder;
        try
        {
            builder = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(database);
        }
        catch (ArgumentException exception)
        {
            throw new ArgumentException($"Not a SQLite connection string ({exception.Message}): {database}", nameof(database));
        }
        foreach (string key in builder.Keys)
        {
            if (builder.ShouldSerialize(key) && !key.Equals("Data Source", StringComparison.OrdinalIgnoreCase))
            {
                throw new ArgumentException(
                    $"Of a SQLite connection string only Data Source is used; the server sets {key} itself: {database}", nameof(database));
            }
        }
        var path = builder.DataSource;
        if (string.IsNullOrWhiteSpace(path) || path.Equals(":memory:", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"The SQLite connection string names no file: {database}", nameof(database));
        }
        return path;
    }

    private static bool LooksLikeConnectionString(string database)
    {
        var equals = database.IndexOf('=');
        if (equals <= 0)
        {
            return false;
        }
        var key = database[..equals].Trim();
        return key.Equals("Data Source", StringComparison.OrdinalIgnoreCase)
            || key.Equals("DataSource", StringComparison.OrdinalIgnoreCase)
            || key.Equals("Filename", StringComparison.OrdinalIgnoreCase)
            || database.Contains(';');
    }

    /// <summary>Creates the store; the caller initialises it.</summary>
    public static SqlAccountStore Create(string database, bool sqliteFullSync = false) =>
        Create(database, sqliteFullSync, TimeSpan.FromSeconds(30));

    internal static SqlAccountStore Create(string database, bool sqliteFullSync, TimeSpan sqliteBusyTimeout)
    {
        if (string.IsNullOrWhiteSpace(database))
        {
            throw new ArgumentException("The database setting is empty.", nameof(database));
        }
        return IsPostgres(database, out var connectionString)
            ? new PostgresAccountStore(connectionString)
            : new SqliteAccountStore(SqlitePath(database), sqliteFullSync, sqliteBusyTimeout);
    }
}
