/*
 * Maps the routes that list, serve and store the media files kept for a trigger, and removes them
 * when asked. Map registers the handlers once at startup, and they keep the options, store,
 * storage and key check they were given. Listing and uploading look the trigger up in the store
 * first, while serving goes to the file storage alone. Every file name passes IsAllowedName before
 * it becomes part of a storage path under Folder(id).
 */
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Pellam.ContentServer.Hosting;

namespace Pellam.ContentServer.Triggers;

/// <summary>
/// A trigger's own media files (its clip, sound, pictures), uploaded by the register page and
/// served with range requests at /api/triggers/{id}/media/{file}, the address its metadata names.
/// Files live in the file storage (shared by every instance) under media/{id}/; names are plain (letters, digits, . _ -).
/// </summary>
public static class TriggerMediaEndpoints
{
    private static readonly FileExtensionContentTypeProvider Types = new();
    /// <summary>
    /// Compared without regard to case, so CLIP.MP4 passes like clip.mp4. The set gates reading as
    /// well as writing: taking an extension out also makes files already stored with it answer 404.
    /// </summary>
    private static readonly HashSet<string> Extensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".mp4", ".webm", ".mov", ".mp3", ".ogg", ".wav", ".m4a", ".aac", ".png", ".jpg", ".jpeg", ".gif", ".glb", ".gltf", ".bin", ".json", ".txt",
    };

    public static void Map(WebApplication app, ContentServiceOptions options, TriggerStore store, ApiKeyCheck key)
    {
        var storage = options.Files;
        app.MapGet("/api/triggers/{id}/media", (HttpRequest req, string id) =>
        {
            if (store.Get(id) is null) return NotFound(id);
            // A trigger whose id is not plain gets an empty list, not an error, because the id
            // never reaches the storage path.
            var files = IsPlain(id) ? storage.Files(Folder(id)) : [];
            return Results.Json(files.Select(f => new { name = f.Name, url = $"{req.Scheme}://{req.Host}/api/triggers/{id}/media/{f.Name}", bytes = f.Bytes }));
        });

        app.MapMethods("/api/triggers/{id}/media/{file}", [HttpMethods.Get, HttpMethods.Head], (string id, string file) =>
        {
            // A refused name and an absent file both end as null and give the same 404, so the
            // answer does not tell them apart.
            var stream = IsPlain(id) && IsAllowedName(file) ? storage.OpenRead($"{Folder(id)}/{file}") : null;
            if (stream is null) return ApiError.Result(StatusCodes.Status404NotFound, "not_found", $"Trigger {id} has no media '{file}'.");
            return Results.Stream(stream, Types.TryGetContentType(file, out var type) ? type : "application/octet-stream", enableRangeProcessing: true);
        });

        // The file is the request body (no form), so a clip far larger than a trigger picture can come in.
        app.MapPut("/api/triggers/{id}/media/{file}", async (HttpRequest req, string id, string file) =>
        {
            if (key.Refusal(req) is { } refusal) return refusal;
            if (store.Get(id) is null) return NotFound(id);
            if (!IsAllowedName(file))
            {
                return ApiError.Result(StatusCodes.Status400BadRequest, "bad_media_name",
                    $"Media names are letters, digits, '.', '_' and '-' with one of the extensions {string.Join(" ", Extensions.Order())}.");
            }
            // The server's own body limit has to be changed before the first read of the body;
            // once reading starts the feature turns read-only and setting it would throw.
            if (req.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = options.MaxMediaBytes;
            long written = 0;
            // Set inside the write callback and read after it, since the callback itself can only
            // return a bool.
            IResult? refused = null;
            try
            {
                await storage.WriteAsync($"{Folder(id)}/{file}", async output =>
                {
                    var buffer = new byte[81920];
                    int read;
                    while ((read = await req.Body.ReadAsync(buffer)) > 0)
                    {
                        written += read;
                        // Counted before the chunk is written, so the chunk that crosses the limit
                        // is never passed on. With a limit of 100000, a first read of 81920 is
                        // written and a second of 18081 makes 100001 and is refused.
                        if (written > options.MaxMediaBytes)
                        {
                            refused = ApiError.Result(StatusCodes.Status413PayloadTooLarge, "too_large", $"Media files may have at most {options.MaxMediaBytes} bytes.");
                            return false;
                        }
                        await output.WriteAsync(buffer.AsMemory(0, read));
                    }
                    // Only the end of the body shows that nothing came, as a chunked request
                    // declares no length.
                    refused = written == 0 ? ApiError.Result(StatusCodes.Status400BadRequest, "empty", "The request carries no file.") : null;
                    return refused is null;
                });
            }
            catch (Exception ex) when (ex is IOException or BadHttpRequestException)
            {
                return ApiError.Result(StatusCodes.Status400BadRequest, "upload_failed", "The file did not arrive whole: " + ex.Message);
            }
            if (refused is not null) return refused;
            app.Logger.LogInformation("Trigger {Id}: media {File} stored ({Bytes} bytes)", id, file, written);
            return Results.Json(new { name = file, url = $"{req.Scheme}://{req.Host}/api/triggers/{id}/media/{file}", bytes = written }, statusCode: StatusCodes.Status201Created);
        });
    }

    /// <summary>Removes a deleted trigger's media.</summary>
    public static void DeleteAll(ContentServiceOptions options, string id)
    {
        if (IsPlain(id)) options.Files.DeleteFolder(Folder(id));
    }

    private static string Folder(string id) => $"media/{id}";

    /// <summary>
    /// One to 100 ASCII characters without a slash or a leading dot, so the text stays a single
    /// path segment and cannot be "." or "..". "a..b" still passes here; IsAllowedName turns it
    /// down for files.
    /// </summary>
    private static bool IsPlain(string s) => s.Length is > 0 and <= 100 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') && s[0] != '.';

    private static bool IsAllowedName(string file) => IsPlain(file) && !file.Contains("..", StringComparison.Ordinal) && Extensions.Contains(Path.GetExtension(file));

    private static IResult NotFound(string id) => ApiError.Result(StatusCodes.Status404NotFound, "not_found", $"There is no trigger {id}.");
}
