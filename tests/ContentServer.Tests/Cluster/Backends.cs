using Pellam.ContentServer.Storage;

namespace Pellam.ContentServer.Tests.Cluster;

/// <summary>The two store back ends, for suites that must hold on both.</summary>
public static class Backends
{
    public static TheoryData<string> Both => new() { "sqlite", "postgres" };

    /// <summary>A fresh, empty back end: a new folder of SQLite files, or a new database on the scratch server (skipped where there is none).</summary>
    public static StoreBackend Fresh(string kind, string folder) => kind switch
    {
        "sqlite" => StoreBackend.Sqlite(folder),
        "postgres" => StoreBackend.Postgres(ScratchPostgres.NewDatabase()),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };
}
