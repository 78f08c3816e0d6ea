using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Pellam.ContentServer.Storage;

/// <summary>One SQLite file: pooled connections and write-ahead logging, so readers keep reading while a writer commits.</summary>
internal sealed class SqliteDatabase : Database
{
    private readonly string connectionString;

    /// <param name="path">The file; its folder is created when missing.</param>
    public SqliteDatabase(string path, string store, IReadOnlyList<Migration> migrations)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();

        using (DbConnection connection = Open())
        {
            Execute(connection, "PRAGMA journal_mode = WAL;");
        }

        Migrate(store, migrations);
    }

    public override bool IsPostgres => false;

    public override DbConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    public override void ClearPool()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    // A writer takes the write lock at once (immediate), so two writers never deadlock upgrading.
    protected override DbTransaction Begin(DbConnection connection, bool write) =>
        ((SqliteConnection)connection).BeginTransaction(deferred: !write);
}
