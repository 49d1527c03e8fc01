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

    /// <summary>Creates the store; the caller initialises it.</summary>
    public static SqlAccountStore Create(string database)
    {
        if (string.IsNullOrWhiteSpace(database))
        {
            throw new ArgumentException("The database setting is empty.", nameof(database));
        }
        return IsPostgres(database, out var connectionString)
            ? new PostgresAccountStore(connectionString)
            : new SqliteAccountStore(database);
    }
}
