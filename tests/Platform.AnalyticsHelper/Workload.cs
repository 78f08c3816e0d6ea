using Pellam.Platform.Analytics;

namespace Pellam.Platform.AnalyticsHelper;

/// <summary>The records the crash helper queues: trigger hits and trigger events over three posters.</summary>
public static class Workload
{
    /// <summary>Records per request in the helper.</summary>
    public const int BatchSize = 10;

    public static readonly string[] Triggers = ["Poster A", "Poster B", "Poster C"];

    public static void Queue(HitAnalytics hits, CustomEvents events, int hitCount, int eventCount)
    {
        for (int i = 0; i < hitCount; i++)
        {
            hits.LogEvent("Trigger", "View", Triggers[i % Triggers.Length], i);
        }

        for (int i = 0; i < eventCount; i++)
        {
            events.Record("TriggerView", new Dictionary<string, object>
            {
                ["trigger"] = Triggers[i % Triggers.Length],
                ["time"] = i + 0.5f,
            });
        }
    }

    /// <summary>How many of <paramref name="count"/> records name trigger number <paramref name="index"/>.</summary>
    public static int PerTrigger(int count, int index) => count / Triggers.Length + (index < count % Triggers.Length ? 1 : 0);
}
