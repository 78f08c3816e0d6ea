using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The found, lost and reset procedures of one layer folder. A procedure owns the scene
/// references of its own layers and reaches other layers only through the dispatcher's named
/// procedures, so that a dispatcher can stand in for any of them.
/// </summary>
public abstract class LayerProcedures
{
    protected LayerProcedures(TrackablesController dispatcher) => Dispatcher = dispatcher;

    protected TrackablesController Dispatcher { get; }

    /// <summary>Adds this layer's steps to the content reset.</summary>
    public abstract void Reset(ContentReset reset);

    /// <summary>Logged when a custom button takes the place of the layer's own website button.</summary>
    protected const string CustomButtonLine = "custome_button_meta";

    /// <summary>Logged when the layer's learn-more (website) button is set up.</summary>
    protected const string LearnMoreLine = "learn_more";

    /// <summary>A record with a custom button gets it, in place of the layer's website button; answers whether it did.</summary>
    protected bool OfferCustomButton(JsonResponse response)
    {
        if (response.custom_button_meta.text is null) return false;
        Log.Info(CustomButtonLine);
        Dispatcher.EnableCustomButtons(response);
        return true;
    }

    protected bool IsClientBuild => Dispatcher.World.Application.Identifier == TrackablesController.ClientIdentifier;

    protected static bool InSpanish => ApplicationManager.Instance?.Language.IsSpanish ?? false;

    protected static void ShowBackButton() => ApplicationManager.Instance?.BackButton?.SetActive(true);

    /// <summary>The record's sizes on the trigger.</summary>
    protected static void SizeLayer(JsonResponse? response, GameObject layer)
    {
        Utility.setScaleAndPositionValues(response, layer);
        layer.GetComponent<AspectRatioController>()?.setScale(false);
    }

    /// <summary>The layer's 2D panel off the trigger.</summary>
    protected static void SizePanel(GameObject layer)
    {
        var aspect = layer.GetComponent<AspectRatioController>();
        if (aspect is not null) aspect.setScale(true);
        else Log.Error(Constants.Exceptions.ComponentException + nameof(AspectRatioController));
    }

    protected static void SetWebsiteButton(GameObject? button, string? url)
    {
        var target = button?.GetComponent<WebsiteButtonController>();
        if (target is not null) target.url = url;
        else Log.Error(Constants.Exceptions.ComponentException + nameof(WebsiteButtonController));
    }

    /// <summary>A scene reference the procedure needs: its absence is logged and the procedure skipped.</summary>
    protected static bool Has(object? reference, string name)
    {
        if (reference is not null) return true;
        Log.Error(Constants.Exceptions.ReferenceException + name);
        return false;
    }
}
