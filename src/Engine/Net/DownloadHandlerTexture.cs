using StbImageSharp;

namespace Pellam.Engine;

/// <summary>
/// Downloads an encoded image (PNG, JPEG, ...) and keeps its bytes as they came. Turning them
/// into a texture belongs to the rendering model, which extends this partial class with its
/// texture property; until then <see cref="DownloadHandler.Data"/> holds the encoded image.
/// </summary>
public sealed partial class DownloadHandlerTexture : DownloadHandler
{
    /// <summary>Largest encoded image taken by default: far beyond any picture a layer shows.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    public DownloadHandlerTexture()
    {
        MaxBytes = DefaultMaxBytes;
    }

    /// <summary>
    /// Reads the image's size and channel count from its header without decoding the pixels.
    /// False when the bytes are not complete or not an image the engine can decode (a server
    /// error page served with status 200, for instance).
    /// </summary>
    public bool TryGetImageInfo(out int width, out int height, out int channels)
    {
        width = height = channels = 0;
        byte[]? data = Data;
        if (data is null || data.Length == 0)
        {
            return false;
        }

        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException)
        {
            return false;
        }

        if (info is not { } i || i.Width <= 0 || i.Height <= 0)
        {
            return false;
        }

        width = i.Width;
        height = i.Height;
        channels = (int)i.ColorComponents;
        return true;
    }
}
