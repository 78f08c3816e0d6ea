using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pellam.Desktop.Recording;

/// <summary>
/// Reads the window's picture into a caller's buffer, bottom row first and BGRA (the order the GL
/// keeps it in, so the driver copies instead of converting), with no allocation: straight from
/// GL when its entry point is reachable, else through raylib's read-out (which allocates, flips
/// and gives RGBA, so rows and channels are put back).
/// </summary>
internal static unsafe class FrameReadback
{
    private const int GlBgra = 0x80E1;
    private const int GlUnsignedByte = 0x1401;
    private static bool direct = true;

    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static extern void GlReadPixels(int x, int y, int width, int height, int format, int type, byte* pixels);

    /// <summary>Fills <paramref name="into"/> (width × height × 4 bytes, BGRA) from the back buffer.</summary>
    public static void Read(int width, int height, byte[] into)
    {
        Rlgl.DrawRenderBatchActive();
        if (direct)
        {
            try
            {
                fixed (byte* p = into) GlReadPixels(0, 0, width, height, GlBgra, GlUnsignedByte, p);
                return;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                direct = false;
            }
        }
        var flipped = Rlgl.ReadScreenPixels(width, height);
        try
        {
            var row = width * 4;
            var src = new ReadOnlySpan<byte>(flipped, row * height);
            for (var y = 0; y < height; y++) src.Slice((height - 1 - y) * row, row).CopyTo(into.AsSpan(y * row, row));
            for (var i = 0; i < row * height; i += 4) (into[i], into[i + 2]) = (into[i + 2], into[i]);
        }
        finally
        {
            Raylib.MemFree(flipped);
        }
    }
}
