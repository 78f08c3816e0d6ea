using Pellam.Engine;
using Pellam.Platform.Analytics;

namespace Pellam.App;

/// <summary>
/// The app's analytics vocabulary in one place. Reports go to the hit-based client when it
/// exists and to the custom-event service; a report that fails is logged and never stops what
/// the user is doing.
/// </summary>
public static class AnalyticsReports
{
    /// <summary>Seconds since the app started.</summary>
    public static float SecondsSinceStart => Time.Elapsed;

    /// <summary>Seconds since the app started, truncated toward zero.</summary>
    public static int WholeSecondsSinceStart => (int)Time.Elapsed;

    /// <summary>A screen view and "ScreenLoaded" for the active scene.</summary>
    public static void ScreenLoaded()
    {
        var scene = World.Current.Scenes.ActiveScene.Name;
        Safely(() => HitAnalytics.Shared?.LogScreen(scene));
        Safely(() => CustomEvents.Send("ScreenLoaded", new Dictionary<string, object> { ["screen"] = scene, ["time"] = SecondsSinceStart }));
    }

    /// <summary>A press of one of the app's reported controls; the control acts after it whatever happens here.</summary>
    public static void UiPress(string label)
    {
        Safely(() => HitAnalytics.Shared?.LogEvent("UI", "Press", label, WholeSecondsSinceStart));
        Safely(() => CustomEvents.Send("UIPress", new Dictionary<string, object> { ["button"] = label, ["time"] = SecondsSinceStart }));
    }

    public static void TriggerView(string trigger) =>
        Safely(() => CustomEvents.Send("TriggerView", new Dictionary<string, object> { ["trigger"] = trigger, ["time"] = SecondsSinceStart }));

    /// <summary>A lost trigger: "View" with the absolute time after a clean loss from tracked, else "Lost" with the viewing time.</summary>
    public static void TriggerLost(string trigger, bool fromTrackedToNone, int viewingSeconds)
    {
        if (fromTrackedToNone) Safely(() => HitAnalytics.Shared?.LogEvent("Trigger", "View", trigger, WholeSecondsSinceStart));
        else Safely(() => HitAnalytics.Shared?.LogEvent("Trigger", "Lost", trigger, viewingSeconds));
        Safely(() => CustomEvents.Send("TriggerLost", new Dictionary<string, object> { ["trigger"] = trigger, ["time"] = viewingSeconds }));
    }

    internal static void Safely(Action report)
    {
        try
        {
            report();
        }
        catch (Exception ex)
        {
            Log.Error("analytics report failed: " + ex.Message);
        }
    }
}
