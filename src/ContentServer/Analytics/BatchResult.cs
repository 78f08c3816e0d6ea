namespace Pellam.ContentServer.Analytics;

/// <summary>What a batch changed: records stored now, and records already held (same event id) that were ignored.</summary>
public sealed record BatchResult(int Accepted, int Duplicates);
