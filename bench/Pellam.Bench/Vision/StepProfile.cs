/*
 * Collects per-query step figures and prints their mean, p50 and p95, with triggerless frames in a
 * group of their own. Add reads the clock once a query is finished and files each figure through
 * Put; Print runs after the last query.
 */
using Pellam.Vision.Recognition;

namespace Pellam.Bench.Vision;

/// <summary>Per query, the wall time of each step of the search (first search and second look), kept apart for frames with and without a trigger.</summary>
internal sealed class StepProfile
{
    /// <summary>
    /// Keyed by kind and step joined with a bar, such as "without|whole query"; Print splits on it,
    /// so neither part may contain one.
    /// </summary>
    private readonly Dictionary<string, List<double>> times = [];

    public void Add(bool shown, QueryClock clock, double features, double whole)
    {
        string kind = shown ? "with a trigger" : "without";
        Put(kind, "frame features", features);
        foreach (bool look in new[] { false, true })
        {
            foreach (var step in Enum.GetValues<QueryClock.Step>())
            {
                Put(kind, $"{(look ? "second look" : "first search")}: {step}", clock.Milliseconds(step, look));
            }

            // A count kept among the millisecond lists, so its printed row is checks per query,
            // not time.
            Put(kind, $"{(look ? "second look" : "first search")}: full checks (count)", clock.FullChecks(look));
        }

        Put(kind, "whole query", whole);
    }

    private void Put(string kind, string step, double value)
    {
        string key = $"{kind}|{step}";
        // A list is created only when a value follows, so Average in Print never meets an empty
        // one.
        if (!times.TryGetValue(key, out var list))
        {
            times[key] = list = [];
        }

        list.Add(value);
    }

    public void Print()
    {
        foreach (var group in times.GroupBy(t => t.Key.Split('|')[0]))
        {
            Console.WriteLine($"  steps, frames {group.Key} (wall ms; mean / p50 / p95):");
            foreach (var (key, values) in group)
            {
                var p = new Percentiles(values);
                Console.WriteLine(FormattableString.Invariant($"    {key.Split('|')[1],-40} {values.Average(),7:F2} {p[50],7:F2} {p[95],7:F2}"));
            }
        }
    }
}
