namespace Pellam.ContentServer.Analytics;

/// <summary>One hit of the hit-based client: a visit start, a screen view or an event.</summary>
/// <param name="Kind">"visit", "screen" or "event".</param>
/// <param name="Screen">The screen name of a screen view.</param>
/// <param name="Category">Category, action, label and value of an event.</param>
public sealed record HitRecord(
    Guid Id,
    string Kind,
    Guid? VisitId,
    string? Screen,
    string? Category,
    string? Action,
    string? Label,
    long? Value,
    DateTimeOffset? QueuedAt);
