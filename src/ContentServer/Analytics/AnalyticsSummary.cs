namespace Pellam.ContentServer.Analytics;

/// <summary>The collector's counts, as the summary endpoint and the page show them.</summary>
public sealed record AnalyticsSummary(HitSummary Hits, CustomEventSummary CustomEvents, IReadOnlyList<TriggerCounts> Triggers)
{
    /// <summary>How many rows each list has in all (the lists hold one page of them) and when the counted events arrived.</summary>
    public SummaryExtent Extent { get; init; } = SummaryExtent.Empty;
}

/// <summary>
/// The whole of what a paged summary shows a part of: the rows of each list, the page asked for,
/// and the first and last time an event of the range was received (null when there is none).
/// </summary>
public sealed record SummaryExtent(int Offset, int Limit, long Triggers, long Screens, long HitEvents, long EventNames,
    DateTimeOffset? FirstReceived, DateTimeOffset? LastReceived, DateTimeOffset? From, DateTimeOffset? To)
{
    public static SummaryExtent Empty { get; } = new(0, SummaryQuery.DefaultLimit, 0, 0, 0, 0, null, null, null, null);

    /// <summary>The largest row count of any list: the number of pages is this over the limit.</summary>
    public long Rows => Math.Max(Math.Max(Triggers, Screens), Math.Max(HitEvents, EventNames));
}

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
