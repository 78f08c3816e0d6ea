using System.Collections.Concurrent;
using Npgsql;

namespace Pellam.ContentServer.Storage;

/// <summary>
/// Where the stores keep their data: SQLite files in a folder (the embedded default), or one
/// PostgreSQL database shared by every instance of the service.
/// </summary>
public sealed class StoreBackend
{
    // One pool per connection string for the whole process, as Npgsql intends.
    private static readonly ConcurrentDictionary<string, NpgsqlDataSource> Sources = new(StringComparer.Ordinal);

    private StoreBackend(string? directory, string? connectionString)
    {
        Directory = directory;
        ConnectionString = connectionString;
    }

    /// <summary>The folder of the SQLite files; null on PostgreSQL.</summary>
    public string? Directory { get; }

    /// <summary>The PostgreSQL connection string; null on SQLite.</summary>
    public string? ConnectionString { get; }

    public bool IsPostgres => ConnectionString is not null;

    public static StoreBackend Sqlite(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        return new StoreBackend(directory, null);
    }

    public static StoreBackend Postgres(string connectionString)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        _ = new NpgsqlConnectionStringBuilder(connectionString); // a malformed setting fails here, with Npgsql's message
        return new StoreBackend(null, connectionString);
    }

    /// <summary>A connection-string setting selects PostgreSQL; without one the stores are SQLite files in <paramref name="dataDirectory"/>.</summary>
    public static StoreBackend From(string? connectionString, string dataDirectory) =>
        string.IsNullOrWhiteSpace(connectionString) ? Sqlite(dataDirectory) : Postgres(connectionString);

    /// <summary>The shared pool of this back end's PostgreSQL database.</summary>
    internal NpgsqlDataSource DataSource => Sources.GetOrAdd(ConnectionString ?? throw new InvalidOperationException("not a PostgreSQL back end"), NpgsqlDataSource.Create);

    /// <summary>A store's database, its migrations applied; <paramref name="sqliteFile"/> names its file on SQLite.</summary>
    internal Database Open(string store, string sqliteFile, IReadOnlyList<Migration> migrations) => IsPostgres
        ? new PostgresDatabase(DataSource, store, migrations)
        : new SqliteDatabase(Path.IsPathRooted(sqliteFile) ? sqliteFile : Path.Combine(Directory!, sqliteFile), store, migrations);

    public override string ToString() => IsPostgres
        ? $"PostgreSQL {new NpgsqlConnectionStringBuilder(ConnectionString) { Password = null }.Host}"
        : $"SQLite in {Directory}";
}
