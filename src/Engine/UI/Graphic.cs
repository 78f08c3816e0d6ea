using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// Something a canvas draws: a colour, whether it catches pointers, and its geometry. Drawing
/// happens only inside an enabled canvas; <see cref="UiContext.BuildDrawList()"/> gives the order.
/// </summary>
public abstract class Graphic : UiBehaviour
{
    private Color color = Color.White;
    private Selectable? tintSource;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Whether the graphic catches pointers (and so blocks what lies below it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour the selectable driving this graphic adds for its state (white when none).</summary>
    public Color TintColor => tintSource is { } s && !s.IsDestroyed ? s.CurrentTint : Color.White;

    /// <summary>The colour to draw with, before the canvas groups' alpha: colour times tint.</summary>
    public Color DrawColor => color * TintColor;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The texture the geometry samples, or null for a plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>Whether the screen point hits this graphic: on its rectangle and accepted by <see cref="IsRaycastLocationValid"/>.</summary>
    public bool Raycast(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint) && IsRaycastLocationValid(screenPoint);

    /// <summary>Refines hits inside the rectangle (a round button could refuse its corners); everything by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>
    /// Fills <paramref name="output"/> with the graphic's shape in its own space as a triangle fan
    /// around the first vertex (triangles 0-1-2, 0-2-3, ...). Empty when nothing shows. Text draws
    /// its lines instead and gives no geometry.
    /// </summary>
    public virtual void PopulateGeometry(List<UiVertex> output) => output.Clear();

    /// <summary>The geometry in screen pixels (origin bottom-left).</summary>
    public void PopulateScreenGeometry(List<UiVertex> output) => PopulateScreenGeometry(output, RectTransform.LocalToScreenMatrix);

    /// <summary>The geometry mapped by a matrix already known (a draw item's <see cref="UiDrawItem.LocalToScreen"/>).</summary>
    public void PopulateScreenGeometry(List<UiVertex> output, Matrix3x2 localToScreen)
    {
        PopulateGeometry(output);
        if (output.Count == 0) return;
        var m = localToScreen;
        for (var i = 0; i < output.Count; i++) output[i] = output[i] with { Position = Vector2.Transform(output[i].Position, m) };
    }

    internal void SetTintSource(Selectable? source) => tintSource = source;

    internal Selectable? TintSource => tintSource;

    /// <summary>A rectangle as a fan, with texture coordinates for a region of a texture.</summary>
    protected static void AddQuad(List<UiVertex> output, Rect r, Rect uv)
    {
        output.Add(new UiVertex(new Vector2(r.X, r.Y), new Vector2(uv.X, uv.YMax)));
        output.Add(new UiVertex(new Vector2(r.X, r.YMax), new Vector2(uv.X, uv.Y)));
        output.Add(new UiVertex(new Vector2(r.XMax, r.YMax), new Vector2(uv.XMax, uv.Y)));
        output.Add(new UiVertex(new Vector2(r.XMax, r.Y), new Vector2(uv.XMax, uv.YMax)));
    }
}
