/*
 * Replaces the dispatcher's per-type enable, disable and initialise procedures with ones that
 * append their own name to one shared list, so a test can read which procedures a record led to
 * and in what order. Choosing the procedure stays with the base TrackablesController, and that
 * choice is what a test observes here. HasLayerFor answers true, so no real layers have to stand
 * in the scene. Arguments are dropped; a test that cares about the record compares the
 * dispatcher's Record instead.
 */
using Pellam.App;

namespace Pellam.App.Tests;

/// <summary>A dispatcher whose per-type procedures only note that they ran.</summary>
public sealed class RecordingDispatcher : TrackablesController
{
    /// <summary>
    /// Grows in call order and is not cleared here, so comparing the whole list covers the calls
    /// since the component was created. A layer enabled twice leaves two entries and fails a
    /// comparison with one name.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>Its procedures stand in for the layers, so every route has what it shows.</summary>
    protected internal override bool HasLayerFor(TriggerRoutes.Route route, JsonResponse record) => true;

    /// <summary>
    /// None of these overrides calls its base, so the entry is the only effect. The strings are
    /// typed by hand and compared as text in the tests: renaming a procedure means changing its
    /// string and the expected lists too.
    /// </summary>
    public override void EnableAudio(JsonResponse response) => Calls.Add("EnableAudio");
    public override void DisableAudio() => Calls.Add("DisableAudio");
    public override void EnableTranslation(JsonResponse response) => Calls.Add("EnableTranslation");
    public override void DisableTranslation() => Calls.Add("DisableTranslation");
    public override void EnableImage(JsonResponse response) => Calls.Add("EnableImage");
    public override void DisableImage() => Calls.Add("DisableImage");
    public override void EnableVideo(JsonResponse response) => Calls.Add("EnableVideo");
    public override void DisableVideo() => Calls.Add("DisableVideo");
    public override void InitializeVideo(JsonResponse response) => Calls.Add("InitializeVideo");
    public override void DeInitializeVideo() => Calls.Add("DeInitializeVideo");
    public override void InitializeFullScreenVideo(JsonResponse response) => Calls.Add("InitializeFullScreenVideo");
    public override void EnableFullScreenVideo(JsonResponse response) => Calls.Add("EnableFullScreenVideo");
    public override void EnableYoutubeVideo(JsonResponse response) => Calls.Add("EnableYoutubeVideo");
    public override void DisableYoutubeVideo() => Calls.Add("DisableYoutubeVideo");
    public override void InitializeYoutTubeFullscreen(JsonResponse response) => Calls.Add("InitializeYoutTubeFullscreen");
    public override void EnableYoutubeFull(JsonResponse response) => Calls.Add("EnableYoutubeFull");
    public override void DeInitializeYouTubeVideo() => Calls.Add("DeInitializeYouTubeVideo");
    public override void EnableMovieListing(JsonResponse response) => Calls.Add("EnableMovieListing");
    public override void DisableMovieListing(JsonResponse response) => Calls.Add("DisableMovieListing");
    /// <summary>
    /// The address is not kept, so a null url and a real one leave the same entry.
    /// </summary>
    public override void EnableWebsite(string? url) => Calls.Add("EnableWebsite");
    public override void DisableWebsite() => Calls.Add("DisableWebsite");
    public override void EnableImageFullScreen(JsonResponse response) => Calls.Add("EnableImageFullScreen");
    public override void DisableImageFullScreen() => Calls.Add("DisableImageFullScreen");
    public override void InitializeLocalFullScreenVideo(string url) => Calls.Add("InitializeLocalFullScreenVideo");
    public override void DisableContest() => Calls.Add("DisableContest");
    public override void Enable3D(JsonResponse response) => Calls.Add("Enable3D");
    public override void Disable3D() => Calls.Add("Disable3D");
    public override void EnableCustomButtons(JsonResponse response) => Calls.Add("EnableCustomButtons");
    public override void EnableActionButtons(JsonResponse response) => Calls.Add("EnableActionButtons");
    public override void EnableBusinessListing(JsonResponse response) => Calls.Add("EnableBusinessListing");
    public override void DisableBusinessListing(JsonResponse response) => Calls.Add("DisableBusinessListing");
    public override void EnableLocalModels(JsonResponse response) => Calls.Add("EnableLocalModels");
    public override void DisableLocalModels() => Calls.Add("DisableLocalModels");
    public override void EnableGallery(JsonResponse response) => Calls.Add("EnableGallery");
    public override void DisableImageGallery() => Calls.Add("DisableImageGallery");
}
