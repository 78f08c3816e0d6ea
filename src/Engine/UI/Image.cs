using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// A sprite (or a plain colour when there is none) drawn over the element's rectangle, tinted by
/// <see cref="Graphic.Color"/>; optionally filled partly (horizontally, vertically or as a pie)
/// and keeping the sprite's aspect.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Which end or side the fill starts from (see <see cref="UI.FillMethod"/>).</summary>
    public int FillOrigin { get; set; }

    /// <summary>For pie fills: sweep clockwise as seen on screen.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Part shown of a filled image, 0..1 (clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Shrinks the drawn rectangle to the sprite's aspect, placed by the pivot.</summary>
    public bool PreserveAspect { get; set; }

    public override Texture2D? MainTexture => Sprite?.Texture;

    /// <summary>Makes the element's size the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Sprite.Region.Width, Sprite.Region.Height);
    }

    /// <summary>The rectangle the sprite covers in element space (smaller than the element's with preserved aspect).</summary>
    public Rect DrawRect
    {
        get
        {
            var r = RectTransform.Rect;
            if (!PreserveAspect || Sprite is null || Sprite.Region.Height <= 0 || r.Height <= 0) return r;
            var spriteRatio = Sprite.Region.Width / Sprite.Region.Height;
            var pivot = RectTransform.Pivot;
            if (r.Width / r.Height > spriteRatio)
            {
                var w = r.Height * spriteRatio;
                return r with { X = r.X + (r.Width - w) * pivot.X, Width = w };
            }
            var h = r.Width / spriteRatio;
            return r with { Y = r.Y + (r.Height - h) * pivot.Y, Height = h };
        }
    }

    /// <summary>The sprite's region in texture coordinates (v = 0 at the top row); the whole texture without a sprite.</summary>
    public Rect UvRect
    {
        get
        {
            if (Sprite is null || Sprite.Texture.Width == 0 || Sprite.Texture.Height == 0) return new Rect(0, 0, 1, 1);
            var t = Sprite.Texture;
            var g = Sprite.Region;
            return new Rect(g.X / t.Width, g.Y / t.Height, g.Width / t.Width, g.Height / t.Height);
        }
    }

    public override void PopulateGeometry(List<UiVertex> output)
    {
        output.Clear();
        var r = DrawRect;
        var uv = UvRect;
        if (Type == ImageType.Simple || fillAmount >= 1f && FillMethod != FillMethod.Radial360)
        {
            AddQuad(output, r, uv);
            return;
        }
        if (fillAmount <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var w = r.Width * fillAmount;
                    var uw = uv.Width * fillAmount;
                    if (FillOrigin == 1) AddQuad(output, r with { X = r.XMax - w, Width = w }, uv with { X = uv.XMax - uw, Width = uw });
                    else AddQuad(output, r with { Width = w }, uv with { Width = uw });
                    break;
                }
            case FillMethod.Vertical:
                {
                    // Texture rows run top to bottom, so the bottom of the picture is the end of its v range.
                    var h = r.Height * fillAmount;
                    var vh = uv.Height * fillAmount;
                    if (FillOrigin == 1) AddQuad(output, r with { Y = r.YMax - h, Height = h }, uv with { Height = vh });
                    else AddQuad(output, r with { Height = h }, uv with { Y = uv.YMax - vh, Height = vh });
                    break;
                }
            default:
                AddPie(output, r, uv);
                break;
        }
    }

    // The pie is swept in the unit square of the picture, so that a quarter always reaches a corner.
    private void AddPie(List<UiVertex> output, Rect r, Rect uv)
    {
        var start = (FillOrigin & 3) switch
        {
            1 => 0f,
            2 => 90f,
            3 => 180f,
            _ => 270f,
        };
        var sweep = 360f * fillAmount;
        // Screen y points up, so growing angles turn counter-clockwise.
        var dir = FillClockwise ? -1f : 1f;
        var corners = new List<(float Along, float Angle)>(4);
        for (var k = 0; k < 4; k++)
        {
            var corner = 45f + 90f * k;
            var along = dir > 0 ? Wrap(corner - start) : Wrap(start - corner);
            if (along > 1e-3f && along < sweep - 1e-3f) corners.Add((along, corner));
        }
        corners.Sort(static (a, b) => a.Along.CompareTo(b.Along));
        output.Add(Vertex(r, uv, new Vector2(0.5f, 0.5f)));
        output.Add(Vertex(r, uv, OnSquare(start)));
        foreach (var (_, angle) in corners) output.Add(Vertex(r, uv, OnSquare(angle)));
        output.Add(Vertex(r, uv, OnSquare(start + dir * sweep)));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }

    /// <summary>Where the ray from the centre at <paramref name="degrees"/> leaves the unit square, as fractions 0..1.</summary>
    private static Vector2 OnSquare(float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var t = 0.5f / Math.Max(Math.Abs(d.X), Math.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * t;
    }

    private static UiVertex Vertex(Rect r, Rect uv, Vector2 f) =>
        new(new Vector2(r.X + f.X * r.Width, r.Y + f.Y * r.Height), new Vector2(uv.X + f.X * uv.Width, uv.Y + (1f - f.Y) * uv.Height));
}
