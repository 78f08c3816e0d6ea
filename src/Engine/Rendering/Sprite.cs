using System.Numerics;

namespace Pellam.Engine;

/// <summary>A region of a texture drawn as a picture, with a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? region = null, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; set; } = "";

    public Texture2D Texture { get; }

    /// <summary>Region in texture pixels, origin at the top-left.</summary>
    public Rect Region { get; }

    /// <summary>Pivot as a fraction of the region (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public static Sprite Create(Texture2D texture) => new(texture);
}
