namespace Pellam.ContentServer.Triggers;

/// <summary>One stored trigger, without its image bytes.</summary>
public sealed record TriggerRecord(
    string Id,
    string Name,
    string Metadata,
    bool Active,
    int Rating,
    string ImageType,
    int Width,
    int Height,
    DateTimeOffset CreatedAt,
    DateTimeOffset UpdatedAt);
