using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The picture on the trigger ("image") and the full-screen picture ("image_full_screen").
/// A loaded picture stays on screen when the trigger goes; one still loading closes.
/// </summary>
public sealed class ImageProcedures : LayerProcedures
{
    public ImageController? imageController;
    public FullScreenImageController? fullScreenImageController;

    public ImageProcedures(TrackablesController dispatcher) : base(dispatcher)
    {
    }

    public void EnableImage(JsonResponse response)
    {
        var layer = imageController;
        if (!Has(layer, nameof(imageController))) return;
        layer!.Record = response;
        layer.ImageUrl = response.arContentUrl;
        layer.GameObject.SetActive(true);
        if (layer.ImageLoaded)
        {
            // Found again after the picture loaded: back from the 2D picture onto the trigger.
            Utility.DisableMeshRenderer(false, layer.GameObject);
            layer.Image?.SetActive(false);
        }
        OfferCustomButton(response);
        SizeLayer(response, layer.GameObject);
    }

    public void DisableImage()
    {
        var layer = imageController;
        if (!Has(layer, nameof(imageController))) return;
        if (layer!.ImageLoaded)
        {
            layer.Image?.SetActive(true);
            SizePanel(layer.GameObject);
            if (layer.isWebsite) layer.WebsiteButton?.SetActive(true);
            return;
        }
        layer.GameObject.SetActive(false);
        Dispatcher.Recording.Hide();
        layer.isWebsite = false;
        layer.WebsiteButton?.SetActive(false);
    }

    public void EnableImageFullScreen(JsonResponse response)
    {
        var panel = fullScreenImageController;
        Dispatcher.Recording.Hide();
        if (!Has(panel, nameof(fullScreenImageController))) return;
        panel!.ImageUrl = response.arContentUrl;
        panel.GameObject.SetActive(true);
        if (response.website is not null)
        {
            SetFullScreenWebsite(response.website);
            panel.isWebsite = true;
        }
        Dispatcher.ScanButton?.SetActive(false);
    }

    public void DisableImageFullScreen()
    {
        var panel = fullScreenImageController;
        if (!Has(panel, nameof(fullScreenImageController))) return;
        PutAwayFullScreen();
    }

    /// <summary>The full-screen picture closes unless its picture has loaded.</summary>
    public void PutAwayFullScreen()
    {
        var panel = fullScreenImageController;
        if (panel is null || panel.ImageLoaded) return;
        panel.GameObject.SetActive(false);
        panel.isWebsite = false;
    }

    /// <summary>
    /// The full-screen picture's website button (second child of the top bar, its first child)
    /// gets the address; false when the bar has no such button.
    /// </summary>
    public bool SetFullScreenWebsite(string website)
    {
        var bar = fullScreenImageController?.TopPannel?.Transform;
        var holder = bar is not null && bar.ChildCount > 1 ? bar.GetChild(1) : null;
        var button = holder is not null && holder.ChildCount > 0 ? holder.GetChild(0).GameObject : null;
        if (button is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + "TopPannel website button");
            return false;
        }
        SetWebsiteButton(button, website);
        return true;
    }

    public override void Reset(ContentReset reset)
    {
        reset.At(2, () =>
        {
            if (imageController is not { } image) return;
            image.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 180, 0);
            image.GameObject.SetActive(false);
        });
        reset.At(9.3, () =>
        {
            if (ContentReset.Need(imageController, nameof(imageController))) imageController!.Image?.SetActive(false);
        });
        // The full-screen picture gives the settings and scan buttons back.
        reset.At(10, () =>
        {
            if (!ContentReset.Need(fullScreenImageController, nameof(fullScreenImageController))) return;
            var f = fullScreenImageController!;
            f.GameObject.SetActive(false);
            f.SettingsButton?.SetActive(true);
            f.ScanButton?.SetActive(true);
        });
        reset.At(23.1, () => imageController?.WebsiteButton?.SetActive(false));
    }
}
