using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.Desktop.Scripting;

/// <summary>The centre of a UI element's rectangle on a shown canvas.</summary>
public sealed class UiLocator : IObjectLocator
{
    public Vector2? Locate(GameObject target)
    {
        var rt = target.GetComponent<RectTransform>();
        var canvas = rt?.RootCanvas;
        if (rt is null || canvas is null || !canvas.IsShown) return null;
        var r = rt.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return null;
        return r.Center;
    }
}
