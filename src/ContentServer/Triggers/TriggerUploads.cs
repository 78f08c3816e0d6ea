/*
 * Turns the request bodies of the image endpoints into checked values, or into the error result to
 * send back. ReadAsync handles the trigger form: size, form type, text fields and then the image,
 * which goes through the intake to be decoded, rated and, if wanted, described. ReadFrameAsync
 * returns a camera frame's bytes undecoded, from a form or a raw body. Both share ReadFormAsync,
 * CopyAsync and TooLarge, and callers must look at the error before using the other values.
 */
using System.Text;
using Pellam.ContentServer.Hosting;
using Pellam.ContentServer.Imaging;
using Pellam.Vision.Imaging;
using Pellam.Vision.Quality;
using Pellam.Vision.Recognition;

namespace Pellam.ContentServer.Triggers;

/// <summary>A read trigger form, or the answer refusing it.</summary>
internal sealed record TriggerUpload(IResult? Error, byte[]? Bytes = null, ImageFrame? Image = null, EncodedImageType Type = EncodedImageType.Unknown,
    TriggerQuality? Quality = null, TargetFeatures? Features = null, string? Name = null, string? Metadata = null, bool? Active = null);

/// <summary>Reads the bodies of the image endpoints: the trigger form and the camera frame. Nothing here throws at a client's bytes.</summary>
internal static class TriggerUploads
{
    /// <summary>The form of a register or replace; with <paramref name="describe"/> the image's features are extracted in the same decode slot.</summary>
    public static async Task<TriggerUpload> ReadAsync(HttpRequest req, ContentServiceOptions options, ImageIntake intake, bool requireImage, bool describe)
    {
        // A request without a declared length gives null here, and the comparison is then false,
        // so such a body passes on to the exact checks below. The sum is wider than the image
        // limit because the metadata and the rest of the form count towards the length too.
        if (req.ContentLength > options.MaxImageBytes + options.MaxMetadataBytes + 65536)
        {
            return new TriggerUpload(TooLarge(options));
        }

        if (!req.HasFormContentType)
        {
            return new TriggerUpload(ApiError.Result(StatusCodes.Status415UnsupportedMediaType, "form_expected", "Send multipart/form-data with the fields image, name and metadata."));
        }

        var (form, formError) = await ReadFormAsync(req);
        if (formError is not null)
        {
            return new TriggerUpload(formError);
        }

        string? name = form!["name"].FirstOrDefault();
        string? metadata = form["metadata"].FirstOrDefault();
        // A missing field stays null, so the caller can tell "not given" from a choice. "False"
        // and "0" give false; any other text, even "no" or an empty one, gives true.
        bool? active = form["active"].FirstOrDefault() is { } a ? !a.Equals("false", StringComparison.OrdinalIgnoreCase) && a != "0" : null;
        if (name is not null && name.Length > options.MaxNameLength)
        {
            return new TriggerUpload(ApiError.Result(StatusCodes.Status400BadRequest, "name_too_long", $"The name may have at most {options.MaxNameLength} characters."));
        }

        // Measured in UTF-8 bytes, unlike the name, which is measured in characters: "é" counts
        // one in a name and two here.
        if (metadata is not null && Encoding.UTF8.GetByteCount(metadata) > options.MaxMetadataBytes)
        {
            return new TriggerUpload(ApiError.Result(StatusCodes.Status413PayloadTooLarge, "metadata_too_large", $"The metadata text may have at most {options.MaxMetadataBytes} bytes."));
        }

        // The app reads a trigger's content from its metadata object; anything else would leave whoever scans it stranded.
        if (metadata is not null && MetadataProblem(metadata) is { } problem)
        {
            return new TriggerUpload(ApiError.Result(StatusCodes.Status400BadRequest, "metadata_not_object", problem));
        }

        var file = form.Files.GetFile("image");
        if (file is null)
        {
            // Without an image the result has no error but also null Bytes, Image, Quality and
            // Features, so a caller passing requireImage false must expect those.
            return requireImage
                ? new TriggerUpload(ApiError.Result(StatusCodes.Status400BadRequest, "image_missing", "The form has no file field 'image'."))
                : new TriggerUpload(null, Name: name, Metadata: metadata, Active: active);
        }

        // The first check allowed for metadata as well and may have had no length to go by, so the
        // image is measured again on its own before it is copied into memory.
        if (file.Length > options.MaxImageBytes)
        {
            return new TriggerUpload(TooLarge(options));
        }

        var bytes = await CopyAsync(file, req.HttpContext.RequestAborted);
        // Rating and describing run inside the callback because they need the decoded frame.
        // Features stays null when describe is false.
        var (upload, error) = await intake.ProcessAsync(bytes, (frame, type) => new TriggerUpload(
            null, bytes, frame, type, TriggerQualityRater.Rate(frame), describe ? RecognitionService.Describe(frame) : null, name, metadata, active),
            req.HttpContext.RequestAborted);
        return error is null ? upload! : new TriggerUpload(error);
    }

    /// <summary>A camera frame: the raw body (image/jpeg, image/png) or the field "image" of a form.</summary>
    public static async Task<(byte[]? Bytes, IResult? Error)> ReadFrameAsync(HttpRequest req, ContentServiceOptions options)
    {
        if (req.ContentLength > options.MaxImageBytes)
        {
            return (null, TooLarge(options));
        }

        if (req.HasFormContentType)
        {
            var (form, formError) = await ReadFormAsync(req);
            if (formError is not null)
            {
                return (null, formError);
            }

            var file = form!.Files.GetFile("image");
            if (file is null)
            {
                return (null, ApiError.Result(StatusCodes.Status400BadRequest, "image_missing", "The form has no file field 'image'."));
            }

            return file.Length > options.MaxImageBytes ? (null, TooLarge(options)) : (await CopyAsync(file, req.HttpContext.RequestAborted), null);
        }

        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        try
        {
            while ((read = await req.Body.ReadAsync(buffer, req.HttpContext.RequestAborted)) > 0)
            {
                ms.Write(buffer, 0, read);
                // Checked after each write, so memory holds at most one buffer beyond the limit.
                // With a limit of 100000, two full reads of 81920 make 163840 and the request is
                // refused there, without reading the rest.
                if (ms.Length > options.MaxImageBytes)
                {
                    return (null, TooLarge(options));
                }
            }
        }
        catch (BadHttpRequestException ex)
        {
            // The exception's own status is passed on, so a body the server cuts off for its size
            // still answers 413 and not a plain 400.
            return (null, ApiError.Result(ex.StatusCode, "bad_body", "The body could not be read: " + ex.Message));
        }

        return ms.Length == 0
            ? (null, ApiError.Result(StatusCodes.Status400BadRequest, "empty", "The request carries no image."))
            : (ms.ToArray(), null);
    }

    public static IResult TooLarge(ContentServiceOptions options) =>
        ApiError.Result(StatusCodes.Status413PayloadTooLarge, "too_large", $"Images may have at most {options.MaxImageBytes} bytes.");

    /// <summary>A broken multipart body (bad boundary, truncated part, oversized section) is the client's fault: 400 (413 for size).</summary>
    private static async Task<(IFormCollection? Form, IResult? Error)> ReadFormAsync(HttpRequest req)
    {
        try
        {
            // Exactly one half of the pair is set, which is why callers use form! once the error
            // is null. A cancelled request matches neither catch below, so its exception goes on
            // to the caller.
            return (await req.ReadFormAsync(req.HttpContext.RequestAborted), null);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, ApiError.Result(StatusCodes.Status413PayloadTooLarge, "too_large", "The form is too large: " + ex.Message));
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or BadHttpRequestException or FormatException or ArgumentException)
        {
            return (null, ApiError.Result(StatusCodes.Status400BadRequest, "bad_form", "The form could not be read: " + ex.Message));
        }
    }

    private static async Task<byte[]> CopyAsync(IFormFile file, CancellationToken cancellationToken)
    {
        // The declared length only sets the starting capacity, sparing the stream repeated growth;
        // it is capped because the capacity is an int.
        using var ms = new MemoryStream((int)Math.Min(file.Length, int.MaxValue));
        await file.CopyToAsync(ms, cancellationToken);
        return ms.ToArray();
    }

    /// <summary>Why a metadata text is not a JSON object, or null when it is one.</summary>
    public static string? MetadataProblem(string metadata)
    {
        const string Example = "{\"type\": \"video\", \"arContentUrl\": \"https://…/clip.mp4\"}";
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(metadata);
            // Valid JSON is not enough: "[1]" parses but yields "not a JSON array", and the text
            // null yields "not a JSON null". Empty text does not parse at all and takes the catch.
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                ? null
                : $"The metadata must be a JSON object such as {Example}, not a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}.";
        }
        catch (System.Text.Json.JsonException ex)
        {
            return $"The metadata must be a JSON object such as {Example}; it is not JSON ({ex.Message}).";
        }
    }
}
