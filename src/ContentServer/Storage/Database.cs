using System.Data;
using System.Data.Common;
using System.Globalization;

namespace Pellam.ContentServer.Storage;

/// <summary>
/// One database as the service's stores use it, on either back end: a connection per call (so a
/// store is thread-safe without sharing one), its migrations applied when opened, and every value
/// reaching SQL as a parameter. Statements name parameters "@name", which both back ends read.
/// </summary>
internal abstract class Database
{
    /// <summary>True on PostgreSQL, for the few statements whose spelling differs.</summary>
    public abstract bool IsPostgres { get; }

    public abstract DbConnection Open();

    /// <summary>Runs <paramref name="work"/> in one write transaction, committed when it returns.</summary>
    public T Write<T>(Func<DbTransaction, T> work) => InTransaction(write: true, work);

    /// <summary>Runs <paramref name="read"/> in one transaction, so all its queries see the same data.</summary>
    public T Snapshot<T>(Func<DbTransaction, T> read) => InTransaction(write: false, read);

    /// <summary>Lets go of pooled connections (SQLite keeps its file and WAL open until then).</summary>
    public virtual void ClearPool()
    {
    }

    protected abstract DbTransaction Begin(DbConnection connection, bool write);

    /// <summary>Applies the migrations of <paramref name="store"/> that this database has not had yet, in version order.</summary>
    protected void Migrate(string store, IReadOnlyList<Migration> migrations)
    {
        Write(t =>
        {
            LockMigrations(t);
            Execute(t, "CREATE TABLE IF NOT EXISTS schema_migrations (store TEXT NOT NULL, version INTEGER NOT NULL, applied_at TEXT NOT NULL, PRIMARY KEY (store, version));");
            using var done = Command(t, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations WHERE store = @store;");
            Set(done, "@store", store);
            long current = Convert.ToInt64(done.ExecuteScalar(), CultureInfo.InvariantCulture);
            foreach (Migration m in migrations.Where(m => m.Version > current).OrderBy(m => m.Version))
            {
                Execute(t, IsPostgres ? m.Postgres : m.Sqlite);
                using var mark = Command(t, "INSERT INTO schema_migrations (store, version, applied_at) VALUES (@store, @version, @at);");
                Set(mark, "@store", store);
                Set(mark, "@version", m.Version);
                Set(mark, "@at", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
                mark.ExecuteNonQuery();
            }

            return 0;
        });
    }

    /// <summary>Keeps two instances starting at once from applying the same migration twice.</summary>
    protected virtual void LockMigrations(DbTransaction transaction)
    {
    }

    public static DbCommand Command(DbConnection connection, string sql)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    public static DbCommand Command(DbTransaction transaction, string sql)
    {
        DbCommand command = Command(transaction.Connection!, sql);
        command.Transaction = transaction;
        return command;
    }

    public static void Execute(DbConnection connection, string sql)
    {
        using DbCommand command = Command(connection, sql);
        command.ExecuteNonQuery();
    }

    public static void Execute(DbTransaction transaction, string sql)
    {
        using DbCommand command = Command(transaction, sql);
        command.ExecuteNonQuery();
    }

    /// <summary>Binds a parameter; null becomes SQL NULL, its type left to the statement.</summary>
    public static void Set(DbCommand command, string name, object? value)
    {
        DbParameter parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }

    /// <summary>A parameter to be given a new value per row of a batch.</summary>
    public static DbParameter Parameter(DbCommand command, string name, DbType type)
    {
        DbParameter parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.DbType = type;
        command.Parameters.Add(parameter);
        return parameter;
    }

    public static long Scalar(DbTransaction transaction, string sql)
    {
        using DbCommand command = Command(transaction, sql);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Every row of the command's result, in order.</summary>
    public static List<T> Rows<T>(DbCommand command, Func<DbDataReader, T> read)
    {
        using DbDataReader reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(read(reader));
        }

        return rows;
    }

    public static List<T> Rows<T>(DbTransaction transaction, string sql, Func<DbDataReader, T> read)
    {
        using DbCommand command = Command(transaction, sql);
        return Rows(command, read);
    }

    private T InTransaction<T>(bool write, Func<DbTransaction, T> work)
    {
        using DbConnection connection = Open();
        using DbTransaction transaction = Begin(connection, write);
        T result = work(transaction);
        transaction.Commit();
        return result;
    }
}
