namespace Pellam.Engine.UI;

/// <summary>
/// A texture drawn over the element's rectangle as it is (video frames, camera pictures,
/// downloaded images). <see cref="UvRect"/> picks the part shown, in texture fractions with the
/// origin at the picture's bottom-left; a negative width or height mirrors it.
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture2D? MainTexture => Texture;

    /// <summary>The part shown in texture pixels with the origin at the top-left (a source rectangle; negative sizes mirror).</summary>
    public Rect SourceRectPixels
    {
        get
        {
            var w = Texture?.Width ?? 0;
            var h = Texture?.Height ?? 0;
            var uv = UvRect;
            return new Rect(uv.X * w, (1f - uv.Y - uv.Height) * h, uv.Width * w, uv.Height * h);
        }
    }

    public override void PopulateGeometry(List<UiVertex> output)
    {
        output.Clear();
        var uv = UvRect;
        // Flip v: the shown part's bottom (uv.Y) is the larger texture row coordinate.
        AddQuad(output, RectTransform.Rect, new Rect(uv.X, 1f - uv.Y - uv.Height, uv.Width, uv.Height));
    }

    /// <summary>Makes the element's size the texture's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (Texture is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(Texture.Width * Math.Abs(UvRect.Width), Texture.Height * Math.Abs(UvRect.Height));
    }
}
