/*
 * Builds the HTML document in one StringBuilder, from top to bottom: head, totals, time range with
 * its form, four tables, page links. The helpers append to that same builder, so the order of
 * calls in Render is the order on the page. The summary's lists arrive already cut to one page,
 * while its Extent carries the full totals and the Offset and Limit behind the cut. Nothing is
 * queried here.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Pellam.ContentServer.Analytics;

/// <summary>
/// The collector's page: the summary's counts in plain tables. Every value that came from a
/// client is HTML-encoded; the page has no scripts and refreshes itself every few seconds so
/// a trigger scanned in the app shows up while one watches. It shows one page of each list
/// (<see cref="SummaryQuery"/>), so its size does not grow with the names clients sent.
/// </summary>
internal static class AnalyticsPage
{
    public static string Render(AnalyticsSummary summary)
    {
        var html = new StringBuilder(4096);
        html.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta http-equiv="refresh" content="15">
            <title>PellamAR analytics</title>
            <style>
            body { font-family: Roboto, "DejaVu Sans", sans-serif; background: #16181d; color: #f2f2f2; margin: 2rem; }
            h1 { font-weight: 500; }
            h2 { font-weight: 500; margin-top: 2rem; color: #4fc3f7; }
            table { border-collapse: collapse; min-width: 24rem; background: rgba(255,255,255,0.04); }
            th, td { padding: 0.45rem 0.9rem; text-align: left; border-bottom: 1px solid #2c3038; }
            th { color: #b0b6c0; font-weight: 500; }
            td.n { text-align: right; font-variant-numeric: tabular-nums; }
            p.none, p.range, p.pages { color: #8a909a; }
            a { color: #4fc3f7; }
            input, button { background: #22252c; color: #f2f2f2; border: 1px solid #2c3038; padding: 0.2rem 0.4rem; }
            </style>
            </head>
            <body>
            <h1>PellamAR analytics</h1>

            """);

        // The installation figure is the larger of the two client counts, not their sum, so one
        // that sends both kinds is not counted twice: 3 and 5 give 5.
        html.Append("<p>")
            .Append(Count(summary.Hits.Total)).Append(" hits in ").Append(Count(summary.Hits.Visits)).Append(summary.Hits.Visits == 1 ? " visit, " : " visits, ")
            .Append(Count(summary.CustomEvents.Total)).Append(" custom events, from ")
            .Append(Count(Math.Max(summary.Hits.Clients, summary.CustomEvents.Clients))).Append(" installation(s).</p>\n");
        Range(html, summary.Extent);

        // Columns are the union of the names found on this page's triggers, so another page may
        // show other columns. Ordinal sorting keeps their order stable across refreshes.
        string[] eventNames = summary.Triggers.SelectMany(t => t.CustomEvents.Keys).Distinct().Order(StringComparer.Ordinal).ToArray();
        string[] hitActions = summary.Triggers.SelectMany(t => t.Hits.Keys).Distinct().Order(StringComparer.Ordinal).ToArray();
        SummaryExtent extent = summary.Extent;
        // Headers and cells are built from the same two arrays in the same order, which keeps them
        // aligned; a trigger without a given name gets the default value in that column.
        Table(
            html,
            "Triggers",
            extent.Triggers,
            extent,
            ["Trigger", .. eventNames, .. hitActions.Select(a => $"Trigger/{a} hits")],
            summary.Triggers.Select(t => (IReadOnlyList<object>)
            [
                t.Trigger,
                .. eventNames.Select(n => (object)t.CustomEvents.GetValueOrDefault(n)),
                .. hitActions.Select(a => (object)t.Hits.GetValueOrDefault(a)),
            ]));

        Table(html, "Custom events", extent.EventNames, extent, ["Event", "Count"],
            summary.CustomEvents.ByName.Select(e => (IReadOnlyList<object>)[e.Name, e.Count]));

        Table(html, "Hit events", extent.HitEvents, extent, ["Category", "Action", "Count"],
            summary.Hits.Events.Select(e => (IReadOnlyList<object>)[e.Category, e.Action, e.Count]));

        Table(html, "Screen views", extent.Screens, extent, ["Screen", "Count"],
            summary.Hits.Screens.Select(s => (IReadOnlyList<object>)[s.Screen, s.Count]));

        Pages(html, summary.Extent);
        html.Append("</body>\n</html>\n");
        return html.ToString();
    }

    /// <summary>
    /// total is the length of the whole list, rows only this page of it; comparing the two chooses
    /// the notes above the table.
    /// </summary>
    private static void Table(StringBuilder html, string title, long total, SummaryExtent extent, IReadOnlyList<string> headers, IEnumerable<IReadOnlyList<object>> rows)
    {
        html.Append("<h2>").Append(Encode(title)).Append("</h2>\n");
        // Runs the lazy projection once, since the row count is needed before the first row is
        // written.
        var list = rows.ToList();
        if (list.Count == 0)
        {
            // Tells an empty list from a page past its end, where total is above zero but no rows
            // came back.
            html.Append("<p class=\"none\">").Append(total == 0 ? "None yet." : $"None on this page ({Count(total)} in all).").Append("</p>\n");
            return;
        }

        // Shown only when rows are left out. Offset is zero-based: offset 50 with 50 rows of 120
        // reads "51–100 of 120".
        if (list.Count < total)
        {
            html.Append("<p class=\"range\">").Append(Count(extent.Offset + 1)).Append('–').Append(Count(extent.Offset + list.Count))
                .Append(" of ").Append(Count(total)).Append(", most frequent first</p>\n");
        }

        html.Append("<table>\n<tr>");
        foreach (string header in headers)
        {
            html.Append("<th>").Append(Encode(header)).Append("</th>");
        }

        html.Append("</tr>\n");
        foreach (IReadOnlyList<object> row in list)
        {
            html.Append("<tr>");
            foreach (object cell in row)
            {
                // Only a boxed long is formatted and right-aligned as a number; an int would fall
                // through and be printed as text.
                if (cell is long number)
                {
                    html.Append("<td class=\"n\">").Append(Count(number)).Append("</td>");
                }
                else
                {
                    // Clients may send empty names, which would leave a blank cell. The
                    // placeholder is markup and so bypasses Encode, which the text itself must go
                    // through.
                    string text = cell.ToString() ?? "";
                    html.Append("<td>").Append(text.Length == 0 ? "<em>(empty)</em>" : Encode(text)).Append("</td>");
                }
            }

            html.Append("</tr>\n");
        }

        html.Append("</table>\n");
    }

    private static void Range(StringBuilder html, SummaryExtent extent)
    {
        html.Append("<p class=\"range\">");
        html.Append(extent.FirstReceived is { } first && extent.LastReceived is { } last
            ? $"Received {Stamp(first)} to {Stamp(last)} (UTC)"
            : "Nothing received");
        // An open end is named in words, so the sentence still reads whole when just one bound is
        // set.
        if (extent.From is not null || extent.To is not null)
        {
            html.Append(", counting from ").Append(extent.From is { } f ? Stamp(f) : "the start")
                .Append(" to ").Append(extent.To is { } t ? Stamp(t) : "now");
        }

        // The form sends only the two dates, so a new range does not carry over the page number.
        // One tick is taken off To before its day is shown: midnight at the start of the 2nd
        // appears as the 1st, the last day before that instant.
        html.Append(".</p>\n<form method=\"get\" action=\"analytics\">From <input type=\"date\" name=\"from\" value=\"")
            .Append(extent.From is { } a ? Encode(a.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)) : "")
            .Append("\"> to <input type=\"date\" name=\"to\" value=\"")
            .Append(extent.To is { } b ? Encode(b.UtcDateTime.AddTicks(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)) : "")
            .Append("\"> <button type=\"submit\">Show</button></form>\n");
    }

    /// <summary>Page links when a list has more rows than one page holds; the time range is kept in them.</summary>
    private static void Pages(StringBuilder html, SummaryExtent extent)
    {
        // Division rounding up: 101 rows at 50 a page give 150 / 50 = 3. No rows would give 0,
        // hence the minimum of 1. Limit must be above zero.
        long pages = Math.Max(1, (extent.Rows + extent.Limit - 1) / extent.Limit);
        long page = extent.Offset / extent.Limit + 1;
        // A page past the end of a short list still gets the line, and with it a "previous" link
        // to go back.
        if (pages <= 1 && page == 1)
        {
            return;
        }

        // The round-trip format keeps the exact instants, so neighbouring pages count over the
        // same range. Escaping protects the colons in the query string.
        string range = (extent.From is { } f ? "&from=" + Uri.EscapeDataString(f.UtcDateTime.ToString("O", CultureInfo.InvariantCulture)) : "")
            + (extent.To is { } t ? "&to=" + Uri.EscapeDataString(t.UtcDateTime.ToString("O", CultureInfo.InvariantCulture)) : "");
        html.Append("<p class=\"pages\">Page ").Append(Count(page)).Append(" of ").Append(Count(pages))
            .Append(" (").Append(Count(extent.Limit)).Append(" rows a list)");
        if (page > 1)
        {
            // Encode turns the "&" before each range parameter into an entity, as an attribute
            // value needs; the browser turns it back when following the link.
            html.Append(" · <a href=\"analytics?page=").Append(page - 1).Append(Encode(range)).Append("\">previous</a>");
        }

        if (page < pages)
        {
            html.Append(" · <a href=\"analytics?page=").Append(page + 1).Append(Encode(range)).Append("\">next</a>");
        }

        html.Append("</p>\n");
    }

    /// <summary>
    /// Converts to UTC first, which the "(UTC)" label in Range relies on.
    /// </summary>
    private static string Stamp(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Groups thousands the same way under any server locale: 1234567 gives "1,234,567".
    /// </summary>
    private static string Count(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Quotes are encoded as well, so the result also fits inside a quoted attribute.
    /// </summary>
    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
