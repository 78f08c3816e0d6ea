using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

// The procedures of 3D models, buttons, the business card, local models and the gallery.
public partial class TrackablesController
{
    public const string ModelMissingMessage = "Content not found!  'error: TC951'";

    /// <summary>
    /// Shows the model named by the trigger's <c>model</c> from its slot; the talking models get
    /// the trigger's voice first. The bundle check and the back button come before this.
    /// </summary>
    public virtual void Enable3D(JsonResponse response)
    {
        var model = response.model;
        if (model is null)
        {
            MessageBox.PumpMessage(ModelMissingMessage, true);
            Log.Error("'error: TC951' - We did not include the model in the hierarchy or missed the model name above.");
            FindObjectOfType<ApplicationManager>()?.ResetContent();
            return;
        }

        if (threeDModelsController is null) Log.Error(Constants.Exceptions.ReferenceException + nameof(threeDModelsController));
        var slot = threeDModelsController?.GetSlot(ThreeDModelsController.SlotForKey(model));
        if (slot is not null)
        {
            var audio = response.audio;
            if (model == "lantern")
            {
                if (!string.IsNullOrEmpty(audio)) slot.GetComponent<Halloween>()?.SetAudioURL(audio);
                else Log.Error("There is no audio file came with the lantern model, so default audio will be played.");
            }
            else if (model == "harvest")
            {
                var animator = slot.GetComponent<Animator>() ?? slot.GetComponentInChildren<Animator>(true);
                if (!string.IsNullOrEmpty(audio))
                {
                    animator?.SetBool("HasAudio", true);
                    var turkey = slot.GetComponent<Turkey>();
                    if (turkey is not null) turkey.audioURL = audio;
                }
                else
                {
                    Log.Error("There is no audio file came with the harvest model, so default audio will be played.");
                    animator?.SetBool("HasAudio", false);
                }
            }
            slot.SetActive(true);
        }

        if (response.custom_button_meta.text is not null) EnableCustomButtons(response);
    }

    /// <summary>Hides every model; it stays where it is, and the found side shows it again.</summary>
    public virtual void Disable3D()
    {
        if (threeDModelsController is null) return;
        foreach (var slot in threeDModelsController.AllSlots()) slot?.SetActive(false);
    }

    /// <summary>The custom button: its address by the trigger's type, then its shape, colours and caption.</summary>
    public virtual void EnableCustomButtons(JsonResponse response)
    {
        var button = customButtonsController;
        if (button is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(customButtonsController));
        }
        else
        {
            switch (response.type)
            {
                case "youtube_video":
                case "video":
                case "audio":
                case "3d":
                case "image":
                    button.url = response.website;
                    break;
                case "button":
                    button.url = response.url;
                    break;
                // Other types keep the address the button had.
            }
            Log.Info("in custom button");
            button.changeShape();
        }
        ApplicationManager.Instance?.BackButton?.SetActive(true);
    }

    /// <summary>The buy or learn button of a "button" trigger; the buy address is set for either.</summary>
    public virtual void EnableActionButtons(JsonResponse response)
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
        ApplicationManager.Instance?.BackButton?.SetActive(true);
    }

    public virtual void DisableActionButtons() { }

    /// <summary>
    /// The business card: without a clip its buttons stand on the trigger (a YouTube film may
    /// play beside them); with one, the card comes with the clip.
    /// </summary>
    public virtual void EnableBusinessListing(JsonResponse response)
    {
        var card = Card();
        if (card is null) Log.Error(Constants.Exceptions.ReferenceException + CardName);
        card?.InitializeBusinessListing(response.businessAddress, response.emalAddress, response.phoneNumber, response.linkedInLink,
            response.twitter, response.fname, response.lname, response.company);

        if (NoClip(response.video))
        {
            if (!string.IsNullOrEmpty(response.youtube_video)) EnableYoutubeVideo(response);
            card?.GameObject.SetActive(false);
            CardButtons()?.SetActive(true);
            return;
        }

        InitializeVideo(response);
        var video = videoController;
        if (video is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(videoController));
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
    public virtual void DisableBusinessListing(JsonResponse response)
    {
        var card = Card();
        if (NoClip(response.video))
        {
            if (!string.IsNullOrEmpty(response.youtube_video))
            {
                DisableYoutubeVideo();
                if (!IsYoutubePlaying())
                {
                    card?.GameObject.SetActive(false);
                    HideRecordingControls();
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

        DeInitializeVideo();
        var video = videoController;
        if (video is not null && video.VideoLoaded)
        {
            card?.GameObject.SetActive(true);
            video.DisableBusinessListing();
        }
        else
        {
            card?.GameObject.SetActive(false);
            if (video is not null) video.isBusinessListing = false;
            HideRecordingControls();
        }
    }

    /// <summary>A model built into the app, chosen by <c>arContentUrl</c>.</summary>
    public virtual void EnableLocalModels(JsonResponse response)
    {
        if (response.type != "local") return;
        ApplicationManager.Instance?.BackButton?.SetActive(true);
        if (localModelsController is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(localModelsController));
            return;
        }
        localModelsController.ModelFor(response.arContentUrl)?.SetActive(true);
    }

    public virtual void DisableLocalModels()
    {
        if (videoController is not null && videoController.VideoLoaded)
        {
            // The clip a model started plays on; only the scan that may be running stops.
            var recognition = ApplicationManager.Instance?.SimpleCloudHandlerScript;
            recognition?.EnableOnlyTracking();
            recognition?.DisableOnlyTracking();
        }
        else
        {
            DeInitializeVideo();
        }
        if (localModelsController is { } local)
        {
            local.Dalvino?.SetActive(false);
            local.Presenter?.SetActive(false);
            local.Kettle?.SetActive(false);
            local.Figure?.SetActive(false);
            local.Comets?.SetActive(false);
        }
        HideRecordingControls();
    }

    /// <summary>
    /// Opens a gallery made from the template under the main canvas; while one is open a
    /// second sighting of the trigger makes no other.
    /// </summary>
    public virtual void EnableGallery(JsonResponse response)
    {
        HideRecordingControls();
        var canvas = GameObject.Find("MainCanvas");
        if (!galleryExists)
        {
            if (galleryPrefab is null) Log.Error(Constants.Exceptions.ReferenceException + nameof(galleryPrefab));
            else if (canvas is null) Log.Error(Constants.Exceptions.ReferenceException + "MainCanvas");
            else
            {
                var copy = Instantiate(galleryPrefab, Vector3.Zero, Quaternion.Identity);
                copy.Transform.SetParent(canvas.Transform, false);
                copy.Transform.LocalScale = Vector3.One;
                copy.Transform.LocalPosition = Vector3.Zero;
                var rect = RectTransform.Ensure(copy);
                rect.AnchoredPosition = Vector2.Zero;
                rect.SizeDelta = Vector2.Zero;
                var gallery = copy.GetComponent<GalleryManager>();
                if (gallery is not null) gallery.Add(response);
                else Log.Error(Constants.Exceptions.ComponentException + nameof(GalleryManager));

                if (response.website is not null) SetFullScreenImageWebsite(response.website);
                galleryExists = true;
            }
        }
        ScanButton?.SetActive(false);
    }

    /// <summary>The gallery stays open; only an unused full-screen picture is put away.</summary>
    public virtual void DisableImageGallery()
    {
        var image = fullScreenImageController;
        if (image is null || image.ImageLoaded) return;
        image.GameObject.SetActive(false);
        image.isWebsite = false;
    }

    private string CardName => IsObserverInteractive ? nameof(businessListingControllerObserver) : nameof(businessListingController);

    private BusinessListingController? Card() => IsObserverInteractive ? businessListingControllerObserver : businessListingController;

    private GameObject? CardButtons() => IsObserverInteractive ? BusinessListing3DButtonsObserver : BusinessListing3DButtons;

    /// <summary>Cards written without a clip say so with nothing, an empty text or the text "null".</summary>
    private static bool NoClip(string? video) => string.IsNullOrEmpty(video) || video == "null";


    /// <summary>
    /// Whether the YouTube film is still running after the trigger went, so that its card stays
    /// on screen. The YouTube lost side keeps the player only for a film that plays on.
    /// </summary>
    protected virtual bool IsYoutubePlaying() => youtubePlayer is { } player && player.GameObject.ActiveSelf;

    /// <summary>The full-screen picture's website button (second child of the top bar, its first child) gets the address.</summary>
    private void SetFullScreenImageWebsite(string website)
    {
        var image = fullScreenImageController;
        var bar = image?.TopPannel?.Transform;
        var holder = bar is not null && bar.ChildCount > 1 ? bar.GetChild(1) : null;
        var button = holder is not null && holder.ChildCount > 0 ? holder.GetChild(0).GameObject.GetComponent<WebsiteButtonController>() : null;
        if (button is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + "TopPannel website button");
            return;
        }
        button.url = website;
        image!.isWebsite = true;
    }
}
