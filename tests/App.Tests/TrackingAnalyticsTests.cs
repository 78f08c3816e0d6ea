/*
 * Drives a trackable handler through status changes at chosen times on a simulated clock and
 * checks the analytics records that result. The tests open an AnalyticsCapture before they build a
 * world, act, then call Flush to read the records as JSON. Records are picked in two ways: hits by
 * their kind and action, custom events by their name, with typed parameters. The chosen times have
 * fractions, so the expected numbers show where seconds are cut to whole ones.
 */
using System.Text.Json;
using Pellam.App;
using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.App.Tests;

public class TrackingAnalyticsTests
{
    /// <summary>
    /// A record may lack a kind, so TryGetProperty runs first and the &amp;&amp; chain keeps the
    /// throwing GetProperty for records that passed.
    /// </summary>
    private static IEnumerable<JsonElement> Hits(List<JsonElement> records, string action) =>
        records.Where(r => r.TryGetProperty("kind", out var k) && k.GetString() == "event" && r.GetProperty("action").GetString() == action);

    /// <summary>
    /// Single throws on no match and on a second match, so looking up an event also asserts that it
    /// was sent exactly once.
    /// </summary>
    private static JsonElement Event(List<JsonElement> records, string name) =>
        records.Single(r => r.TryGetProperty("name", out var n) && n.GetString() == name);

    private static JsonElement Param(JsonElement e, string key) => e.GetProperty("parameters").GetProperty(key);

    private sealed class Rig : IDisposable
    {
        public readonly World World = new();
        public readonly RecordingDispatcher Dispatcher;
        public readonly CustomDefaultTrackableEventHandler Handler;
        public readonly TrackableBehaviour Trackable;

        public Rig()
        {
            var go = new GameObject("ImageTarget");
            Trackable = go.AddComponent<TrackableBehaviour>();
            Trackable.TrackableName = "poster";
            Handler = go.AddComponent<CustomDefaultTrackableEventHandler>();
            Dispatcher = new GameObject("T").AddComponent<RecordingDispatcher>();
            Handler.trackablesController = Dispatcher;
            // Comes after the dispatcher is assigned, so the first frame already finds it; the
            // clock then stands at 0.01.
            World.Step(0.01);
        }

        /// <summary>
        /// Takes an absolute time, not a duration: after RunTo(12.7), RunTo(20.2) runs 7.5 seconds
        /// more.
        /// </summary>
        public void RunTo(double seconds) => World.RunFor(seconds - World.Time.TimeSinceStart, 0.1);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void FoundAt12Point7AndLostAt20Point2ReportViewingTimes()
    {
        using var analytics = new AnalyticsCapture();
        using var rig = new Rig();
        rig.Handler.Track(new JsonResponse { type = "video" });
        // This flag is static, so it is not tied to this rig. The Limited test sets neither it nor
        // a response, and expects no TriggerView.
        CustomDefaultTrackableEventHandler.isNewResultAnalytics = true;
        rig.RunTo(12.7);
        rig.Trackable.SetStatus(TrackingStatus.Detected);
        rig.Trackable.SetStatus(TrackingStatus.Tracked);
        Assert.Equal(12, rig.Handler.time);
        rig.RunTo(20.2);
        rig.Trackable.SetStatus(TrackingStatus.NoPose);

        var records = analytics.Flush();
        var view = Assert.Single(Hits(records, "View"));
        // The value is the clock at the loss, 20.2 cut to 20, not the viewing time.
        Assert.Equal(("Trigger", "poster", 20L), (view.GetProperty("category").GetString(), view.GetProperty("label").GetString(), view.GetProperty("value").GetInt64()));
        var lost = Event(records, "TriggerLost");
        // Counted from the stored 12: 20 - 12 = 8, whereas cutting 20.2 - 12.7 = 7.5 would give 7.
        Assert.Equal(8, Param(lost, "time").GetProperty("value").GetInt32());
        Assert.Equal("int", Param(lost, "time").GetProperty("type").GetString());
        Assert.Single(records, r => r.TryGetProperty("name", out var n) && n.GetString() == "TriggerView"); // two founds, one view
        Assert.Single(records, r => r.TryGetProperty("name", out var n) && n.GetString() == "ScreenLoaded");
        Assert.Equal(new[] { "EnableVideo", "EnableVideo", "DisableVideo" }, rig.Dispatcher.Calls);
    }

    [Fact]
    public void ALossFromDetectedToLimitedIsALostHitWithTheViewingTime()
    {
        using var analytics = new AnalyticsCapture();
        using var rig = new Rig();
        rig.RunTo(12.7);
        rig.Trackable.SetStatus(TrackingStatus.Detected);
        rig.RunTo(15.9);
        rig.Trackable.SetStatus(TrackingStatus.Limited);
        var records = analytics.Flush();
        var lost = Assert.Single(Hits(records, "Lost"));
        Assert.Equal(3L, lost.GetProperty("value").GetInt64());
        Assert.Equal(3, Param(Event(records, "TriggerLost"), "time").GetProperty("value").GetInt32());
        Assert.DoesNotContain(records, r => r.TryGetProperty("name", out var n) && n.GetString() == "TriggerView");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AUiPressAt65Point9ReportsBothWaysOrOnlyTheCustomEvent(bool withHitClient)
    {
        using var analytics = new AnalyticsCapture(withHitClient);
        using var world = new World();
        world.RunFor(65.9, 0.1);
        AnalyticsReports.UiPress("Photo Capture");
        var records = analytics.Flush();
        var press = Event(records, "UIPress");
        Assert.Equal("Photo Capture", Param(press, "button").GetProperty("value").GetString());
        Assert.Equal(65.9f, Param(press, "time").GetProperty("value").GetSingle(), 3);
        var hits = Hits(records, "Press").ToList();
        Assert.Equal(withHitClient ? 1 : 0, hits.Count);
        // The hit carries whole seconds, 65.9 cut to 65 rather than rounded to 66, while the
        // custom event keeps the fraction.
        if (withHitClient) Assert.Equal(65L, hits[0].GetProperty("value").GetInt64());
    }
}
