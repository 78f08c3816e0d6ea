using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Pellam.ContentServer.Hosting;

namespace Pellam.ContentServer.Triggers;

/// <summary>
/// A trigger's own media files (its clip, sound, pictures), uploaded by the register page and
/// served with range requests at /api/triggers/{id}/media/{file}, the address its metadata names.
/// Files live in the data folder under media/{id}/; names are plain (letters, digits, . _ -).
/// </summary>
public static class TriggerMediaEndpoints
{
    private static readonly FileExtensionContentTypeProvider Types = new();
    private static readonly HashSet<string> Extensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".mp4", ".webm", ".mov", ".mp3", ".ogg", ".wav", ".m4a", ".aac", ".png", ".jpg", ".jpeg", ".gif", ".glb", ".gltf", ".bin", ".json", ".txt",
    };

    public static void Map(WebApplication app, ContentServiceOptions options, TriggerStore store, ApiKeyCheck key)
    {
        app.MapGet("/api/triggers/{id}/media", (HttpRequest req, string id) =>
        {
            if (store.Get(id) is null) return NotFound(id);
            var dir = Folder(options, id);
            var files = Directory.Exists(dir) ? Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal) : Enumerable.Empty<string?>();
            return Results.Json(files.Select(f => new { name = f, url = $"{req.Scheme}://{req.Host}/api/triggers/{id}/media/{f}", bytes = new FileInfo(Path.Combine(dir, f!)).Length }));
        });

        app.MapMethods("/api/triggers/{id}/media/{file}", [HttpMethods.Get, HttpMethods.Head], (string id, string file) =>
        {
            var path = IsPlain(id) && IsAllowedName(file) ? Path.Combine(Folder(options, id), file) : null;
            if (path is null || !File.Exists(path)) return ApiError.Result(StatusCodes.Status404NotFound, "not_found", $"Trigger {id} has no media '{file}'.");
            return Results.File(path, Types.TryGetContentType(file, out var type) ? type : "application/octet-stream", enableRangeProcessing: true);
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
            if (req.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = options.MaxMediaBytes;
            var dir = Folder(options, id);
            Directory.CreateDirectory(dir);
            var target = Path.Combine(dir, file);
            var temp = target + ".part";
            long written = 0;
            try
            {
                await using (var output = File.Create(temp))
                {
                    var buffer = new byte[81920];
                    int read;
                    while ((read = await req.Body.ReadAsync(buffer)) > 0)
                    {
                        written += read;
                        if (written > options.MaxMediaBytes)
                        {
                            output.Close();
                            File.Delete(temp);
                            return ApiError.Result(StatusCodes.Status413PayloadTooLarge, "too_large", $"Media files may have at most {options.MaxMediaBytes} bytes.");
                        }
                        await output.WriteAsync(buffer.AsMemory(0, read));
                    }
                }
                if (written == 0)
                {
                    File.Delete(temp);
                    return ApiError.Result(StatusCodes.Status400BadRequest, "empty", "The request carries no file.");
                }
                File.Move(temp, target, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or BadHttpRequestException)
            {
                if (File.Exists(temp)) File.Delete(temp);
                return ApiError.Result(StatusCodes.Status400BadRequest, "upload_failed", "The file did not arrive whole: " + ex.Message);
            }
            app.Logger.LogInformation("Trigger {Id}: media {File} stored ({Bytes} bytes)", id, file, written);
            return Results.Json(new { name = file, url = $"{req.Scheme}://{req.Host}/api/triggers/{id}/media/{file}", bytes = written }, statusCode: StatusCodes.Status201Created);
        });
    }

    /// <summary>Removes a deleted trigger's media.</summary>
    public static void DeleteAll(ContentServiceOptions options, string id)
    {
        if (!IsPlain(id)) return;
        var dir = Folder(options, id);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static string Folder(ContentServiceOptions options, string id) => Path.Combine(options.DataDirectory, "media", id);

    private static bool IsPlain(string s) => s.Length is > 0 and <= 100 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') && s[0] != '.';

    private static bool IsAllowedName(string file) => IsPlain(file) && !file.Contains("..", StringComparison.Ordinal) && Extensions.Contains(Path.GetExtension(file));

    private static IResult NotFound(string id) => ApiError.Result(StatusCodes.Status404NotFound, "not_found", $"There is no trigger {id}.");
}
