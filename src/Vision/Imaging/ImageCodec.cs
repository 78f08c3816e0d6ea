/*
 * Converts between PNG or JPEG bytes and ImageFrame, keeping the OpenCV matrices local to each
 * call. Decode identifies the format with Sniff, lets OpenCV decode and copies the pixels out
 * through MatConvert.ToFrame; a refusal carries a null frame, the type as far as it is known, and
 * a message. The two encoders go the other way through MatConvert.ToMat.
 */
using OpenCvSharp;

namespace Pellam.Vision.Imaging;

/// <summary>PNG and JPEG decoding and encoding. Failures come back as values, never as exceptions.</summary>
public static class ImageCodec
{
    /// <summary>Largest width or height we agree to decode; bigger images are refused before they eat memory.</summary>
    public const int MaxDimension = 8192;

    public static EncodedImageType Sniff(ReadOnlySpan<byte> data)
    {
        // The length test comes first, so a short span falls through to Unknown instead of being
        // indexed past its end.
        if (data.Length >= 8 && data[0] == 0x89 && data[1] == 0x50 && data[2] == 0x4E && data[3] == 0x47
            && data[4] == 0x0D && data[5] == 0x0A && data[6] == 0x1A && data[7] == 0x0A)
        {
            return EncodedImageType.Png;
        }

        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        {
            return EncodedImageType.Jpeg;
        }

        return EncodedImageType.Unknown;
    }

    public static string MediaType(EncodedImageType type) => type switch
    {
        EncodedImageType.Png => "image/png",
        EncodedImageType.Jpeg => "image/jpeg",
        _ => "application/octet-stream",
    };

    /// <summary>Decodes a PNG or JPEG into a BGR frame (or a gray frame when <paramref name="gray"/> is set).</summary>
    public static ImageDecodeResult Decode(byte[] data, bool gray = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
        {
            return new ImageDecodeResult(null, EncodedImageType.Unknown, "the image is empty");
        }

        // OpenCV reads further formats, so this check is what limits the input to PNG and JPEG.
        var type = Sniff(data);
        if (type == EncodedImageType.Unknown)
        {
            return new ImageDecodeResult(null, type, "the data is neither a PNG nor a JPEG image");
        }

        Mat mat;
        try
        {
            mat = Cv2.ImDecode(data, gray ? ImreadModes.Grayscale : ImreadModes.Color);
        }
        catch (OpenCVException ex)
        {
            return new ImageDecodeResult(null, type, $"the {type} image could not be decoded: {ex.Message}");
        }

        using (mat)
        {
            // OpenCV reports much undecodable data by returning an empty matrix, so the catch
            // above is not enough on its own.
            if (mat.Empty())
            {
                return new ImageDecodeResult(null, type, $"the {type} image is damaged or truncated");
            }

            if (mat.Width > MaxDimension || mat.Height > MaxDimension)
            {
                return new ImageDecodeResult(null, type, $"the image is {mat.Width}x{mat.Height}; at most {MaxDimension} pixels a side are accepted");
            }

            // ToFrame copies the pixels into a managed array, so the frame stays valid after mat
            // is disposed here.
            return new ImageDecodeResult(MatConvert.ToFrame(mat), type, null);
        }
    }

    public static byte[] EncodePng(ImageFrame frame)
    {
        // OpenCV's encoder expects BGR order, which keepColour provides. Alpha is dropped on the
        // way, for PNG too.
        using var mat = MatConvert.ToMat(frame, keepColour: true);
        Cv2.ImEncode(".png", mat, out var bytes);
        return bytes;
    }

    public static byte[] EncodeJpeg(ImageFrame frame, int quality = 90)
    {
        using var mat = MatConvert.ToMat(frame, keepColour: true);
        Cv2.ImEncode(".jpg", mat, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, Math.Clamp(quality, 1, 100)));
        return bytes;
    }
}
