namespace Pellam.ContentServer.Analytics;

/// <summary>
/// Which part of the counts to read: the events received in [<see cref="From"/>, <see cref="To"/>)
/// (either end open when null), and of every list the rows from <see cref="Offset"/>, at most
/// <see cref="Limit"/> of them, most frequent first. However many names clients sent, an answer stays small.
/// </summary>
public sealed record SummaryQuery(DateTimeOffset? From = null, DateTimeOffset? To = null, int Offset = 0, int Limit = SummaryQuery.DefaultLimit)
{
    public const int DefaultLimit = 50;

    public const int MaxLimit = 500;

    /// <summary>Trigger-table columns kept: the most frequent event names and, apart, hit actions.</summary>
    public const int MaxColumns = 8;

    public static SummaryQuery Default { get; } = new();

    /// <summary>Reads "from", "to" (ISO 8601), "page" (1-based) and "limit" from a query string; null with a reason when one is malformed.</summary>
    public static SummaryQuery? Parse(IQueryCollection query, out string? error)
    {
        error = null;
        DateTimeOffset? from = null, to = null;
        if (query["from"].FirstOrDefault() is { Length: > 0 } f && (from = Time(f)) is null)
        {
            error = "\"from\" must be an ISO 8601 date or time.";
            return null;
        }

        if (query["to"].FirstOrDefault() is { Length: > 0 } t && (to = Time(t)) is null)
        {
            error = "\"to\" must be an ISO 8601 date or time.";
            return null;
        }

        // A bare date as the end means to the end of that day.
        if (to is { } end && query["to"].First()!.Length == 10)
        {
            to = end.AddDays(1);
        }

        int limit = DefaultLimit;
        if (query["limit"].FirstOrDefault() is { Length: > 0 } l && (!int.TryParse(l, out limit) || limit < 1 || limit > MaxLimit))
        {
            error = $"\"limit\" must be a whole number from 1 to {MaxLimit}.";
            return null;
        }

        int page = 1;
        if (query["page"].FirstOrDefault() is { Length: > 0 } p && (!int.TryParse(p, out page) || page < 1 || page > 1_000_000))
        {
            error = "\"page\" must be a whole number from 1.";
            return null;
        }

        return new SummaryQuery(from, to, (page - 1) * limit, limit);
    }

    private static DateTimeOffset? Time(string text) =>
        DateTimeOffset.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var time) ? time : null;
}
