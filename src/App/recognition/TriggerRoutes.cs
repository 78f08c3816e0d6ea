namespace Pellam.App;

/// <summary>
/// What the dispatcher does for each trigger type: the found side and the lost side, each one of
/// the dispatcher's named procedures. A type without a row (the contest, an unknown type) does
/// nothing; a row without a lost side leaves its content until the content reset. A row names the
/// layer its found side needs, so that a scene without it can tell the user instead of showing nothing.
/// </summary>
public static class TriggerRoutes
{
    public delegate void Step(TrackablesController dispatcher, JsonResponse record);

    /// <summary>The scene part a route's found side shows (absent: the route needs none of its own).</summary>
    public delegate object? Layer(TrackablesController dispatcher, JsonResponse record);

    public readonly record struct Route(Step Found, Step? Lost, Layer? Needs = null);

    private static readonly Dictionary<TriggerType, Route> Table = new()
    {
        [TriggerType.Audio] = new((t, r) => t.EnableAudio(r), (t, _) => t.DisableAudio(), (t, _) => t.audioController),
        [TriggerType.Translation] = new((t, r) => t.EnableTranslation(r), (t, _) => t.DisableTranslation(), (t, _) => t.translationController),
        [TriggerType.Image] = new((t, r) => t.EnableImage(r), (t, _) => t.DisableImage(), (t, _) => t.imageController),
        [TriggerType.ImageGif] = new((t, r) => t.EnableVideo(r), (t, _) => t.DisableVideo(), (t, _) => t.videoController),
        [TriggerType.Video] = new((t, r) => t.EnableVideo(r), (t, _) => t.DisableVideo(), (t, _) => t.videoController),
        [TriggerType.ImageGifFullscreen] = new((t, r) => t.InitializeFullScreenVideo(r), (t, _) => t.DeInitializeVideo(), (t, _) => t.videoController),
        [TriggerType.VideoFullScreen] = new((t, r) => t.InitializeFullScreenVideo(r), (t, _) => t.DeInitializeVideo(), (t, _) => t.videoController),
        [TriggerType.YoutubeVideo] = new((t, r) => t.EnableYoutubeVideo(r), (t, _) => t.DisableYoutubeVideo(), (t, _) => t.youtubePlayer),
        [TriggerType.YoutubeVideoFullScreen] = new((t, r) => t.InitializeYoutTubeFullscreen(r), (t, _) => t.DeInitializeYouTubeVideo(), (t, _) => t.youtubePlayer),
        [TriggerType.Movie] = new((t, r) => t.EnableMovieListing(r), (t, r) => t.DisableMovieListing(r), MovieLayers),
        [TriggerType.Website] = new((t, r) => t.EnableWebsite(r.website), null),
        [TriggerType.ImageFullScreen] = new((t, r) => t.EnableImageFullScreen(r), (t, _) => t.DisableImageFullScreen(), (t, _) => t.fullScreenImageController),
        [TriggerType.ThreeD] = new((t, r) => t.Models.ShowBundleModel(r), (t, _) => t.Disable3D(), (t, _) => t.threeDModelsController),
        [TriggerType.Button] = new((t, r) => t.Buttons.ShowButtonTrigger(r), null),
        [TriggerType.Card] = new((t, r) => t.Buttons.ShowCard(r), (t, r) => t.DisableBusinessListing(r), (t, _) => t.businessListingController),
        [TriggerType.Local] = new((t, r) => t.EnableLocalModels(r), (t, _) => t.DisableLocalModels(), (t, _) => t.localModelsController),
        [TriggerType.ImageGallery] = new((t, r) => t.EnableGallery(r), (t, _) => t.DisableImageGallery(), (t, _) => t.galleryPrefab),
    };

    /// <summary>A listing with a YouTube film and no clip of its own needs the YouTube player beside the panel.</summary>
    private static object? MovieLayers(TrackablesController t, JsonResponse r) =>
        t.movieListingController is null ? null
        : string.IsNullOrEmpty(r.arContentUrl) && !string.IsNullOrEmpty(r.youtube_video) ? t.youtubePlayer
        : t.movieListingController;

    /// <summary>The route of a type; false for the contest and for an unknown type.</summary>
    public static bool TryGet(TriggerType kind, out Route route) => Table.TryGetValue(kind, out route);

    /// <summary>Every type that has a route, for checks that walk the table.</summary>
    public static IEnumerable<TriggerType> Routed => Table.Keys;
}
