using Pellam.ContentServer.Storage;

namespace Pellam.ContentServer.Tests.Cluster;

/// <summary>The two store back ends, for suites that must hold on both.</summary>
public static class Backends
{
    public static TheoryData<string> Both => new() { "sqlite", "postgres" };

    /// <summary>A fresh, empty back end: a new folder of SQLite files, or a new database on the scratch server (skipped where there is none).</summary>
    public static StoreBackend Fresh(string kind, string folder)
    {
        if (kind == "sqlite")
        {
            return StoreBackend.Sqlite(folder);
        }

        Skip.If(ScratchPostgres.Shared is null, ScratchPostgres.Unavailable);
        return StoreBackend.Postgres(ScratchPostgres.NewDatabase());
    }
}
