/*
 * The constructor opens the connection and prepares the command that later writes share. A caller
 * then takes a transaction from Begin, calls Upsert per row, and commits and disposes the
 * transaction itself.
 */
using Boulevard.Platform.Storage;
using Boulevard.Platform.UI;
using Microsoft.Data.Sqlite;

namespace Boulevard.Bench;

/// <summary>
/// The baseline the store is measured against: a plain SQLite file with the store's own settings, table
/// and upsert, written through one prepared command.
/// </summary>
internal sealed class RawStore : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;

    public RawStore(string path)
    {
        // With pooling off, Dispose really closes the file, so its directory can be deleted
        // afterwards.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        _connection.Open();
        using (var cmd = _connection.CreateCommand())
        {
            cmd.CommandText = StoreSettings.Pragmas + StoreSettings.CreateTable;
            cmd.ExecuteNonQuery();
        }
        _upsert = _connection.CreateCommand();
        _upsert.CommandText = StoreSettings.Upsert;
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$t", SqliteType.Integer);
        // Left without a declared type, so SQLite's type follows whatever object Upsert binds,
        // such as a long.
        var value = _upsert.CreateParameter();
        value.ParameterName = "$v";
        _upsert.Parameters.Add(value);
        _upsert.Prepare();
    }

    public SqliteTransaction Begin()
    {
        var tx = _connection.BeginTransaction();
        // Microsoft.Data.Sqlite refuses to execute a command whose Transaction isn't the
        // connection's pending one.
        _upsert.Transaction = tx;
        return tx;
    }

    public void Upsert(string key, long kind, object value)
    {
        // Indexes follow the order the constructor added them: $k, $t, $v.
        _upsert.Parameters[0].Value = key;
        _upsert.Parameters[1].Value = kind;
        _upsert.Parameters[2].Value = value;
        _upsert.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _connection.Dispose();
    }
}
