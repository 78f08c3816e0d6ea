/*
 * Shows the media of a found trigger and takes it down when the trigger is lost, mostly in pairs
 * of found and lost methods, one pair per kind of media. A method first tests its layer with Has,
 * which logs a missing reference so that the method can stop. The found side writes the media
 * address before it activates the layer, because the layer loads by itself. The lost side then
 * asks the layer whether its media has loaded, or for YouTube whether it is playing, to choose
 * between moving it to a panel and closing it. That state lives on the layers and not here, so a
 * second find can tell a return from a fresh start.
 */
using Pellam.Engine;

namespace Pellam.App;

// The media layers' procedures: audio, translation, image, video, YouTube, movie listing, website.
// Found: copy what the layer needs from the record, size it, activate it; the layer loads its own
// media. Lost: a layer whose media has loaded moves off the trigger, any other closes.
public partial class TrackablesController
{
    /// <summary>The maker's own build, whose full-screen videos come in Spanish variants.</summary>
    public const string MakerIdentifier = "com.pellam.velmorine";

    /// <summary>
    /// The match has to be exact: ClientIdentifier is MakerIdentifier plus the letters "ar", so a
    /// prefix test would take one build for the other.
    /// </summary>
    private bool IsClientBuild => World.Application.Identifier == ClientIdentifier;

    /// <summary>
    /// Without an ApplicationManager the comparison is null against Spanish, which is false, so
    /// callers fall back to the default content. It is evaluated at each use, so a changed language
    /// counts from the next found trigger.
    /// </summary>
    private static bool InSpanish => ApplicationManager.Instance?.current_language == ApplicationManager.lanugauges.Spanish;

    /// <summary>
    /// A custom button's text outranks the website: with both in the record, only the custom
    /// buttons are set up and isWebsite is left alone.
    /// </summary>
    public virtual void EnableAudio(JsonResponse response)
    {
        var layer = audioController;
        if (!Has(layer, nameof(audioController))) return;
        if (response.custom_button_meta.text is not null)
        {
            Log.Info("custome_button_meta");
            EnableCustomButtons(response);
        }
        else if (response.website is not null)
        {
            SetWebsiteButton(layer!.WebsiteButton, response.website);
            layer.isWebsite = true;
        }
        layer!.ClipURL = response.arContentUrl;
        layer.GameObject.SetActive(true);
        layer.AttachToTrigger();
    }

    /// <summary>
    /// Audio and translation share SoundLost because both layers are AudioControllers; the name
    /// passed along serves only the log line for a missing reference.
    /// </summary>
    public virtual void DisableAudio() => SoundLost(audioController, nameof(audioController));

    /// <summary>
    /// Hands over all five language clips at once, English as the main ClipURL, and makes no choice
    /// between them here. Unlike audio, it does not look at the custom button.
    /// </summary>
    public virtual void EnableTranslation(JsonResponse response)
    {
        var layer = translationController;
        if (!Has(layer, nameof(translationController))) return;
        if (response.website is not null)
        {
            SetWebsiteButton(layer!.WebsiteButton, response.website);
            layer.isWebsite = true;
        }
        Log.Info("TCheck");
        Log.Info(response.english ?? "");
        Log.Info(response.spanish ?? "");
        Log.Info(response.french ?? "");
        Log.Info(response.japanese ?? "");
        Log.Info(response.portuguese ?? "");
        Log.Info("TCheck1");
        layer!.ClipURL = response.english;
        layer.SpanishClip = response.spanish;
        layer.FrenchClip = response.french;
        layer.JapaneseClip = response.japanese;
        layer.PortugueseClip = response.portuguese;
        layer.GameObject.SetActive(true);
        layer.AttachToTrigger();
    }

    public virtual void DisableTranslation() => SoundLost(translationController, nameof(translationController));

    public virtual void EnableImage(JsonResponse response)
    {
        var layer = imageController;
        if (!Has(layer, nameof(imageController))) return;
        layer!.ImageUrl = response.arContentUrl;
        layer.GameObject.SetActive(true);
        if (layer.ImageLoaded)
        {
            // Found again after the picture loaded: back from the 2D picture onto the trigger.
            Utility.DisableMeshRenderer(false, layer.GameObject);
            layer.Image?.SetActive(false);
        }
        if (response.custom_button_meta.text is not null)
        {
            Log.Info("custome_button_meta");
            EnableCustomButtons(response);
        }
        // Sizing runs on a first find and on a return alike. On a return it undoes the panel scale
        // that DisableImage set through SizePanel.
        SizeLayer(response, layer.GameObject);
    }

    public virtual void DisableImage()
    {
        var layer = imageController;
        if (!Has(layer, nameof(imageController))) return;
        if (layer!.ImageLoaded)
        {
            layer.Image?.SetActive(true);
            SizePanel(layer.GameObject);
            // The button appears only with the 2D picture, and only if isWebsite was set. The flag
            // is kept here because the picture is still in use.
            if (layer.isWebsite) layer.WebsiteButton?.SetActive(true);
            return;
        }
        // A picture still loading closes for good, so the website flag and button are reset too;
        // otherwise the next trigger would inherit them.
        layer.GameObject.SetActive(false);
        HideRecordingControls();
        layer.isWebsite = false;
        layer.WebsiteButton?.SetActive(false);
    }

    /// <summary>
    /// Starts the clip first and then settles the button. Both kinds of button depend on the record
    /// having a website; without one the method ends after the clip.
    /// </summary>
    public virtual void EnableVideo(JsonResponse response)
    {
        InitializeVideo(response);
        if (response.website is null) return;
        // A custom button takes the website button's place.
        if (response.custom_button_meta.text is not null)
        {
            Log.Info("custome_button_meta");
            EnableCustomButtons(response);
            return;
        }
        Log.Info("learn_more");
        var layer = videoController;
        // InitializeVideo logs a missing layer but does not report it to its caller, so the null
        // test is needed again here.
        if (layer is null) return;
        // All three conditions must hold for the Spanish address. With website "a" and
        // spanishWebsite "b", the client build in Spanish takes "b"; another language, another
        // build or a null spanishWebsite gives "a".
        var address = IsClientBuild && InSpanish && response.spanishWebsite is not null ? response.spanishWebsite : response.website;
        SetWebsiteButton(layer.WebsiteButton, address);
        // The layer shows the button once its clip is ready.
        layer.isWebsite = true;
    }

    public virtual void DisableVideo()
    {
        DeInitializeVideo();
        var layer = videoController;
        // A loaded clip goes on in the 2D panel, so its website flag and button stay with it. Only
        // a layer that DeInitializeVideo has closed is reset.
        if (layer is null || layer.VideoLoaded) return;
        layer.isWebsite = false;
        layer.WebsiteButton?.SetActive(false);
    }

    /// <summary>Chooses the clip (the Spanish one in the client build in Spanish), tells the 2D panel's bar, and puts the layer on the trigger.</summary>
    public virtual void InitializeVideo(JsonResponse response)
    {
        var layer = videoController;
        if (!Has(layer, nameof(videoController))) return;
        var bar = videoButtonsController;
        if (IsClientBuild)
        {
            if (InSpanish && response.spanishVideo is not null)
            {
                Log.Error("Spanish");
                Log.Error("Spanish not null");
                // The bar receives both website addresses along with the clip, while the layer
                // gets only the clip.
                bar?.InitializeVideoUrlsSpanish(response.spanishVideo, response.website, response.spanishWebsite);
                layer!.ClipURL = response.spanishVideo;
            }
            else
            {
                // The two cases differ only in what they log; both go on to the default clip
                // below.
                if (InSpanish)
                {
                    Log.Info("Spanish");
                    Log.Info("Spanish null");
                }
                else
                {
                    Log.Info("Spanish double null");
                }
                // A null address writes neither bar nor layer, so both keep what they held. The
                // branch for other builds differs: it assigns its clip even when that is null.
                if (response.arContentUrl is not null)
                {
                    bar?.InitializeVideoUrls(response.arContentUrl, response.website);
                    layer!.ClipURL = response.arContentUrl;
                }
            }
        }
        else
        {
            Log.Error(response.video + "---" + response.arContentUrl);
            // The video field is only a fallback for a null arContentUrl. With video "v" and
            // arContentUrl null the clip is "v"; with both set it is arContentUrl. An empty
            // arContentUrl is not null, so it still wins over "v".
            var clip = response.video is not null && response.arContentUrl is null ? response.video : response.arContentUrl;
            bar?.InitializeVideoUrls(clip, response.website);
            layer!.ClipURL = clip;
        }
        // A missing bar is logged but does not stop the clip, which can still show on the trigger;
        // the calls above skip a null bar.
        if (bar is null) Log.Error(Constants.Exceptions.ReferenceException + nameof(videoButtonsController));

        layer!.GameObject.SetActive(true);
        if (layer.VideoLoaded)
        {
            // Found again after the clip loaded: back from the 2D panel onto the trigger.
            Utility.DisableMeshRenderer(false, layer.GameObject);
            layer.video?.GameObject.SetActive(false);
        }
        SizeLayer(response, layer.GameObject);
        // DeInitializeVideo hides these three controls when the clip moves to the panel, so each
        // find sets them again from ShowControls.
        layer.PlayPause?.SetActive(layer.ShowControls);
        layer.MuteUnmute?.SetActive(layer.ShowControls);
        layer.Expand?.SetActive(layer.ShowControls);
    }

    /// <summary>A loaded clip goes on playing in the 2D panel; one still loading closes.</summary>
    public virtual void DeInitializeVideo()
    {
        var layer = videoController;
        if (!Has(layer, nameof(videoController))) return;
        if (layer!.VideoLoaded)
        {
            // The layer object stays active, since deactivating it would end the clip. Only its
            // scale changes, the panel comes up and the controls on the trigger go.
            SizePanel(layer.GameObject);
            layer.video?.GameObject.SetActive(true);
            layer.PlayPause?.SetActive(false);
            layer.MuteUnmute?.SetActive(false);
            layer.Expand?.SetActive(false);
            return;
        }
        layer.GameObject.SetActive(false);
        layer.isAttachedVideo = false;
        HideRecordingControls();
    }

    /// <summary>"video_full_screen" and "image_gif_fullscreen": the clip is chosen here; the layer opens full screen by itself for the first.</summary>
    public virtual void InitializeFullScreenVideo(JsonResponse response)
    {
        var layer = videoController;
        if (!Has(layer, nameof(videoController))) return;
        var bar = videoButtonsController;
        // The Spanish clip depends on the maker's build here, not on the client build as in
        // InitializeVideo. In the client build this test is false, so even in Spanish the else
        // branch takes arContentUrl or video.
        if (World.Application.Identifier == MakerIdentifier)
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
                Log.Error("asdas");
            }
            bar?.InitializeVideoUrls(clip, response.website);
            layer!.ClipURL = clip;
        }
        if (bar is null) Log.Error(Constants.Exceptions.ReferenceException + nameof(videoButtonsController));
        layer!.GameObject.SetActive(true);
        SizeLayer(response, layer.GameObject);
    }

    /// <summary>
    /// Goes through the virtual method, so an override of InitializeFullScreenVideo takes effect
    /// here as well.
    /// </summary>
    public virtual void EnableFullScreenVideo(JsonResponse response) => InitializeFullScreenVideo(response);

    public virtual void EnableYoutubeVideo(JsonResponse response)
    {
        var player = youtubePlayer;
        if (!Has(player, nameof(youtubePlayer))) return;
        // Drops the last trigger's address first, because outside the client build a record
        // without any address assigns nothing below.
        player!.youtubeUrl = "";
        FlatOnTrigger(player);
        if (IsClientBuild)
        {
            // The client build assigns in every case, null included, and does not fall back to
            // youtube_video.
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
            player.Video2D?.SetActive(false);
            player.Youtube2DControls?.SetActive(false);
        }
        else
        {
            // Until the film has loaded there is no picture to show, so the mesh is hidden
            // although the object itself is made active.
            Utility.DisableMeshRenderer(true, player.GameObject);
        }
        SizeLayer(response, player.GameObject);
        player.GameObject.SetActive(true);

        // A record with youtube_video gets no button here, even if it has a website.
        // EnableMovieListing comes this way with youtube_video filled, so a listing always leaves
        // at this point and relies on its own panel.
        if (response.youtube_video is not null || response.website is null) return;
        if (response.custom_button_meta.text is not null)
        {
            Log.Info("custome_button_meta");
            EnableCustomButtons(response);
            return;
        }
        Log.Info("learn_more");
        if (IsClientBuild)
        {
            var address = InSpanish && response.spanishWebsite is not null ? response.spanishWebsite : response.website;
            SetWebsiteButton(player.websiteButton, address);
            // The client build shows the player's own button at once. Other builds only store the
            // address and set isWebsite on YouTubevideoController, without showing the button
            // here.
            player.websiteButton?.SetActive(true);
        }
        else if (Has(YouTubevideoController, nameof(YouTubevideoController)))
        {
            SetWebsiteButton(YouTubevideoController!.WebsiteButton, response.website);
            YouTubevideoController.isWebsite = true;
        }
    }

    public virtual void DisableYoutubeVideo()
    {
        var player = youtubePlayer;
        if (!Has(player, nameof(youtubePlayer))) return;
        // The test is for playing, not for loaded as in the other layers: a paused film closes,
        // and a missing videoPlayer counts as not playing.
        if (player!.videoPlayer?.IsPlaying ?? false)
        {
            // The video goes on in the 2D panel.
            Utility.DisableMeshRenderer(true, player.GameObject);
            player.Youtube3DControls?.SetActive(false);
            SizePanel(player.GameObject);
            player.Video2D?.SetActive(true);
        }
        else
        {
            player.GameObject.SetActive(false);
            Utility.DisableMeshRenderer(false, player.GameObject);
            player.Youtube3DControls?.SetActive(false);
            HideRecordingControls();
        }
        var layer = YouTubevideoController;
        // EnableYoutubeVideo sets this layer's flag only outside the client build, so in the
        // client build there is nothing to undo.
        if (layer is null || layer.VideoLoaded || IsClientBuild) return;
        layer.isWebsite = false;
        layer.WebsiteButton?.SetActive(false);
    }

    /// <summary>
    /// Sets the three display flags to the opposite of FlatOnTrigger, which puts them back at the
    /// next EnableYoutubeVideo. The address comes from arContentUrl alone, with no Spanish or
    /// youtube_video fallback.
    /// </summary>
    public virtual void InitializeYoutTubeFullscreen(JsonResponse response)
    {
        var player = youtubePlayer;
        if (!Has(player, nameof(youtubePlayer))) return;
        player!.youtubeUrl = response.arContentUrl;
        player.showPlayerControls = true;
        player.isFullScreen = true;
        player.is2DPlane = false;
        Utility.DisableMeshRenderer(true, player.GameObject);
        player.GameObject.SetActive(true);
    }

    public virtual void EnableYoutubeFull(JsonResponse response) => InitializeYoutTubeFullscreen(response);

    public virtual void DeInitializeYouTubeVideo()
    {
        var player = youtubePlayer;
        // Has comes first so that a missing player ends the test before isVideoLoaded is read. A
        // loaded film stays open, and the scan button does not come back yet.
        if (!Has(player, nameof(youtubePlayer)) || player!.isVideoLoaded) return;
        player.GameObject.SetActive(false);
        DisableMinimizedRecordingControls();
        ScanButton?.SetActive(true);
    }

    public virtual void EnableMovieListing(JsonResponse response)
    {
        var panel = movieListingController;
        if (!Has(panel, nameof(movieListingController))) return;
        panel!.InitializeMovieListing(response.rating, response.tomatometer, response.ticketsURL, response.rtURL);
        // The address picks the carrier: arContentUrl goes to the video layer, otherwise
        // youtube_video goes to the YouTube player. With neither, the panel has been filled but is
        // not shown.
        if (string.IsNullOrEmpty(response.arContentUrl))
        {
            if (string.IsNullOrEmpty(response.youtube_video)) return;
            EnableYoutubeVideo(response);
            panel.GameObject.SetActive(true);
            return;
        }
        var layer = videoController;
        if (!Has(layer, nameof(videoController))) return;
        // Set before InitializeVideo activates the layer, so the layer already knows of the
        // listing when its clip becomes ready.
        layer!.isMovieListing = true;
        InitializeVideo(response);
        // Otherwise the video layer shows the panel once its clip is ready.
        if (layer.VideoLoaded) panel.GameObject.SetActive(true);
    }

    public virtual void DisableMovieListing(JsonResponse response)
    {
        var panel = movieListingController;
        if (!Has(panel, nameof(movieListingController))) return;
        // Repeats the tests of EnableMovieListing, so it must be given the same record to take
        // down the carrier that was started.
        if (string.IsNullOrEmpty(response.arContentUrl))
        {
            if (string.IsNullOrEmpty(response.youtube_video)) return;
            DisableYoutubeVideo();
            // Read after DisableYoutubeVideo: a film still playing has moved to the 2D panel, and
            // the listing stays open beside it.
            if (youtubePlayer?.videoPlayer?.IsPlaying ?? false) return;
            panel!.GameObject.SetActive(false);
            return;
        }
        DeInitializeVideo();
        var layer = videoController;
        // With a loaded clip the panel stays and isMovieListing remains set, since the clip
        // continues in its own panel.
        if (layer is null || layer.VideoLoaded) return;
        panel!.GameObject.SetActive(false);
        layer.isMovieListing = false;
    }

    /// <summary>Opens the trigger's website in the browser. Without an address nothing opens; the line says why.</summary>
    public virtual void EnableWebsite(string? url)
    {
        HideRecordingControls();
        if (string.IsNullOrWhiteSpace(url)) Log.Error("The trigger's website is not set; nothing to open.");
        else World.Application.OpenUrl(Utility.ValidateUrl(url));
        var handler = ApplicationManager.Instance?.SimpleCloudHandlerScript;
        if (handler is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + "SimpleCloudHandlerScript");
            return;
        }
        // Both calls run in this order whether or not an address was opened.
        handler.EnableOnlyTracking();
        handler.DisableOnlyTracking();
    }

    /// <summary>
    /// Empty because EnableWebsite activates no layer; the page is open in the browser, outside
    /// this scene.
    /// </summary>
    public virtual void DisableWebsite()
    {
    }

    public virtual void EnableImageFullScreen(JsonResponse response)
    {
        var panel = fullScreenImageController;
        HideRecordingControls();
        if (!Has(panel, nameof(fullScreenImageController))) return;
        panel!.ImageUrl = response.arContentUrl;
        panel.GameObject.SetActive(true);
        if (response.website is not null)
        {
            var bar = panel.TopPannel?.Transform;
            // Finds the button by position: the first child of the bar's second child. Each count
            // is tested before GetChild, so a bar with one child gives null and a log line.
            // Reordering these children in the scene would put the address on another object.
            var button = bar is { Children.Count: > 1 } && bar.GetChild(1) is { Children.Count: > 0 } group ? group.GetChild(0).GameObject : null;
            if (button is null) Log.Error(Constants.Exceptions.ReferenceException + "TopPannel website button");
            else SetWebsiteButton(button, response.website);
            panel.isWebsite = true;
        }
        // Reached only when the panel exists, so a missing panel leaves the scan button usable.
        ScanButton?.SetActive(false);
    }

    public virtual void DisableImageFullScreen()
    {
        var panel = fullScreenImageController;
        // A loaded picture stays open after its trigger is lost and keeps its website flag; only
        // one still loading closes.
        if (!Has(panel, nameof(fullScreenImageController)) || panel!.ImageLoaded) return;
        panel.GameObject.SetActive(false);
        panel.isWebsite = false;
    }

    /// <summary>A local model's video, full screen; it has no record of its own, so the layer keeps its default size.</summary>
    public virtual void InitializeLocalFullScreenVideo(string url)
    {
        HideRecordingControls();
        var layer = videoController;
        if (!Has(layer, nameof(videoController))) return;
        layer!.ClipURL = url;
        // Calls the sizing directly with a null record instead of SizeLayer, so the aspect
        // controller's setScale is not run.
        Utility.setScaleAndPositionValues(null, layer.GameObject);
        layer.GameObject.SetActive(true);
    }

    public virtual void DisableContest()
    {
    }

    private void SoundLost(AudioController? layer, string name)
    {
        if (!Has(layer, name)) return;
        // On this path isWebsite is kept, because the layer lives on; it is cleared only when the
        // layer closes below.
        if (layer!.AudioLoaded)
        {
            // The sound keeps playing off the trigger.
            layer.GoToFullScreen();
            return;
        }
        layer.GameObject.SetActive(false);
        layer.isWebsite = false;
        HideRecordingControls();
    }

    /// <summary>
    /// EnableYoutubeVideo needs this because the same player also serves full screen, and these
    /// flags would otherwise persist from there.
    /// </summary>
    private static void FlatOnTrigger(Pellam.Platform.YouTube.YoutubePlayer player)
    {
        player.isFullScreen = false;
        player.is2DPlane = true;
        player.showPlayerControls = false;
    }

    /// <summary>
    /// The counterpart of SizePanel: setScale(false) fits the layer to the trigger, setScale(true)
    /// to the 2D panel. A layer without an AspectRatioController is accepted silently here but
    /// logged there.
    /// </summary>
    private static void SizeLayer(JsonResponse? response, GameObject layer)
    {
        Utility.setScaleAndPositionValues(response, layer);
        layer.GetComponent<AspectRatioController>()?.setScale(false);
    }

    private static void SizePanel(GameObject layer)
    {
        var aspect = layer.GetComponent<AspectRatioController>();
        if (aspect is not null) aspect.setScale(true);
        else Log.Error(Constants.Exceptions.ComponentException + nameof(AspectRatioController));
    }

    /// <summary>
    /// Only stores the address on the button; showing it is left to the caller or the layer. A null
    /// button and one without the component end in the same log line.
    /// </summary>
    private static void SetWebsiteButton(GameObject? button, string? url)
    {
        var target = button?.GetComponent<WebsiteButtonController>();
        if (target is not null) target.url = url;
        else Log.Error(Constants.Exceptions.ComponentException + nameof(WebsiteButtonController));
    }

    /// <summary>
    /// The compiler cannot tell from this result that the reference is not null, which is why
    /// callers write layer! or player! after it.
    /// </summary>
    private static bool Has(object? reference, string name)
    {
        if (reference is not null) return true;
        Log.Error(Constants.Exceptions.ReferenceException + name);
        return false;
    }
}
