namespace Pellam.App;

// The media layers' procedures: audio, translation, image, video, YouTube, movie listing, website.
public partial class TrackablesController
{
    public virtual void EnableAudio(JsonResponse response) { }
    public virtual void DisableAudio() { }
    public virtual void EnableTranslation(JsonResponse response) { }
    public virtual void DisableTranslation() { }
    public virtual void EnableImage(JsonResponse response) { }
    public virtual void DisableImage() { }
    public virtual void EnableVideo(JsonResponse response) { }
    public virtual void DisableVideo() { }
    public virtual void InitializeVideo(JsonResponse response) { }
    public virtual void DeInitializeVideo() { }
    public virtual void InitializeFullScreenVideo(JsonResponse response) { }
    public virtual void EnableFullScreenVideo(JsonResponse response) { }
    public virtual void EnableYoutubeVideo(JsonResponse response) { }
    public virtual void DisableYoutubeVideo() { }
    public virtual void InitializeYoutTubeFullscreen(JsonResponse response) { }
    public virtual void EnableYoutubeFull(JsonResponse response) { }
    public virtual void DeInitializeYouTubeVideo() { }
    public virtual void EnableMovieListing(JsonResponse response) { }
    public virtual void DisableMovieListing(JsonResponse response) { }
    public virtual void EnableWebsite(string? url) { }
    public virtual void DisableWebsite() { }
    public virtual void EnableImageFullScreen(JsonResponse response) { }
    public virtual void DisableImageFullScreen() { }
    public virtual void InitializeLocalFullScreenVideo(string url) { }
    public virtual void DisableContest() { }
}
