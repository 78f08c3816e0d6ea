using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Pellam.ContentServer.Storage;

/// <summary>
/// One SQLite file as the service's stores use it: pooled connections, one per call (so a store is
/// thread-safe without sharing a connection), write-ahead logging, the schema created on first
/// open, and every value reaching SQL as a parameter.
/// </summary>
internal sealed class SqliteDatabase
{
    private readonly string connectionString;

    /// <param name="path">The file; its folder is created when missing.</param>
    /// <param name="schema">Idempotent statements (CREATE … IF NOT EXISTS) run on every start.</param>
    public SqliteDatabase(string path, string schema)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();

        using SqliteConnection connection = Open();
        // Readers keep reading while a writer commits.
        Execute(connection, "PRAGMA journal_mode = WAL;");
        Execute(connection, schema);
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in one immediate (write) transaction, committed when it returns.</summary>
    public T Write<T>(Func<SqliteTransaction, T> work) => InTransaction(deferred: false, work);

    /// <summary>Runs <paramref name="read"/> in one deferred transaction, so all its queries see the same data.</summary>
    public T Snapshot<T>(Func<SqliteTransaction, T> read) => InTransaction(deferred: true, read);

    /// <summary>Pooled connections keep the file open (and its WAL unmerged) until cleared.</summary>
    public void ClearPool()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public static SqliteCommand Command(SqliteConnection connection, string sql)
    {
        SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    public static SqliteCommand Command(SqliteTransaction transaction, string sql)
    {
        SqliteCommand command = Command(transaction.Connection!, sql);
        command.Transaction = transaction;
        return command;
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = Command(connection, sql);
        command.ExecuteNonQuery();
    }

    /// <summary>Binds a parameter; null becomes SQL NULL.</summary>
    public static void Set(SqliteCommand command, string name, object? value) =>
        command.Parameters.AddWithValue(name, value ?? DBNull.Value);

    public static long Scalar(SqliteTransaction transaction, string sql)
    {
        using SqliteCommand command = Command(transaction, sql);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Every row of the command's result, in order.</summary>
    public static List<T> Rows<T>(SqliteCommand command, Func<SqliteDataReader, T> read)
    {
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(read(reader));
        }

        return rows;
    }

    public static List<T> Rows<T>(SqliteTransaction transaction, string sql, Func<SqliteDataReader, T> read)
    {
        using SqliteCommand command = Command(transaction, sql);
        return Rows(command, read);
    }

    private T InTransaction<T>(bool deferred, Func<SqliteTransaction, T> work)
    {
        using SqliteConnection connection = Open();
        using SqliteTransaction transaction = connection.BeginTransaction(deferred);
        T result = work(transaction);
        transaction.Commit();
        return result;
    }
}
