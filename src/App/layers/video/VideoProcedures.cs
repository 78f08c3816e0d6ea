using Pellam.Engine;
using Pellam.Platform.YouTube;

namespace Pellam.App;

/// <summary>
/// The video layers: the clip on the trigger ("video", "image_gif"), the clips that open full
/// screen ("video_full_screen", "image_gif_fullscreen", the kettle's film), and the YouTube
/// player. A loaded clip goes on in its 2D panel when the trigger goes; one still loading closes.
/// </summary>
public sealed class VideoProcedures : LayerProcedures
{
    public Pellam.VideoController? videoController;
    public Pellam.YoutubeVideoController? YouTubevideoController;
    public VideoButtonsController? videoButtonsController;
    public GameObject? FullscreenVideo;
    public YoutubePlayer? youtubePlayer;

    // The client build says which clip it chose for the Spanish language, as its diagnostics expect.
    private const string SpanishLine = "Spanish";
    private const string SpanishClipLine = "Spanish not null";
    private const string NoSpanishClipLine = "Spanish null";
    private const string EnglishLine = "Spanish double null";

    public VideoProcedures(TrackablesController dispatcher) : base(dispatcher)
    {
    }

    public void EnableVideo(JsonResponse response)
    {
        Dispatcher.InitializeVideo(response);
        if (response.website is null) return;
        // A custom button takes the website button's place.
        if (OfferCustomButton(response)) return;
        Log.Info(LearnMoreLine);
        var layer = videoController;
        if (layer is null) return;
        var address = IsClientBuild && InSpanish && response.spanishWebsite is not null ? response.spanishWebsite : response.website;
        SetWebsiteButton(layer.WebsiteButton, address);
        // The layer shows the button once its clip is ready.
        layer.isWebsite = true;
    }

    public void DisableVideo()
    {
        Dispatcher.DeInitializeVideo();
        var layer = videoController;
        if (layer is null || layer.VideoLoaded) return;
        layer.isWebsite = false;
        layer.WebsiteButton?.SetActive(false);
    }

    /// <summary>Chooses the clip (the Spanish one in the client build in Spanish), tells the 2D panel's bar, and puts the layer on the trigger.</summary>
    public void InitializeVideo(JsonResponse response)
    {
        var layer = videoController;
        if (!Has(layer, nameof(videoController))) return;
        var bar = videoButtonsController;
        if (IsClientBuild)
        {
            if (InSpanish && response.spanishVideo is not null)
            {
                Log.TraceError(SpanishLine);
                Log.TraceError(SpanishClipLine);
                bar?.InitializeVideoUrlsSpanish(response.spanishVideo, response.website, response.spanishWebsite);
                layer!.ClipURL = response.spanishVideo;
            }
            else
            {
                if (InSpanish)
                {
                    Log.Info(SpanishLine);
                    Log.Info(NoSpanishClipLine);
                }
                else
                {
                    Log.Info(EnglishLine);
                }
                if (response.arContentUrl is not null)
                {
                    bar?.InitializeVideoUrls(response.arContentUrl, response.website);
                    layer!.ClipURL = response.arContentUrl;
                }
            }
        }
        else
        {
            Log.TraceError(response.video + "---" + response.arContentUrl);
            var clip = response.video is not null && response.arContentUrl is null ? response.video : response.arContentUrl;
            bar?.InitializeVideoUrls(clip, response.website);
            layer!.ClipURL = clip;
        }
        if (bar is null) Log.Error(Constants.Exceptions.ReferenceException + nameof(videoButtonsController));

        Hand(layer!, response);
        layer!.GameObject.SetActive(true);
        if (layer.VideoLoaded)
        {
            // Found again after the clip loaded: back from the 2D panel onto the trigger.
            Utility.DisableMeshRenderer(false, layer.GameObject);
            layer.video?.GameObject.SetActive(false);
        }
        SizeLayer(response, layer.GameObject);
        layer.PlayPause?.SetActive(layer.ShowControls);
        layer.MuteUnmute?.SetActive(layer.ShowControls);
        layer.Expand?.SetActive(layer.ShowControls);
    }

    /// <summary>A loaded clip goes on playing in the 2D panel; one still loading closes.</summary>
    public void DeInitializeVideo()
    {
        var layer = videoController;
        if (!Has(layer, nameof(videoController))) return;
        if (layer!.VideoLoaded)
        {
            SizePanel(layer.GameObject);
            layer.video?.GameObject.SetActive(true);
            layer.PlayPause?.SetActive(false);
            layer.MuteUnmute?.SetActive(false);
            layer.Expand?.SetActive(false);
            return;
        }
        layer.GameObject.SetActive(false);
        layer.isAttachedVideo = false;
        Dispatcher.Recording.Hide();
    }

    /// <summary>"video_full_screen" and "image_gif_fullscreen": the clip is chosen here; the layer opens full screen by itself for the first.</summary>
    public void InitializeFullScreenVideo(JsonResponse response)
    {
        var layer = videoController;
        if (!Has(layer, nameof(videoController))) return;
        var bar = videoButtonsController;
        if (Dispatcher.World.Application.Identifier == TrackablesController.MakerIdentifier)
        {
            if (InSpanish && response.spanishVideo is not null)
            {
                bar?.InitializeVideoUrlsSpanish(response.spanishVideo, response.website, response.spanishWebsite);
                layer!.ClipURL = response.spanishVideo;
            }
            else if (response.arContentUrl is not null)
            {
                bar?.InitializeVideoUrls(response.arContentUrl, response.website);
                layer!.ClipURL = response.arContentUrl;
            }
        }
        else
        {
            string? clip;
            if (response.video is not null && response.arContentUrl is null) clip = response.video;
            else
            {
                clip = response.arContentUrl;
                Log.TraceError("asdas");
            }
            bar?.InitializeVideoUrls(clip, response.website);
            layer!.ClipURL = clip;
        }
        if (bar is null) Log.Error(Constants.Exceptions.ReferenceException + nameof(videoButtonsController));
        Hand(layer!, response);
        layer!.GameObject.SetActive(true);
        SizeLayer(response, layer.GameObject);
    }

    public void EnableYoutubeVideo(JsonResponse response)
    {
        var player = youtubePlayer;
        if (!Has(player, nameof(youtubePlayer))) return;
        player!.youtubeUrl = "";
        FlatOnTrigger(player);
        if (IsClientBuild)
        {
            player.youtubeUrl = InSpanish && response.spanishVideo is not null ? response.spanishVideo : response.arContentUrl;
        }
        else if (response.arContentUrl is not null)
        {
            // An empty address leaves the player without one.
            if (response.arContentUrl.Length > 0) player.youtubeUrl = response.arContentUrl;
        }
        else if (!string.IsNullOrEmpty(response.youtube_video))
        {
            player.youtubeUrl = response.youtube_video;
        }
        FlatOnTrigger(player);
        if (player.isVideoLoaded)
        {
            Utility.DisableMeshRenderer(false, player.GameObject);
            player.Video2D?.GameObject.SetActive(false);
            player.Youtube2DControls?.SetActive(false);
        }
        else
        {
            Utility.DisableMeshRenderer(true, player.GameObject);
        }
        SizeLayer(response, player.GameObject);
        NameTheFilm(player);
        player.GameObject.SetActive(true);

        if (response.youtube_video is not null || response.website is null) return;
        if (OfferCustomButton(response)) return;
        Log.Info(LearnMoreLine);
        if (IsClientBuild)
        {
            var address = InSpanish && response.spanishWebsite is not null ? response.spanishWebsite : response.website;
            SetWebsiteButton(player.websiteButton, address);
            player.websiteButton?.SetActive(true);
        }
        else if (Has(YouTubevideoController, nameof(YouTubevideoController)))
        {
            SetWebsiteButton(YouTubevideoController!.WebsiteButton, response.website);
            YouTubevideoController.isWebsite = true;
        }
    }

    public void DisableYoutubeVideo()
    {
        var player = youtubePlayer;
        if (!Has(player, nameof(youtubePlayer))) return;
        if (player!.videoPlayer?.IsPlaying ?? false)
        {
            // The video goes on in the 2D panel.
            Utility.DisableMeshRenderer(true, player.GameObject);
            player.Youtube3DControls?.SetActive(false);
            SizePanel(player.GameObject);
            player.Video2D?.GameObject.SetActive(true);
        }
        else
        {
            player.GameObject.SetActive(false);
            Utility.DisableMeshRenderer(false, player.GameObject);
            player.Youtube3DControls?.SetActive(false);
            Dispatcher.Recording.Hide();
        }
        var layer = YouTubevideoController;
        if (layer is null || layer.VideoLoaded || IsClientBuild) return;
        layer.isWebsite = false;
        layer.WebsiteButton?.SetActive(false);
    }

    public void InitializeYoutTubeFullscreen(JsonResponse response)
    {
        var player = youtubePlayer;
        if (!Has(player, nameof(youtubePlayer))) return;
        player!.youtubeUrl = response.arContentUrl;
        player.showPlayerControls = true;
        player.isFullScreen = true;
        player.is2DPlane = false;
        Utility.DisableMeshRenderer(true, player.GameObject);
        NameTheFilm(player);
        player.GameObject.SetActive(true);
    }

    public void DeInitializeYouTubeVideo()
    {
        var player = youtubePlayer;
        if (!Has(player, nameof(youtubePlayer)) || player!.isVideoLoaded) return;
        player.GameObject.SetActive(false);
        Dispatcher.DisableMinimizedRecordingControls();
        Dispatcher.ScanButton?.SetActive(true);
    }

    /// <summary>A local model's video, full screen; it has no record of its own, so the layer keeps its default size.</summary>
    public void InitializeLocalFullScreenVideo(string url)
    {
        Dispatcher.Recording.Hide();
        var layer = videoController;
        if (!Has(layer, nameof(videoController))) return;
        layer!.ClipURL = url;
        Hand(layer, Dispatcher.Record);
        Utility.setScaleAndPositionValues(null, layer.GameObject);
        layer.GameObject.SetActive(true);
    }

    public override void Reset(ContentReset reset)
    {
        var video = videoController;
        reset.At(3, () =>
        {
            if (video is null) return;
            video.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 180, 0);
            video.GameObject.SetActive(false);
        });
        reset.At(4.1, () => YouTubevideoController?.GameObject.SetActive(false));
        reset.At(8, () =>
        {
            // A scene without the YouTube player has nothing of it to take down.
            if (youtubePlayer is null) return;
            var y = youtubePlayer!;
            y.GameObject.SetActive(false);
            y.mainControllerUi?.SetActive(false);
            y.Video2D?.GameObject.SetActive(false);
            y.VideoFullScreen?.SetActive(false);
        });
        reset.At(9.1, () =>
        {
            if (ContentReset.Need(video, nameof(videoController))) video!.video?.GameObject.SetActive(false);
        });
        reset.At(9.2, () =>
        {
            YouTubevideoController?.video?.GameObject.SetActive(false);
        });
        reset.At(12, () =>
        {
            if (video is null) return;
            video.isMovieListing = false;
            video.isAttachedVideo = false;
            video.isWebsite = false;
            video.isBusinessListing = false;
        });
        reset.At(17, () => video?.WebsiteButton?.SetActive(false));
        reset.At(19, () =>
        {
            video?.PlayPause?.SetActive(false);
            video?.MuteUnmute?.SetActive(false);
        });
        reset.At(21.1, () => video?.Expand?.SetActive(false));
        reset.At(21.2, () => youtubePlayer?.Youtube3DControls?.SetActive(false));
        reset.At(21.3, () => FullscreenVideo?.SetActive(false));
    }

    /// <summary>
    /// Whether the YouTube film is still running after the trigger went, so that what came with
    /// it stays on screen. The YouTube lost side keeps the player only for a film that plays on.
    /// </summary>
    public bool IsYoutubeShowing => youtubePlayer is { } player && player.GameObject.ActiveSelf;

    /// <summary>The layer takes the record it is shown for and the buttons that open it full screen.</summary>
    private void Hand(Pellam.VideoController layer, JsonResponse? record)
    {
        layer.Record = record;
        layer.ButtonBar = videoButtonsController;
        layer.Trackables = Dispatcher;
    }

    /// <summary>The YouTube layer on the player's object says so when it is shown without an address.</summary>
    private void NameTheFilm(YoutubePlayer player)
    {
        var layer = YouTubevideoController;
        if (layer is not null && ReferenceEquals(layer.GameObject, player.GameObject))
            layer.ClipURL = string.IsNullOrEmpty(player.youtubeUrl) ? null : player.youtubeUrl;
    }

    private static void FlatOnTrigger(YoutubePlayer player)
    {
        player.isFullScreen = false;
        player.is2DPlane = true;
        player.showPlayerControls = false;
    }
}
