/*
 * Carries one renderer's world, textures and fonts, with a size that DesktopRenderer rewrites each
 * frame before the passes run.
 */
using Pellam.Engine;

namespace Pellam.Desktop.Rendering;

/// <summary>What every draw pass of a frame shares.</summary>
public sealed class FrameContext
{
    public FrameContext(World world, TextureCache textures, FontLibrary fonts)
    {
        World = world;
        Textures = textures;
        Fonts = fonts;
    }

    public World World { get; }

    public TextureCache Textures { get; }

    public FontLibrary Fonts { get; }

    /// <summary>
    /// At least 1, with ReservedRight already taken off.
    /// </summary>
    public int Width { get; internal set; }

    public int Height { get; internal set; }
}
