using System.Data;
using System.Data.Common;
using Npgsql;

namespace Pellam.ContentServer.Storage;

/// <summary>
/// The stores on a PostgreSQL database that several service instances share. Connections come from
/// one pooled data source per connection string.
/// </summary>
internal sealed class PostgresDatabase : Database
{
    private readonly NpgsqlDataSource source;

    public PostgresDatabase(NpgsqlDataSource source, string store, IReadOnlyList<Migration> migrations)
    {
        this.source = source;
        Migrate(store, migrations);
    }

    public override bool IsPostgres => true;

    public override DbConnection Open() => source.OpenConnection();

    // Readers see one snapshot across their queries, as SQLite's deferred transaction does.
    protected override DbTransaction Begin(DbConnection connection, bool write) =>
        ((NpgsqlConnection)connection).BeginTransaction(write ? IsolationLevel.ReadCommitted : IsolationLevel.RepeatableRead);

    protected override void LockMigrations(DbTransaction transaction) =>
        Execute(transaction, "SELECT pg_advisory_xact_lock(7305961);");
}
