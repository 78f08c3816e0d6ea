/*
 * Selects how textures sample outside 0..1; the zero value is Repeat, but Texture2D starts at
 * Clamp.
 */
namespace Pellam.Engine;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}
