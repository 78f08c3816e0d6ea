using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The button and listing triggers: custom, buy and learn buttons ("button"), the business card
/// ("card"), the movie listing ("movie"), the website ("website"), and the heritage buttons that
/// come with the other layers. Buttons stay on screen when their trigger goes; the card moves off
/// the trigger; the listings follow the clip they came with.
/// </summary>
public sealed class ButtonProcedures : LayerProcedures
{
    public MovieListingController? movieListingController;
    public BusinessListingController? businessListingController;
    public BusinessListingController? businessListingControllerObserver;
    public ActionButtonsController? actionBtnController;
    public CustomButtonController? customButtonsController;
    public GameObject? BusinessListing3DButtons;
    public GameObject? BusinessListing3DButtonsObserver;
    public GameObject? heritageButtons;
    public GameObject? learnMoreButton;

    public ButtonProcedures(TrackablesController dispatcher) : base(dispatcher)
    {
    }

    private bool IsObserverInteractive => Dispatcher.IsObserverInteractive;

    /// <summary>A "button" trigger: the custom button for the action "custom", the buy or learn button otherwise.</summary>
    public void ShowButtonTrigger(JsonResponse response)
    {
        if (response.action == "custom") Dispatcher.EnableCustomButtons(response);
        else Dispatcher.EnableActionButtons(response);
    }

    /// <summary>A "card" trigger: the back button, then the card.</summary>
    public void ShowCard(JsonResponse response)
    {
        ShowBackButton();
        Dispatcher.EnableBusinessListing(response);
    }

    /// <summary>Heritage mode: the heritage buttons come with every layer but the card and the movie listing.</summary>
    public void HeritageFound(JsonResponse response)
    {
        if (Dispatcher.IsHeritageAR && response.ShowsHeritageButtons) heritageButtons?.SetActive(true);
    }

    /// <summary>They go with the trigger, except while content stays on screen (the back button shows).</summary>
    public void HeritageLost(JsonResponse response)
    {
        var backShown = ApplicationManager.Instance?.BackButton?.ActiveSelf ?? false;
        if (Dispatcher.IsHeritageAR && response.ShowsHeritageButtons && !backShown) heritageButtons?.SetActive(false);
    }

    /// <summary>Opens the trigger's website in the browser. Without an address nothing opens; the line says why.</summary>
    public void EnableWebsite(string? url)
    {
        Dispatcher.Recording.Hide();
        if (string.IsNullOrWhiteSpace(url)) Log.Error("The trigger's website is not set; nothing to open.");
        else Dispatcher.World.Application.OpenUrl(Utility.ValidateUrl(url));
        var handler = ApplicationManager.Instance?.SimpleCloudHandlerScript;
        if (handler is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + "SimpleCloudHandlerScript");
            return;
        }
        handler.EnableOnlyTracking();
        handler.DisableOnlyTracking();
    }

    /// <summary>The custom button: its address by the trigger's type, then its shape, colours and caption.</summary>
    public void EnableCustomButtons(JsonResponse response)
    {
        var button = customButtonsController;
        if (button is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(customButtonsController));
        }
        else
        {
            // Other types keep the address the button had.
            if (response.TryGetCustomButtonAddress(out var address)) button.url = address;
            Log.Info("in custom button");
            button.changeShape();
        }
        ShowBackButton();
    }

    /// <summary>The buy or learn button of a "button" trigger; the buy address is set for either.</summary>
    public void EnableActionButtons(JsonResponse response)
    {
        var buttons = actionBtnController;
        if (buttons is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(actionBtnController));
        }
        else
        {
            buttons.GameObject.SetActive(true);
            buttons.InitializeBuyButton(response.url);
            if (response.action == "buy")
            {
                buttons.InitializeBuyButton(response.url);
                buttons.buyButton?.SetActive(true);
                buttons.learnButton?.SetActive(false);
            }
            else if (response.action == "learn")
            {
                buttons.InitializeLearnButton(response.url);
                buttons.buyButton?.SetActive(false);
                buttons.learnButton?.SetActive(true);
            }
        }
        ShowBackButton();
    }

    public void EnableMovieListing(JsonResponse response)
    {
        var panel = movieListingController;
        if (!Has(panel, nameof(movieListingController))) return;
        panel!.InitializeMovieListing(response.rating, response.tomatometer, response.ticketsURL, response.rtURL);
        if (string.IsNullOrEmpty(response.arContentUrl))
        {
            if (string.IsNullOrEmpty(response.youtube_video)) return;
            Dispatcher.EnableYoutubeVideo(response);
            panel.GameObject.SetActive(true);
            return;
        }
        var layer = Dispatcher.videoController;
        if (!Has(layer, nameof(Dispatcher.videoController))) return;
        layer!.isMovieListing = true;
        Dispatcher.InitializeVideo(response);
        // Otherwise the video layer shows the panel once its clip is ready.
        if (layer.VideoLoaded) panel.GameObject.SetActive(true);
    }

    public void DisableMovieListing(JsonResponse response)
    {
        var panel = movieListingController;
        if (!Has(panel, nameof(movieListingController))) return;
        if (string.IsNullOrEmpty(response.arContentUrl))
        {
            if (string.IsNullOrEmpty(response.youtube_video)) return;
            Dispatcher.DisableYoutubeVideo();
            if (Dispatcher.youtubePlayer?.videoPlayer?.IsPlaying ?? false) return;
            panel!.GameObject.SetActive(false);
            return;
        }
        Dispatcher.DeInitializeVideo();
        var layer = Dispatcher.videoController;
        if (layer is null || layer.VideoLoaded) return;
        panel!.GameObject.SetActive(false);
        layer.isMovieListing = false;
    }

    /// <summary>
    /// The business card: without a clip its buttons stand on the trigger (a YouTube film may
    /// play beside them); with one, the card comes with the clip.
    /// </summary>
    public void EnableBusinessListing(JsonResponse response)
    {
        var card = Card();
        if (card is null) Log.Error(Constants.Exceptions.ReferenceException + CardName);
        card?.InitializeBusinessListing(response.businessAddress, response.emalAddress, response.phoneNumber, response.linkedInLink,
            response.twitter, response.fname, response.lname, response.company);

        if (NoClip(response.video))
        {
            if (!string.IsNullOrEmpty(response.youtube_video)) Dispatcher.EnableYoutubeVideo(response);
            card?.GameObject.SetActive(false);
            CardButtons()?.SetActive(true);
            return;
        }

        Dispatcher.InitializeVideo(response);
        var video = Dispatcher.videoController;
        if (video is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(Dispatcher.videoController));
            return;
        }
        video.isBusinessListing = true;
        // A clip that is already loaded shows its card now; otherwise the layer does when the clip is ready.
        if (video.VideoLoaded)
        {
            video.EnableBusinessListing();
            card?.GameObject.SetActive(false);
        }
    }

    /// <summary>The trigger went away: the card moves from the trigger to the screen, or closes with its clip.</summary>
    public void DisableBusinessListing(JsonResponse response)
    {
        var card = Card();
        if (NoClip(response.video))
        {
            if (!string.IsNullOrEmpty(response.youtube_video))
            {
                Dispatcher.DisableYoutubeVideo();
                if (!Dispatcher.IsYoutubePlaying())
                {
                    card?.GameObject.SetActive(false);
                    Dispatcher.Recording.Hide();
                    return;
                }
            }
            // Only a card standing on the trigger moves to the screen. The content reset hides the
            // buttons and then stops recognition, which loses the trigger once more: no card then.
            var buttons = CardButtons();
            if (buttons is not null && !buttons.ActiveSelf) return;
            card?.GameObject.SetActive(true);
            buttons?.SetActive(false);
            return;
        }

        Dispatcher.DeInitializeVideo();
        var video = Dispatcher.videoController;
        if (video is not null && video.VideoLoaded)
        {
            card?.GameObject.SetActive(true);
            video.DisableBusinessListing();
        }
        else
        {
            card?.GameObject.SetActive(false);
            if (video is not null) video.isBusinessListing = false;
            Dispatcher.Recording.Hide();
        }
    }

    private string CardName => IsObserverInteractive ? nameof(businessListingControllerObserver) : nameof(businessListingController);

    private BusinessListingController? Card() => IsObserverInteractive ? businessListingControllerObserver : businessListingController;

    private GameObject? CardButtons() => IsObserverInteractive ? BusinessListing3DButtonsObserver : BusinessListing3DButtons;

    /// <summary>Cards written without a clip say so with nothing, an empty text or the text "null".</summary>
    private static bool NoClip(string? video) => string.IsNullOrEmpty(video) || video == "null";

    public override void Reset(ContentReset reset)
    {
        reset.At(4.2, () => movieListingController?.GameObject.SetActive(false));
        reset.At(5, () =>
        {
            if (businessListingController is null) return;
            businessListingController.GameObject.SetActive(false);
            if (ContentReset.Need(businessListingControllerObserver, nameof(businessListingControllerObserver)))
                businessListingControllerObserver!.GameObject.SetActive(false);
        });
        reset.At(6, () => actionBtnController?.GameObject.SetActive(false));
        // Custom buttons back to the empty holder.
        reset.At(7, () =>
        {
            if (!ContentReset.Need(customButtonsController, nameof(customButtonsController))) return;
            var c = customButtonsController!;
            c.CapsuleButton?.SetActive(false);
            c.CircleButton?.SetActive(false);
            c.RectangleButton?.SetActive(false);
            c.SquareButton?.SetActive(false);
            c.customButton?.SetActive(true);
            c.SetShapeButtonsVisibility(true);
        });
        reset.At(11, () =>
        {
            if (ContentReset.Need(businessListingController, nameof(businessListingController))) businessListingController!.GameObject.SetActive(false);
        });
        reset.At(13.1, () =>
        {
            BusinessListing3DButtons?.SetActive(false);
            BusinessListing3DButtonsObserver?.SetActive(false);
        });
        reset.At(23.2, () => heritageButtons?.SetActive(false));
    }
}
