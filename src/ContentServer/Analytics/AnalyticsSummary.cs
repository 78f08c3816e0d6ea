namespace Pellam.ContentServer.Analytics;

/// <summary>The collector's counts, as the summary endpoint and the page show them.</summary>
public sealed record AnalyticsSummary(HitSummary Hits, CustomEventSummary CustomEvents, IReadOnlyList<TriggerCounts> Triggers);

/// <summary>Hit counts: all hits, visits, installations, screen views per screen and events per category and action.</summary>
public sealed record HitSummary(
    long Total,
    long Visits,
    long Clients,
    IReadOnlyList<ScreenCount> Screens,
    IReadOnlyList<HitEventCount> Events);

public sealed record ScreenCount(string Screen, long Count);

public sealed record HitEventCount(string Category, string Action, long Count);

/// <summary>Custom-event counts: all events, installations, and events per name.</summary>
public sealed record CustomEventSummary(long Total, long Clients, IReadOnlyList<NamedCount> ByName);

public sealed record NamedCount(string Name, long Count);

/// <summary>
/// One trigger's counts: custom events per name that carry it as their "trigger" parameter
/// (TriggerView, TriggerLost), and hits of category "Trigger" per action that carry it as label.
/// </summary>
public sealed record TriggerCounts(
    string Trigger,
    IReadOnlyDictionary<string, long> CustomEvents,
    IReadOnlyDictionary<string, long> Hits);
