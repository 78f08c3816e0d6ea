using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// Sets the opacity of a renderer's own materials, keeping their colour. Below full opacity the
/// materials blend; at full opacity they draw solid again, so a faded-in model sorts and hides
/// what stands behind it like any other. A material that carries its opacity in its picture (a
/// film with its matte beside the colour) always blends.
/// </summary>
public static class MaterialAlpha
{
    public static void Set(Renderer? renderer, float alpha)
    {
        if (renderer is null) return;
        var a = Math.Clamp(alpha, 0f, 1f);
        foreach (var m in renderer.Materials)
        {
            m.Color = m.Color.WithAlpha(a);
            m.RenderMode = a < 1f || m.AlphaBeside ? RenderMode.Transparent : RenderMode.Opaque;
        }
    }
}
