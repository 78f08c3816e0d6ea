using Pellam.Engine;

namespace Pellam.App;

public partial class Utility
{
    /// <summary>The object's mesh renderer is on exactly when <paramref name="disable"/> is false.</summary>
    public static void DisableMeshRenderer(bool disable, GameObject? gameObject)
    {
        var renderer = gameObject?.GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            Log.Error(Constants.Exceptions.ComponentException + "MeshRenderer");
            return;
        }
        renderer.Enabled = !disable;
    }

    /// <summary>
    /// Copies the record's content size and the trigger's larger side into the object's
    /// aspect-ratio component; without a record all four become 0 (the defaults then apply).
    /// </summary>
    public static void setScaleAndPositionValues(JsonResponse? response, GameObject gameObject)
    {
        var aspect = gameObject.GetComponent<AspectRatioController>();
        if (aspect is null)
        {
            Log.Error(Constants.Exceptions.ComponentException + "AspectRatioController");
            return;
        }
        if (response is null)
        {
            aspect.contentWidth = aspect.contentHeight = aspect.triggerWidth = aspect.triggerHeight = 0f;
            return;
        }
        var l = response.location;
        aspect.contentWidth = l.cWidth;
        aspect.contentHeight = l.cheight;
        var side = l.width > l.height ? l.width : l.height;
        aspect.triggerWidth = side;
        aspect.triggerHeight = side;
    }
}
