/*
 * Follows values through several objects rather than testing one method at a time. The first test
 * steps a ScanRig through recognition and then tracking, and compares references, so a copied
 * record would fail it. The other two build only what they need: a ContentReset with steps added
 * out of order, and an ApplicationManager joined to a localisation component.
 */
using Pellam.App;
using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.App.Tests;

/// <summary>The record's way from a recognition result to the layer, the reset's order, and the language's one owner.</summary>
public class RoadTests
{
    [Fact]
    public void TheResultsRecordReachesTheTrackingHandlerAndThroughItTheDispatcher()
    {
        using var rig = new ScanRig();
        var tracking = rig.Template.GameObject.AddComponent<CustomDefaultTrackableEventHandler>();
        var dispatcher = new GameObject("TrackablesController").AddComponent<RecordingDispatcher>();
        tracking.trackablesController = dispatcher;
        rig.Step();

        rig.Handler.EnableTracking();
        rig.Service.InView = ScanRig.Result("{\"type\":\"translation\",\"english\":\"http://x/en.mp3\"}");
        rig.Step(40);
        Assert.NotNull(tracking.Record);
        Assert.Same(SimpleCloudHandler.jsonResponse, tracking.Record);
        Assert.Equal(TriggerType.Translation, tracking.Record!.Kind);

        // The record has arrived before the trigger gets a pose; with the pose the template can
        // become tracked and the handler can go on to the dispatcher. The exact list below also
        // rules out a second enable.
        rig.Camera.TriggerPose = ScanRig.Ahead;
        rig.Step(2);
        Assert.Equal(new[] { "EnableTranslation" }, dispatcher.Calls);
        Assert.Same(tracking.Record, dispatcher.Record);
    }

    [Fact]
    public void ResetStepsRunInNumberOrderWhoeverAddedThem()
    {
        var ran = new List<string>();
        var reset = new ContentReset();
        // Run sorts by number and has to be stable: the two steps at 3 keep the order they were
        // added in, so "3" comes before "3 again".
        reset.At(21.2, () => ran.Add("21.2"));
        reset.At(3, () => ran.Add("3"));
        reset.At(21.1, () => ran.Add("21.1"));
        reset.At(3, () => ran.Add("3 again"));
        reset.At(1.2, () => ran.Add("1.2"));
        reset.Run();
        Assert.Equal(new[] { "1.2", "3", "3 again", "21.1", "21.2" }, ran);
    }

    [Fact]
    public void EveryLanguageChangeReachesTheLocalisationComponent()
    {
        using var world = new World();
        var manager = new GameObject("AppManager").AddComponent<ApplicationManager>();
        manager.localizationScript = new GameObject("Localization").AddComponent<Pellam.Platform.Localization.Localization>();
        var heard = new List<ApplicationManager.lanugauges>();
        // The changes below go once through current_language and once through Language.Current.
        // Both ways must raise this event, and each must show in the other property.
        manager.Language.Changed += heard.Add;

        manager.current_language = ApplicationManager.lanugauges.Spanish;
        Assert.Equal("Spanish", manager.localizationScript.Language);
        Assert.True(manager.Language.IsSpanish);
        manager.Language.Current = ApplicationManager.lanugauges.English;
        Assert.Equal(ApplicationManager.lanugauges.English, manager.current_language);
        Assert.Equal("English", manager.localizationScript.Language);
        Assert.Equal(new[] { ApplicationManager.lanugauges.Spanish, ApplicationManager.lanugauges.English }, heard);
        EngineObject.DestroyImmediate(manager.GameObject);
    }
}
