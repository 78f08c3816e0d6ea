using Pellam.ContentServer.Hosting;
using Pellam.Vision.Imaging;

namespace Pellam.ContentServer.Imaging;

/// <summary>
/// The one way an uploaded image becomes pixels: its header's claim is checked against
/// <see cref="ImageLimits"/> first, then it is decoded and worked on inside a bounded number of
/// slots, so neither one bomb nor many honest images at once can take the memory.
/// </summary>
public sealed class ImageIntake(ImageLimits limits, ILogger log)
{
    private readonly SemaphoreSlim slots = new(limits.MaxConcurrentDecodes, limits.MaxConcurrentDecodes);

    public ImageLimits Limits => limits;

    /// <summary>
    /// Decodes <paramref name="bytes"/> and runs <paramref name="work"/> on the frame while holding a slot.
    /// Refusals come back as the error answer: 400 for what is not an image, 413 for too many pixels,
    /// 422 for an image too thin or one the vision code cannot work on.
    /// </summary>
    public async Task<(T? Value, IResult? Error)> ProcessAsync<T>(byte[] bytes, Func<ImageFrame, EncodedImageType, T> work, CancellationToken cancellationToken)
    {
        if (Refusal(bytes) is { } refused)
        {
            return (default, refused);
        }

        await slots.WaitAsync(cancellationToken);
        try
        {
            var decoded = ImageCodec.Decode(bytes);
            if (decoded.Frame is null)
            {
                return (default, ApiError.Result(StatusCodes.Status400BadRequest, "bad_image", decoded.Error!));
            }

            try
            {
                return (work(decoded.Frame, decoded.Type), null);
            }
            catch (Exception e) when (e is OpenCvSharp.OpenCVException or ArgumentException or InvalidOperationException)
            {
                log.LogWarning("Image of {Width}x{Height} could not be processed: {Error}", decoded.Frame.Width, decoded.Frame.Height, e.Message);
                return (default, ApiError.Result(StatusCodes.Status422UnprocessableEntity, "not_processable",
                    $"The {decoded.Frame.Width}x{decoded.Frame.Height} image cannot be worked on."));
            }
        }
        finally
        {
            slots.Release();
        }
    }

    /// <summary>The answer refusing <paramref name="bytes"/> on its header alone, or null when it may be decoded.</summary>
    public IResult? Refusal(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return ApiError.Result(StatusCodes.Status400BadRequest, "empty", "The request carries no image.");
        }

        if (ImageHeader.Read(bytes) is not { } header)
        {
            return ApiError.Result(StatusCodes.Status400BadRequest, "bad_image", ImageCodec.Sniff(bytes) == EncodedImageType.Unknown
                ? "the data is neither a PNG nor a JPEG image"
                : "the image header is damaged or truncated");
        }

        if (header.Width > limits.MaxSide || header.Height > limits.MaxSide || header.Pixels > limits.MaxPixels)
        {
            return ApiError.Result(StatusCodes.Status413PayloadTooLarge, "too_many_pixels",
                $"The image is {header.Width}x{header.Height}; at most {limits.MaxSide} pixels a side and {limits.MaxPixels} pixels in all are accepted.");
        }

        if (header.Width < limits.MinSide || header.Height < limits.MinSide)
        {
            return ApiError.Result(StatusCodes.Status422UnprocessableEntity, "too_small",
                $"The image is {header.Width}x{header.Height}; it needs at least {limits.MinSide} pixels a side.");
        }

        return null;
    }
}
