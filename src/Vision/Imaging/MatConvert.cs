/*
 * Moves pixels between managed frames and native matrices by copying, so neither side depends on
 * the other's lifetime. Going in, Wrap fills a matrix with the frame's channel count, and ToGray
 * or ToMat turns it into a second one that the caller must dispose. Coming out, ToFrame brings
 * other matrix types to 8-bit gray or BGR and packs the rows tightly. A matrix does not record its
 * channel order, so the frame's Format has to select the conversion.
 */
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Pellam.Vision.Imaging;

/// <summary>Copies between our plain frames and OpenCV matrices; OpenCV stays inside this library.</summary>
internal static class MatConvert
{
    /// <summary>A gray copy of the frame, which is what every detector and tracker works on.</summary>
    public static Mat ToGray(ImageFrame frame)
    {
        using var raw = Wrap(frame);
        var gray = new Mat();
        // A new pixel format needs a case here, in ToMat and in Wrap; without one this switch
        // leaves gray empty and Wrap assumes four channels.
        switch (frame.Format)
        {
            case PixelFormat.Gray8:
                raw.CopyTo(gray);
                break;
            case PixelFormat.Bgr24:
                Cv2.CvtColor(raw, gray, ColorConversionCodes.BGR2GRAY);
                break;
            case PixelFormat.Rgb24:
                Cv2.CvtColor(raw, gray, ColorConversionCodes.RGB2GRAY);
                break;
            case PixelFormat.Bgra32:
                Cv2.CvtColor(raw, gray, ColorConversionCodes.BGRA2GRAY);
                break;
            case PixelFormat.Rgba32:
                Cv2.CvtColor(raw, gray, ColorConversionCodes.RGBA2GRAY);
                break;
        }

        return gray;
    }

    /// <summary>A matrix copy: gray stays gray, colour becomes BGR when <paramref name="keepColour"/> is set.</summary>
    public static Mat ToMat(ImageFrame frame, bool keepColour)
    {
        // Gray frames leave here, which is why the switch below has no Gray8 case.
        if (!keepColour || frame.Format == PixelFormat.Gray8)
        {
            return ToGray(frame);
        }

        using var raw = Wrap(frame);
        var bgr = new Mat();
        switch (frame.Format)
        {
            case PixelFormat.Bgr24:
                raw.CopyTo(bgr);
                break;
            case PixelFormat.Rgb24:
                Cv2.CvtColor(raw, bgr, ColorConversionCodes.RGB2BGR);
                break;
            case PixelFormat.Bgra32:
                Cv2.CvtColor(raw, bgr, ColorConversionCodes.BGRA2BGR);
                break;
            case PixelFormat.Rgba32:
                Cv2.CvtColor(raw, bgr, ColorConversionCodes.RGBA2BGR);
                break;
        }

        return bgr;
    }

    /// <summary>Copies an 8-bit, 1- or 3-channel matrix out into a frame (Gray8 or Bgr24).</summary>
    public static ImageFrame ToFrame(Mat mat)
    {
        Mat source = mat;
        Mat? converted = null;
        if (mat.Type() != MatType.CV_8UC1 && mat.Type() != MatType.CV_8UC3)
        {
            converted = new Mat();
            if (mat.Channels() == 4)
            {
                Cv2.CvtColor(mat, converted, ColorConversionCodes.BGRA2BGR);
            }
            else
            {
                // ConvertTo changes the depth but not the channel count, and it saturates without
                // rescaling: a 16-bit value of 300 becomes 255.
                mat.ConvertTo(converted, mat.Channels() == 1 ? MatType.CV_8UC1 : MatType.CV_8UC3);
            }

            source = converted;
        }

        try
        {
            var format = source.Channels() == 1 ? PixelFormat.Gray8 : PixelFormat.Bgr24;
            int rowBytes = source.Width * source.Channels();
            var pixels = new byte[rowBytes * source.Height];
            // A matrix that views part of a larger one has gaps between its rows; a single block
            // copy would pull those bytes into the frame, so such rows are copied one by one.
            if (source.IsContinuous())
            {
                Marshal.Copy(source.Data, pixels, 0, pixels.Length);
            }
            else
            {
                int height = source.Height;
                for (int y = 0; y < height; y++)
                {
                    Marshal.Copy(source.Ptr(y), pixels, y * rowBytes, rowBytes);
                }
            }

            return new ImageFrame(source.Width, source.Height, format, pixels);
        }
        finally
        {
            // Only the temporary is released; mat still belongs to the caller.
            converted?.Dispose();
        }
    }

    /// <summary>
    /// Copies the pixels despite its name, so the array needs no pinning. The length comes from
    /// stride times height because a frame may hold a longer array, which would overrun the matrix.
    /// </summary>
    private static Mat Wrap(ImageFrame frame)
    {
        var type = frame.Format switch
        {
            PixelFormat.Gray8 => MatType.CV_8UC1,
            PixelFormat.Rgb24 or PixelFormat.Bgr24 => MatType.CV_8UC3,
            _ => MatType.CV_8UC4,
        };
        var mat = new Mat(frame.Height, frame.Width, type);
        Marshal.Copy(frame.Pixels, 0, mat.Data, frame.Stride * frame.Height);
        return mat;
    }
}
