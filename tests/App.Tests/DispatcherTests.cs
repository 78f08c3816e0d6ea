/*
 * Feeds trigger records to the dispatcher and checks which procedures run and which scene objects
 * end up active. The nested rig builds a small scene by hand around a RecordingDispatcher, whose
 * Calls list holds the names of the procedures in the order they ran. A test first builds the rig,
 * then writes preferences or the application identifier, then sends the record, because those
 * values are read while the record is handled. Preferences and some component instances are
 * reached statically, so each rig has to be disposed before the next test relies on them.
 */
using Pellam.App;
using Pellam.Engine;

namespace Pellam.App.Tests;

public class DispatcherTests
{
    /// <summary>
    /// Stands in for the tutorial component and counts the download question instead of showing it,
    /// so a test can tell one prompt from none or several.
    /// </summary>
    private sealed class Prompt : TutorialVideo
    {
        public int Asked;

        public override void AskUserToDownload() => Asked++;
    }

    private sealed class Rig : IDisposable
    {
        public readonly World World = new();
        public readonly RecordingDispatcher T;
        public readonly ApplicationManager Manager;
        public readonly GameObject Back = new("BackButton");
        public readonly GameObject Scan = new("ScanButton");
        public readonly GameObject Heritage = new("Heritage");
        public readonly GameObject Mini = new("Mini");
        public readonly GameObject Full = new("Full");

        public Rig()
        {
            // These three start hidden while the scan button and the full recording controls stay
            // active. A later true for the first group, or false for the second, is therefore a
            // change made by the dispatcher.
            Back.SetActive(false);
            Heritage.SetActive(false);
            Mini.SetActive(false);
            T = new GameObject("TrackablesController").AddComponent<RecordingDispatcher>();
            T.ScanButton = Scan;
            T.heritageButtons = Heritage;
            T.RecordingControlsMinimized = Mini;
            T.RecordingControls = Full;
            Manager = new GameObject("AppManager").AddComponent<ApplicationManager>();
            // The manager is wired by hand to the same dispatcher and back button that the tests
            // inspect; otherwise a change to the back button would not be visible through the rig.
            Manager.TrackablesEventController = T;
            Manager.BackButton = Back;
            Manager.localizationScript = new GameObject("Localization").AddComponent<Pellam.Platform.Localization.Localization>();
        }

        public void Dispose()
        {
            EngineObject.DestroyImmediate(Manager.GameObject);
            // The loader is reached through its static Instance because only some tests create
            // one. It and the manager are destroyed while their world still exists, and the world
            // goes last.
            if (ModelBundleSample.Instance is { } m) EngineObject.DestroyImmediate(m.GameObject);
            World.Dispose();
        }
    }

    /// <summary>
    /// Arguments left out stay null, which is how the tests express a field that is absent from the
    /// record.
    /// </summary>
    private static JsonResponse R(string? type, string? action = null, string? model = null) => new() { type = type, action = action, model = model };

    /// <summary>
    /// A null in the second or third column means that no procedure may run on that side: "website"
    /// and "button" act when found but have nothing to undo when lost. Matching is case-sensitive,
    /// so "Video" and "VIDEO" run nothing although "video" does. Two types may share a pair, as
    /// "image_gif_fullscreen" and "video_full_screen" do.
    /// </summary>
    [Theory]
    [InlineData("contest", null, null)]
    [InlineData("audio", "EnableAudio", "DisableAudio")]
    [InlineData("translation", "EnableTranslation", "DisableTranslation")]
    [InlineData("image", "EnableImage", "DisableImage")]
    [InlineData("image_gif", "EnableVideo", "DisableVideo")]
    [InlineData("image_gif_fullscreen", "InitializeFullScreenVideo", "DeInitializeVideo")]
    [InlineData("video", "EnableVideo", "DisableVideo")]
    [InlineData("youtube_video", "EnableYoutubeVideo", "DisableYoutubeVideo")]
    [InlineData("youtube_video_full_screen", "InitializeYoutTubeFullscreen", "DeInitializeYouTubeVideo")]
    [InlineData("movie", "EnableMovieListing", "DisableMovieListing")]
    [InlineData("website", "EnableWebsite", null)]
    [InlineData("image_full_screen", "EnableImageFullScreen", "DisableImageFullScreen")]
    [InlineData("3d", "Enable3D", "Disable3D")]
    [InlineData("button", "EnableActionButtons", null)]
    [InlineData("video_full_screen", "InitializeFullScreenVideo", "DeInitializeVideo")]
    [InlineData("card", "EnableBusinessListing", "DisableBusinessListing")]
    [InlineData("local", "EnableLocalModels", "DisableLocalModels")]
    [InlineData("image_gallery", "EnableGallery", "DisableImageGallery")]
    [InlineData("Video", null, null)]
    [InlineData("VIDEO", null, null)]
    [InlineData(null, null, null)]
    public void EachTypeRunsItsProcedureOnBothSides(string? type, string? found, string? lost)
    {
        using var rig = new Rig();
        rig.T.ActivateObjects(R(type));
        // The whole list is compared, so an extra or repeated call fails as well as a missing one.
        Assert.Equal(found is null ? Array.Empty<string>() : new[] { found }, rig.T.Calls);
        // Emptied between the two halves so that the lost side is judged on its own calls alone.
        rig.T.Calls.Clear();
        rig.T.DeactivateObjects(R(type));
        Assert.Equal(lost is null ? Array.Empty<string>() : new[] { lost }, rig.T.Calls);
    }

    [Fact]
    public void AbsentRecordChangesNothingAndButtonActionsPickTheirProcedure()
    {
        using var rig = new Rig();
        // Heritage mode is switched on so that the hidden buttons prove something: a null record
        // handled like a found one would have shown them.
        rig.T.IsHeritageAR = true;
        rig.T.ActivateObjects(null);
        rig.T.DeactivateObjects(null);
        Assert.Empty(rig.T.Calls);
        Assert.False(rig.Heritage.ActiveSelf);

        // Only the action "custom" selects the custom buttons; another value such as "buy", or no
        // action, falls to the ordinary action buttons.
        rig.T.ActivateObjects(R("button", action: "custom"));
        rig.T.ActivateObjects(R("button", action: "buy"));
        rig.T.ActivateObjects(R("button"));
        Assert.Equal(new[] { "EnableCustomButtons", "EnableActionButtons", "EnableActionButtons" }, rig.T.Calls);
    }

    [Fact]
    public void HeritageButtonsFollowFoundAndLostExceptForCardsAndWhileContentStays()
    {
        using var rig = new Rig();
        rig.T.IsHeritageAR = true;
        rig.T.ActivateObjects(R("card"));
        Assert.False(rig.Heritage.ActiveSelf);
        // Puts the back button into a known state before the next record, because its state
        // decides what happens to the heritage buttons on loss.
        rig.Back.SetActive(false);

        rig.T.ActivateObjects(R("video"));
        Assert.True(rig.Heritage.ActiveSelf);
        // An active back button tells the lost side that content is still on screen, so the
        // heritage buttons stay. The same call with the back button off hides them.
        rig.Back.SetActive(true);
        rig.T.DeactivateObjects(R("video"));
        Assert.True(rig.Heritage.ActiveSelf); // content remains on screen
        rig.Back.SetActive(false);
        rig.T.DeactivateObjects(R("video"));
        Assert.False(rig.Heritage.ActiveSelf);

        rig.T.ActivateObjects(R(null));
        Assert.True(rig.Heritage.ActiveSelf); // an absent type is neither card nor movie
    }

    /// <summary>
    /// The question appears only when three things hold together: this identifier, the model
    /// "dragon" and a stored UpdateBundle of 0. Each later row changes one of them, for example 1
    /// instead of 0, and the model is then shown at once.
    /// </summary>
    [Theory]
    [InlineData("com.pellam.qel", "dragon", 0, true, false)]
    [InlineData("com.pellam.qel", "dragon", 1, false, true)]
    [InlineData("com.pellam.velmorinear", "dragon", 0, false, true)]
    [InlineData("com.pellam.qel", "rosebud", 0, false, true)]
    [InlineData("com.pellam.qel", null, 0, false, true)]
    public void ThreeDChecksTheBundleFirst(string identifier, string? model, int updateBundle, bool prompted, bool shown)
    {
        using var rig = new Rig();
        rig.World.Application.Identifier = identifier;
        var loader = new GameObject("ModelBundle").AddComponent<ModelBundleSample>();
        loader.isEnabled = true;
        Preferences.Current.SetInt("UpdateBundle", updateBundle);
        var prompt = new GameObject("TutorialController").AddComponent<Prompt>();

        rig.T.ActivateObjects(R("3d", model: model));
        // Prompting and showing exclude each other: while the question is asked, neither the 3D
        // procedure runs nor the back button appears.
        Assert.Equal(prompted ? 1 : 0, prompt.Asked);
        Assert.Equal(shown, rig.T.Calls.Contains("Enable3D"));
        Assert.Equal(shown, rig.Back.ActiveSelf);
    }

    [Fact]
    public void ThreeDWithTheBundleFeatureOffShowsTheModelAtOnce()
    {
        using var rig = new Rig();
        rig.World.Application.Identifier = "com.pellam.qel";
        // Identifier and model are the ones that would lead to the question, and UpdateBundle is
        // not set, so the disabled loader is what lets the model through.
        new GameObject("ModelBundle").AddComponent<ModelBundleSample>().isEnabled = false;
        rig.T.ActivateObjects(R("3d", model: "dragon"));
        Assert.Contains("Enable3D", rig.T.Calls);
    }

    /// <summary>
    /// A missing preference acts like 0: the scan button goes and the full controls stay. With 1
    /// the minimized controls replace the full ones, and with 2 the scan button is left in place.
    /// </summary>
    [Theory]
    [InlineData(null, false, false, true)]
    [InlineData(0, false, false, true)]
    [InlineData(1, false, true, false)]
    [InlineData(2, true, false, true)]
    public void RecordingControlsPreferenceOnFound(int? pref, bool scanStays, bool miniShown, bool fullStays)
    {
        using var rig = new Rig();
        // For null nothing is written, so that row tests an absent key and not a stored zero.
        if (pref is { } p) Preferences.Current.SetInt(Constants.Is_Recording_Controls_Enabled, p);
        rig.T.OnTrackingFound(R("audio"));
        Assert.Equal(scanStays, rig.Scan.ActiveSelf);
        Assert.Equal(miniShown, rig.Mini.ActiveSelf);
        Assert.Equal(fullStays, rig.Full.ActiveSelf);
    }

    /// <summary>
    /// The wording depends on why nothing appeared. A type without a showing procedure, including
    /// null and the unknown "hologram", gives "not set"; a known type whose layer the scene lacks
    /// gives "not available".
    /// </summary>
    [Theory]
    [InlineData("contest", false, "Content not set!  'error: SCH194'")]
    [InlineData("hologram", false, "Content not set!  'error: SCH194'")]
    [InlineData(null, false, "Content not set!  'error: SCH194'")]
    [InlineData("youtube_video", true, "Content not available!  'error: SCH194'")]
    [InlineData("movie", true, "Content not available!  'error: SCH194'")]
    [InlineData("audio", true, "Content not available!  'error: SCH194'")]
    public void AFoundTriggerThatShowsNothingGivesTheScanButtonBackAndSaysWhy(string? type, bool sceneWithoutLayers, string message)
    {
        using var rig = new Rig();
        // The message objects are built under these names with the text inside the box, and the
        // box starts hidden, so finding it active later means the dispatcher opened it.
        var canvas = new GameObject("CanvasMessaging");
        var box = new GameObject("Message");
        box.Transform.SetParent(canvas.Transform);
        new GameObject("Text").AddComponent<Pellam.Engine.UI.Text>().Transform.SetParent(box.Transform);
        box.SetActive(false);
        // With 1 a found trigger normally hides the scan button and shows the minimized controls,
        // so the checks below prove that this was taken back.
        Preferences.Current.SetInt(Constants.Is_Recording_Controls_Enabled, 1);
        // A scene that lacks the layer: the real procedures, not the stand-ins.
        var t = sceneWithoutLayers ? new GameObject("Bare").AddComponent<TrackablesController>() : rig.T;
        // The bare controller is not the one the rig wired, so it needs both references here;
        // otherwise the buttons being checked would be out of its reach.
        t.ScanButton = rig.Scan;
        t.RecordingControlsMinimized = rig.Mini;

        t.OnTrackingFound(R(type));
        Assert.True(rig.Scan.ActiveSelf);
        Assert.False(rig.Mini.ActiveSelf);
        Assert.True(box.ActiveSelf);
        Assert.Equal(message, box.GetComponentInChildren<Pellam.Engine.UI.Text>(true)!.Content);
    }

    /// <summary>
    /// Only the exact text "Spa" selects Spanish. The lower-case "spa" and a missing choice both
    /// end in English.
    /// </summary>
    [Theory]
    [InlineData("Spa", ApplicationManager.lanugauges.Spanish, "Spanish")]
    [InlineData("Eng", ApplicationManager.lanugauges.English, "English")]
    [InlineData("spa", ApplicationManager.lanugauges.English, "English")]
    [InlineData(null, ApplicationManager.lanugauges.English, "English")]
    public void StartUpLanguageComesFromTheStoredChoice(string? lang, ApplicationManager.lanugauges expected, string localization)
    {
        using var rig = new Rig();
        if (lang is not null) Preferences.Current.SetString("LANG", lang);
        // Both values start away from English, so an English result has to be written by the
        // start-up and cannot be a leftover. The single step below is what lets the start-up code
        // run.
        rig.Manager.current_language = ApplicationManager.lanugauges.Spanish;
        rig.Manager.localizationScript!.SetLanguage("French");
        rig.World.Step(0.01);
        Assert.Equal(expected, rig.Manager.current_language);
        Assert.Equal(localization, rig.Manager.localizationScript.Language);
    }
}
