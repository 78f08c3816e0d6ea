/*
 * Answers a summary query by running a fixed series of SQL statements over the hits and
 * custom_events tables, each on the caller's transaction and with the same bound parameters. Read
 * works through them in order: hit totals, screens, hit events, custom events, triggers, then the
 * first and last receipt times. Each paged list comes with a separate count of its rows, which
 * goes into the extent so that a caller can work out the number of pages. Screens and triggers
 * take two queries, one that fixes the page and its order and one that fills in spellings or cell
 * counts, so both must select the same page.
 */
using System.Globalization;
using System.Data.Common;
using static Pellam.ContentServer.Storage.Database;

namespace Pellam.ContentServer.Analytics;

/// <summary>
/// The summary's queries. Everything is counted, sorted and cut to one page in SQL, so the
/// answer's size depends on the page asked for, never on how many distinct names were sent.
/// </summary>
internal static class AnalyticsSummaryReader
{
    private const string InRange = "(@from IS NULL OR received_at >= @from) AND (@to IS NULL OR received_at < @to)";

    // Trigger rows: custom events carrying a "trigger" and hits of category "Trigger" with the trigger as label.
    private const string TriggerCells = $"""
        SELECT trigger AS name, 'event' AS side, name AS col FROM custom_events WHERE trigger IS NOT NULL AND {InRange}
        UNION ALL
        SELECT label, 'hit', action FROM hits WHERE kind = 'event' AND category = 'Trigger' AND label IS NOT NULL AND {InRange}
        """;

    public static AnalyticsSummary Read(DbTransaction snapshot, SummaryQuery query)
    {
        // Binds the same five parameters whatever the SQL uses, so the statements can share
        // fragments such as InRange and the page clause. The caller disposes the command.
        DbCommand Q(string sql)
        {
            DbCommand command = Command(snapshot, sql);
            // Typed, so that "@from IS NULL" is planned on PostgreSQL too.
            Parameter(command, "@from", System.Data.DbType.String).Value = query.From is { } from ? AnalyticsStore.Timestamp(from) : DBNull.Value;
            Parameter(command, "@to", System.Data.DbType.String).Value = query.To is { } to ? AnalyticsStore.Timestamp(to) : DBNull.Value;
            Set(command, "@limit", query.Limit);
            Set(command, "@offset", query.Offset);
            Set(command, "@columns", SummaryQuery.MaxColumns);
            return command;
        }

        // The SQL must yield a 64-bit integer, as COUNT does here; a null or a value of another
        // type is returned as 0.
        long Count(string sql)
        {
            using DbCommand command = Q(sql);
            return command.ExecuteScalar() is long n ? n : 0;
        }

        List<T> List<T>(string sql, Func<DbDataReader, T> read)
        {
            using DbCommand command = Q(sql);
            return Rows(command, read);
        }

        long hitTotal = Count($"SELECT COUNT(*) FROM hits WHERE {InRange};");
        // A visit is an id the hits carry; a client that never opened one still made one visit.
        long visits = Count($"""
            SELECT (SELECT COUNT(DISTINCT visit_id) FROM hits WHERE visit_id IS NOT NULL AND {InRange})
                 + (SELECT COUNT(*) FROM (SELECT client_id FROM hits WHERE {InRange} GROUP BY client_id HAVING COUNT(visit_id) = 0) AS silent);
            """);
        long hitClients = Count($"SELECT COUNT(DISTINCT client_id) FROM hits WHERE {InRange};");
        // One screen under one name: "MainScene" and "mainscene" are the same screen, shown as its most used spelling.
        var screenPage = List($"""
            SELECT lower(screen) AS k, COUNT(*) AS n FROM hits WHERE kind = 'screen' AND {InRange}
            GROUP BY k ORDER BY n DESC, k LIMIT @limit OFFSET @offset;
            """, r => (Key: r.GetString(0), Count: r.GetInt64(1)));
        // Maps each lower-cased screen name to its leading spelling. The query below repeats the
        // page's grouping, order, limit and offset as a subquery; change one without the other and
        // keys of the page would lack a spelling. With "MainScene" sent 7 times and "mainscene" 3
        // times, the page has one row of 10, shown as "MainScene".
        var spelling = new Dictionary<string, (string Name, long Count)>(StringComparer.Ordinal);
        foreach (var (key, name, count) in List($"""
                     SELECT lower(screen) AS k, screen, COUNT(*) FROM hits WHERE kind = 'screen' AND {InRange}
                     AND lower(screen) IN (SELECT lower(screen) AS k FROM hits WHERE kind = 'screen' AND {InRange}
                                           GROUP BY k ORDER BY COUNT(*) DESC, k LIMIT @limit OFFSET @offset)
                     GROUP BY screen;
                     """, r => (r.GetString(0), r.GetString(1), r.GetInt64(2))))
        {
            // On equal counts the ordinally smaller spelling wins, so the result does not depend
            // on row order: at 5 each, "MainScene" beats "mainscene" because 'M' sorts before 'm'.
            if (!spelling.TryGetValue(key, out var best) || count > best.Count || (count == best.Count && string.CompareOrdinal(name, best.Name) < 0))
            {
                spelling[key] = (name, count);
            }
        }

        // Walks the page rather than the dictionary, which keeps the SQL order and the count
        // summed over all spellings.
        var screens = screenPage.Select(p => new ScreenCount(spelling.TryGetValue(p.Key, out var s) ? s.Name : p.Key, p.Count)).ToList();
        long screenRows = Count($"SELECT COUNT(*) FROM (SELECT 1 FROM hits WHERE kind = 'screen' AND {InRange} GROUP BY lower(screen)) AS spellings;");
        // Category and action break ties in the count; without a full order, rows with equal
        // counts could repeat or go missing between pages.
        var hitEvents = List($"""
            SELECT category, action, COUNT(*) AS n FROM hits WHERE kind = 'event' AND {InRange}
            GROUP BY category, action ORDER BY n DESC, category, action LIMIT @limit OFFSET @offset;
            """, r => new HitEventCount(r.GetString(0), r.GetString(1), r.GetInt64(2)));
        long hitEventRows = Count($"SELECT COUNT(*) FROM (SELECT 1 FROM hits WHERE kind = 'event' AND {InRange} GROUP BY category, action) AS pairs;");

        long eventTotal = Count($"SELECT COUNT(*) FROM custom_events WHERE {InRange};");
        long eventClients = Count($"SELECT COUNT(DISTINCT client_id) FROM custom_events WHERE {InRange};");
        var byName = List($"""
            SELECT name, COUNT(*) AS n FROM custom_events WHERE {InRange}
            GROUP BY name ORDER BY n DESC, name LIMIT @limit OFFSET @offset;
            """, r => new NamedCount(r.GetString(0), r.GetInt64(1)));
        long nameRows = Count($"SELECT COUNT(DISTINCT name) FROM custom_events WHERE {InRange};");

        // The page's triggers in order, then their counts under the most frequent columns only.
        const string Page = "SELECT name, COUNT(*) AS n FROM cells GROUP BY name ORDER BY n DESC, name LIMIT @limit OFFSET @offset";
        // Ranks triggers by events and hits together: 4 events and 3 hits make 7. The dictionaries
        // start empty and stay so for a trigger with none of the kept columns.
        var triggers = List($"WITH cells AS ({TriggerCells}) {Page};", r => r.GetString(0))
            .Select(name => (Name: name, Events: new Dictionary<string, long>(StringComparer.Ordinal), Hits: new Dictionary<string, long>(StringComparer.Ordinal)))
            .ToList();
        // Grouping by name makes the names unique, as ToDictionary requires; the index leads back
        // to the row without disturbing the page order.
        var byTrigger = triggers.Select((t, i) => (t.Name, i)).ToDictionary(x => x.Name, x => x.i, StringComparer.Ordinal);
        // Columns are ranked per side over this page's triggers only, so another page may keep
        // other columns. With 10 event names and 3 hit actions on the page, the 8 most frequent
        // names and all 3 actions remain, and counts under the other 2 names are not returned.
        foreach (var (name, side, column, count) in List($"""
                     WITH cells AS ({TriggerCells}),
                     page AS ({Page}),
                     columns AS (SELECT side, col FROM (
                         SELECT cells.side, cells.col, ROW_NUMBER() OVER (PARTITION BY cells.side ORDER BY COUNT(*) DESC, cells.col) AS rank
                         FROM cells JOIN page ON cells.name = page.name GROUP BY cells.side, cells.col) AS ranked WHERE rank <= @columns)
                     SELECT cells.name, cells.side, cells.col, COUNT(*) FROM cells
                     JOIN page ON cells.name = page.name
                     JOIN columns ON cells.side = columns.side AND cells.col = columns.col
                     GROUP BY cells.name, cells.side, cells.col;
                     """, r => (r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3))))
        {
            // The join with page limits the names to those indexed above; any other name would
            // make this lookup throw.
            var row = triggers[byTrigger[name]];
            (side == "event" ? row.Events : row.Hits)[column] = count;
        }

        long triggerRows = Count($"SELECT COUNT(DISTINCT name) FROM ({TriggerCells}) AS cells;");
        string? first = null, last = null;
        // An empty table contributes NULL, which the outer MIN and MAX skip, so hits alone still
        // give both ends.
        using (DbCommand range = Q($"""
                   SELECT MIN(t), MAX(t) FROM (
                       SELECT MIN(received_at) AS t FROM hits WHERE {InRange} UNION ALL SELECT MAX(received_at) FROM hits WHERE {InRange}
                       UNION ALL SELECT MIN(received_at) FROM custom_events WHERE {InRange} UNION ALL SELECT MAX(received_at) FROM custom_events WHERE {InRange}) AS stamps;
                   """))
        using (DbDataReader reader = range.ExecuteReader())
        {
            // An aggregate without GROUP BY returns a row even when nothing matched, so the null
            // checks, not Read, detect an empty range.
            if (reader.Read())
            {
                first = reader.IsDBNull(0) ? null : reader.GetString(0);
                last = reader.IsDBNull(1) ? null : reader.GetString(1);
            }
        }

        return new AnalyticsSummary(
            new HitSummary(hitTotal, visits, hitClients, screens, hitEvents),
            new CustomEventSummary(eventTotal, eventClients, byName),
            triggers.Select(t => new TriggerCounts(t.Name, t.Events, t.Hits)).ToList())
        {
            Extent = new SummaryExtent(query.Offset, query.Limit, triggerRows, screenRows, hitEventRows, nameRows,
                Parse(first), Parse(last), query.From, query.To),
        };
    }

    /// <summary>
    /// A stamp without an offset is taken as UTC, not as the server's local time.
    /// </summary>
    private static DateTimeOffset? Parse(string? stamp) =>
        stamp is null ? null : DateTimeOffset.Parse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
}
