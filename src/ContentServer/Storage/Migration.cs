namespace Pellam.ContentServer.Storage;

/// <summary>One numbered step of a store's schema, spelt for each back end. Steps are applied once, in order.</summary>
internal sealed record Migration(int Version, string Sqlite, string Postgres)
{
    /// <summary>A step whose statements read the same on both back ends.</summary>
    public Migration(int version, string both)
        : this(version, both, both)
    {
    }
}
