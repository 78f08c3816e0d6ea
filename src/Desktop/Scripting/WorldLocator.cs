using System.Numerics;
using Pellam.Engine;

namespace Pellam.Desktop.Scripting;

/// <summary>The centre of a 3D object's collider (else its renderer) as the main camera sees it.</summary>
public sealed class WorldLocator : IObjectLocator
{
    public Vector2? Locate(GameObject target)
    {
        var camera = Camera.GetMain(target.World);
        if (camera is null) return null;
        Bounds? bounds = target.GetComponent<Collider>() is { IsActiveAndEnabled: true } c ? c.Bounds
            : target.GetComponent<Renderer>() is { IsActiveAndEnabled: true } r ? r.Bounds : null;
        if (bounds is not { } b) return null;
        var p = camera.WorldToScreenPoint(b.Center);
        if (p.Z <= 0 || !camera.PixelRect.Contains(new Vector2(p.X, p.Y))) return null;
        return new Vector2(p.X, p.Y);
    }
}
