using System.Security.Cryptography;
using System.Text;
using Pellam.ContentServer.Hosting;
using Pellam.Vision.Imaging;
using Pellam.Vision.Quality;

namespace Pellam.ContentServer.Triggers;

/// <summary>Trigger management and cloud recognition: /api/triggers and /api/recognize.</summary>
public static class TriggerEndpoints
{
    public static void Map(WebApplication app, ContentServiceOptions options, TriggerStore store, RecognitionService recognition, ApiKeyCheck key)
    {
        var log = app.Logger;
        var writeLock = new SemaphoreSlim(1, 1);

        app.MapGet("/api/triggers", (HttpRequest req) => Results.Json(store.List().Select(t => Describe(req, t))));

        app.MapGet("/api/triggers/{id}", (HttpRequest req, string id) =>
            store.Get(id) is { } t ? Results.Json(Describe(req, t)) : NotFound(id));

        app.MapGet("/api/triggers/{id}/image", (string id) =>
            store.Get(id) is { } t && store.GetImage(id) is { } bytes ? Results.File(bytes, t.ImageType) : NotFound(id));

        app.MapPost("/api/triggers", async (HttpRequest req) =>
        {
            if (key.Refusal(req) is { } refusal)
            {
                return refusal;
            }

            var form = await ReadUpload(req, options, requireImage: true);
            if (form.Error is not null)
            {
                return form.Error;
            }

            await writeLock.WaitAsync();
            try
            {
                // A new picture that the index already takes for another trigger would be found as that one.
                var lookalike = recognition.Recognize(form.Image!) is { } seen && store.Get(seen.TargetId) is { } other
                    ? new { targetId = other.Id, name = other.Name }
                    : null;
                var features = RecognitionService.Describe(form.Image!);
                string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                var now = DateTimeOffset.UtcNow;
                var record = new TriggerRecord(id, form.Name ?? "", form.Metadata ?? "", form.Active ?? true, form.Quality!.Rating,
                    ImageCodec.MediaType(form.Type), form.Image!.Width, form.Image.Height, now, now);
                if (record.Active)
                {
                    var indexed = recognition.Put(id, features);
                    if (!indexed.Success)
                    {
                        return ApiError.Result(StatusCodes.Status422UnprocessableEntity, "not_recognisable", indexed.Error!);
                    }
                }

                store.Insert(record, form.Bytes!);
                log.LogInformation("Trigger {Id} '{Name}' added (rating {Rating})", id, record.Name, record.Rating);
                if (lookalike is not null) log.LogWarning("Trigger {Id} looks like the existing trigger {Other}", id, lookalike.targetId);
                return Results.Json(Describe(req, record, form.Quality, lookalike), statusCode: StatusCodes.Status201Created);
            }
            finally
            {
                writeLock.Release();
            }
        }).DisableAntiforgery();

        app.MapPut("/api/triggers/{id}", async (HttpRequest req, string id) =>
        {
            if (key.Refusal(req) is { } refusal)
            {
                return refusal;
            }

            var form = await ReadUpload(req, options, requireImage: false);
            if (form.Error is not null)
            {
                return form.Error;
            }

            await writeLock.WaitAsync();
            try
            {
                if (store.Get(id) is not { } old)
                {
                    return NotFound(id);
                }

                var record = old with
                {
                    Name = form.Name ?? old.Name,
                    Metadata = form.Metadata ?? old.Metadata,
                    Active = form.Active ?? old.Active,
                    Rating = form.Quality?.Rating ?? old.Rating,
                    ImageType = form.Image is null ? old.ImageType : ImageCodec.MediaType(form.Type),
                    Width = form.Image?.Width ?? old.Width,
                    Height = form.Image?.Height ?? old.Height,
                    UpdatedAt = DateTimeOffset.UtcNow,
                };
                var result = ApplyToIndex(recognition, store, record, form.Image);
                if (result is not null)
                {
                    return result;
                }

                store.Update(record, form.Bytes);
                log.LogInformation("Trigger {Id} replaced", id);
                return Results.Json(Describe(req, record, form.Quality));
            }
            finally
            {
                writeLock.Release();
            }
        }).DisableAntiforgery();

        app.MapPost("/api/triggers/{id}/deactivate", (HttpRequest req, string id) => SetActive(req, id, false));
        app.MapPost("/api/triggers/{id}/activate", (HttpRequest req, string id) => SetActive(req, id, true));

        app.MapDelete("/api/triggers/{id}", async (HttpRequest req, string id) =>
        {
            if (key.Refusal(req) is { } refusal)
            {
                return refusal;
            }

            await writeLock.WaitAsync();
            try
            {
                if (!store.Delete(id))
                {
                    return NotFound(id);
                }

                recognition.Remove(id);
                TriggerMediaEndpoints.DeleteAll(options, id);
                log.LogInformation("Trigger {Id} deleted", id);
                return Results.NoContent();
            }
            finally
            {
                writeLock.Release();
            }
        });

        app.MapPost("/api/quality", async (HttpRequest req) =>
        {
            var form = await ReadUpload(req, options, requireImage: true);
            return form.Error ?? Results.Json(form.Quality);
        }).DisableAntiforgery();

        app.MapPost("/api/recognize", async (HttpRequest req) =>
        {
            var (bytes, error) = await ReadFrame(req, options);
            if (error is not null)
            {
                return error;
            }

            var decoded = ImageCodec.Decode(bytes!);
            if (decoded.Frame is null)
            {
                return ApiError.Result(StatusCodes.Status400BadRequest, "bad_image", decoded.Error!);
            }

            var match = recognition.Recognize(decoded.Frame);
            if (match is null || store.Get(match.TargetId) is not { Active: true } t)
            {
                return Results.Json(new { found = false });
            }

            return Results.Json(new
            {
                found = true,
                result = new
                {
                    targetId = t.Id,
                    name = t.Name,
                    // A trigger registered without metadata has none, which devices must be able to tell from "".
                    metadata = t.Metadata.Length == 0 ? null : t.Metadata,
                    imageUrl = ImageUrl(req, t.Id),
                    inliers = match.Inliers,
                    corners = match.Corners.Select(c => new[] { c.X, c.Y }),
                },
            });
        }).DisableAntiforgery();

        async Task<IResult> SetActive(HttpRequest req, string id, bool active)
        {
            if (key.Refusal(req) is { } refusal)
            {
                return refusal;
            }

            await writeLock.WaitAsync();
            try
            {
                if (store.Get(id) is not { } old)
                {
                    return NotFound(id);
                }

                var record = old with { Active = active, UpdatedAt = DateTimeOffset.UtcNow };
                if (ApplyToIndex(recognition, store, record, null) is { } failed)
                {
                    return failed;
                }

                store.Update(record, null);
                log.LogInformation("Trigger {Id} {State}", id, active ? "activated" : "deactivated");
                return Results.Json(Describe(req, record));
            }
            finally
            {
                writeLock.Release();
            }
        }
    }

    /// <summary>Puts the trigger's new state into the index before the store changes; an error leaves both as they were.</summary>
    private static IResult? ApplyToIndex(RecognitionService recognition, TriggerStore store, TriggerRecord record, ImageFrame? newImage)
    {
        if (!record.Active)
        {
            recognition.Remove(record.Id);
            return null;
        }

        var image = newImage ?? ImageCodec.Decode(store.GetImage(record.Id) ?? []).Frame;
        if (image is null)
        {
            return ApiError.Result(StatusCodes.Status500InternalServerError, "stored_image_unreadable", "The stored image of this trigger cannot be decoded.");
        }

        var indexed = recognition.Put(record.Id, RecognitionService.Describe(image));
        return indexed.Success ? null : ApiError.Result(StatusCodes.Status422UnprocessableEntity, "not_recognisable", indexed.Error!);
    }

    private static IResult NotFound(string id) => ApiError.Result(StatusCodes.Status404NotFound, "not_found", $"There is no trigger '{id}'.");

    private static string ImageUrl(HttpRequest req, string id) => $"{req.Scheme}://{req.Host}/api/triggers/{id}/image";

    private static object Describe(HttpRequest req, TriggerRecord t, TriggerQuality? quality = null, object? lookalike = null) => new
    {
        targetId = t.Id,
        name = t.Name,
        metadata = t.Metadata,
        active = t.Active,
        rating = t.Rating,
        width = t.Width,
        height = t.Height,
        imageUrl = ImageUrl(req, t.Id),
        createdAt = t.CreatedAt,
        updatedAt = t.UpdatedAt,
        quality,
        lookalike,
        mediaUrl = $"{req.Scheme}://{req.Host}/api/triggers/{t.Id}/media/",
    };

    private sealed record Upload(IResult? Error, byte[]? Bytes = null, ImageFrame? Image = null, EncodedImageType Type = EncodedImageType.Unknown,
        TriggerQuality? Quality = null, string? Name = null, string? Metadata = null, bool? Active = null);

    private static async Task<Upload> ReadUpload(HttpRequest req, ContentServiceOptions options, bool requireImage)
    {
        if (req.ContentLength > options.MaxImageBytes + options.MaxMetadataBytes + 65536)
        {
            return new Upload(TooLarge(options));
        }

        if (!req.HasFormContentType)
        {
            return new Upload(ApiError.Result(StatusCodes.Status415UnsupportedMediaType, "form_expected", "Send multipart/form-data with the fields image, name and metadata."));
        }

        IFormCollection form;
        try
        {
            form = await req.ReadFormAsync();
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or BadHttpRequestException)
        {
            return new Upload(ApiError.Result(StatusCodes.Status400BadRequest, "bad_form", "The form could not be read: " + ex.Message));
        }

        string? name = form["name"].FirstOrDefault();
        string? metadata = form["metadata"].FirstOrDefault();
        bool? active = form["active"].FirstOrDefault() is { } a ? !a.Equals("false", StringComparison.OrdinalIgnoreCase) && a != "0" : null;
        if (name is not null && name.Length > options.MaxNameLength)
        {
            return new Upload(ApiError.Result(StatusCodes.Status400BadRequest, "name_too_long", $"The name may have at most {options.MaxNameLength} characters."));
        }

        if (metadata is not null && Encoding.UTF8.GetByteCount(metadata) > options.MaxMetadataBytes)
        {
            return new Upload(ApiError.Result(StatusCodes.Status413PayloadTooLarge, "metadata_too_large", $"The metadata text may have at most {options.MaxMetadataBytes} bytes."));
        }

        // The app reads a trigger's content from its metadata object; anything else would leave whoever scans it stranded.
        if (metadata is not null && MetadataProblem(metadata) is { } problem)
        {
            return new Upload(ApiError.Result(StatusCodes.Status400BadRequest, "metadata_not_object", problem));
        }

        var file = form.Files.GetFile("image");
        if (file is null)
        {
            return requireImage
                ? new Upload(ApiError.Result(StatusCodes.Status400BadRequest, "image_missing", "The form has no file field 'image'."))
                : new Upload(null, Name: name, Metadata: metadata, Active: active);
        }

        if (file.Length > options.MaxImageBytes)
        {
            return new Upload(TooLarge(options));
        }

        using var ms = new MemoryStream();
        await file.CopyToAsync(ms);
        var bytes = ms.ToArray();
        var decoded = ImageCodec.Decode(bytes);
        if (decoded.Frame is null)
        {
            return new Upload(ApiError.Result(StatusCodes.Status400BadRequest, "bad_image", decoded.Error!));
        }

        return new Upload(null, bytes, decoded.Frame, decoded.Type, TriggerQualityRater.Rate(decoded.Frame), name, metadata, active);
    }

    private static async Task<(byte[]? Bytes, IResult? Error)> ReadFrame(HttpRequest req, ContentServiceOptions options)
    {
        if (req.ContentLength > options.MaxImageBytes)
        {
            return (null, TooLarge(options));
        }

        if (req.HasFormContentType)
        {
            var form = await req.ReadFormAsync();
            var file = form.Files.GetFile("image");
            if (file is null)
            {
                return (null, ApiError.Result(StatusCodes.Status400BadRequest, "image_missing", "The form has no file field 'image'."));
            }

            using var fs = new MemoryStream();
            await file.CopyToAsync(fs);
            return (fs.ToArray(), null);
        }

        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await req.Body.ReadAsync(buffer)) > 0)
        {
            ms.Write(buffer, 0, read);
            if (ms.Length > options.MaxImageBytes)
            {
                return (null, TooLarge(options));
            }
        }

        return ms.Length == 0
            ? (null, ApiError.Result(StatusCodes.Status400BadRequest, "empty", "The request carries no image."))
            : (ms.ToArray(), null);
    }

    /// <summary>Why a metadata text is not a JSON object, or null when it is one.</summary>
    public static string? MetadataProblem(string metadata)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(metadata);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                ? null
                : $"The metadata must be a JSON object such as {{\"type\": \"video\", \"video\": \"https://…/clip.mp4\"}}, not a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}.";
        }
        catch (System.Text.Json.JsonException ex)
        {
            return $"The metadata must be a JSON object such as {{\"type\": \"video\", \"video\": \"https://…/clip.mp4\"}}; it is not JSON ({ex.Message}).";
        }
    }

    private static IResult TooLarge(ContentServiceOptions options) =>
        ApiError.Result(StatusCodes.Status413PayloadTooLarge, "too_large", $"Images may have at most {options.MaxImageBytes} bytes.");
}
