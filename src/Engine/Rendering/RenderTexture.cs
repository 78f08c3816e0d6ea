namespace Pellam.Engine;

/// <summary>
/// A picture a camera draws into. The host keeps the real target on the graphics card and draws
/// a camera with this as its <see cref="Camera.TargetTexture"/> into it; anything that shows
/// textures (materials, raw images) shows the target directly. <see cref="Texture2D.Pixels"/>
/// hold a CPU copy that is filled only on demand by <see cref="ReadPixels"/>.
/// Hosts never upload these pixels; they recreate the target when the size changes.
/// </summary>
public sealed class RenderTexture : Texture2D
{
    public RenderTexture(int width, int height, int depthBits = 24) : base(width, height)
    {
        DepthBits = depthBits;
        Name = "RenderTexture";
    }

    /// <summary>Depth buffer precision; 0 for none.</summary>
    public int DepthBits { get; set; }

    /// <summary>
    /// Installed by the host: copies the target's current content into <see cref="Texture2D.Pixels"/>
    /// (rows top to bottom) and returns true; false when the target has never been drawn.
    /// </summary>
    public Func<RenderTexture, bool>? Readback { get; set; }

    /// <summary>Times a camera has finished drawing into this target (the host counts them).</summary>
    public int DrawCount { get; private set; }

    /// <summary>Host side: a camera finished drawing into the target.</summary>
    public void MarkDrawn() => DrawCount++;

    /// <summary>Fills <see cref="Texture2D.Pixels"/> from the target; false when no host can read it back.</summary>
    public bool ReadPixels()
    {
        var reader = Readback;
        if (reader is null) return false;
        try
        {
            return reader(this);
        }
        catch (Exception ex)
        {
            Log.Error($"RenderTexture '{Name}' could not be read back: {ex.Message}");
            return false;
        }
    }

    /// <summary>A plain texture with the target's current content, or null when it cannot be read back.</summary>
    public Texture2D? ToTexture2D()
    {
        if (!ReadPixels()) return null;
        var copy = new Texture2D(Width, Height) { Name = Name, WrapMode = WrapMode, FilterMode = FilterMode };
        Buffer.BlockCopy(Pixels, 0, copy.Pixels, 0, Pixels.Length);
        copy.MarkChanged();
        return copy;
    }
}
