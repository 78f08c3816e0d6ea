/*
 * Carries lens values and pixels between the platform's camera types and the vision library's.
 * ToImage copies an RGBA camera frame out for the tracker, while CopyInto expands a vision picture
 * of one of five pixel formats into a camera frame.
 */
using Pellam.Platform.AR;
using Pellam.Vision.Imaging;

namespace Pellam.Desktop.CameraSources;

internal static class FrameConversion
{
    public static Pellam.Vision.Geometry.CameraIntrinsics ToVision(CameraIntrinsics i) => new(i.Width, i.Height, i.Fx, i.Fy, i.Cx, i.Cy);

    /// <summary>
    /// The platform type takes the size last and the vision type takes it first; the lens values
    /// are narrowed to float.
    /// </summary>
    public static CameraIntrinsics ToPlatform(Pellam.Vision.Geometry.CameraIntrinsics i) =>
        new((float)i.Fx, (float)i.Fy, (float)i.Cx, (float)i.Cy, i.Width, i.Height);

    /// <summary>Copies an RGBA camera frame into a reusable vision frame.</summary>
    public static ImageFrame ToImage(CameraFrame frame, ref byte[]? buffer)
    {
        // The caller keeps the array between calls and a new one is made only when the byte count
        // changes, so treat an earlier image as overwritten by the next call.
        if (buffer is null || buffer.Length != frame.Rgba.Length) buffer = new byte[frame.Rgba.Length];
        Buffer.BlockCopy(frame.Rgba, 0, buffer, 0, buffer.Length);
        return new ImageFrame(frame.Width, frame.Height, PixelFormat.Rgba32, buffer);
    }

    /// <summary>Writes any vision frame into an RGBA camera frame of the same size.</summary>
    public static void CopyInto(ImageFrame image, CameraFrame frame)
    {
        var src = image.Pixels;
        var dst = frame.Rgba;
        // The count comes from the destination, and the converting cases index the source by it,
        // so the image needs at least this many pixels.
        var n = frame.Width * frame.Height;
        switch (image.Format)
        {
            case PixelFormat.Rgba32:
                // The layouts match, so alpha is copied too; the other cases write 255.
                Buffer.BlockCopy(src, 0, dst, 0, Math.Min(src.Length, dst.Length));
                break;
            case PixelFormat.Bgra32:
                for (var i = 0; i < n; i++) { dst[i * 4] = src[i * 4 + 2]; dst[i * 4 + 1] = src[i * 4 + 1]; dst[i * 4 + 2] = src[i * 4]; dst[i * 4 + 3] = 255; }
                break;
            case PixelFormat.Rgb24:
                for (var i = 0; i < n; i++) { dst[i * 4] = src[i * 3]; dst[i * 4 + 1] = src[i * 3 + 1]; dst[i * 4 + 2] = src[i * 3 + 2]; dst[i * 4 + 3] = 255; }
                break;
            case PixelFormat.Bgr24:
                for (var i = 0; i < n; i++) { dst[i * 4] = src[i * 3 + 2]; dst[i * 4 + 1] = src[i * 3 + 1]; dst[i * 4 + 2] = src[i * 3]; dst[i * 4 + 3] = 255; }
                break;
            case PixelFormat.Gray8:
                for (var i = 0; i < n; i++) { dst[i * 4] = dst[i * 4 + 1] = dst[i * 4 + 2] = src[i]; dst[i * 4 + 3] = 255; }
                break;
        }
    }
}
