using System.Text.Json;
using Microsoft.AspNetCore.StaticFiles;
using Pellam.ContentServer.Hosting;

namespace Pellam.ContentServer.Samples;

/// <summary>
/// Serves the files of a content folder: <c>/media/{folder}/{file}</c> for every file its manifest
/// lists (range requests, so players can seek and stream), and <c>/youtube/{id}</c> for the local
/// clip that stands in for one of the set's YouTube videos. Nothing outside the manifest's list
/// is reachable, whatever the request path says.
/// </summary>
public static class SampleMediaEndpoints
{
    private static readonly FileExtensionContentTypeProvider Types = new();

    public static void Map(WebApplication app, string contentFolder, SampleManifest manifest)
    {
        var root = Path.GetFullPath(contentFolder);
        var files = new Storage.DirectoryStorage(root);
        var listed = manifest.Files.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        var youtube = ReadYoutubeMap(root, manifest, listed, app.Logger);
        string[] getOrHead = { HttpMethods.Get, HttpMethods.Head };

        app.MapMethods("/media/{folder}/{file}", getOrHead, (string folder, string file) =>
            SampleManifest.IsPlainName(folder) && SampleManifest.IsPlainName(file) && listed.Contains($"{folder}/{file}")
                ? Serve(files, folder, file)
                : ApiError.Result(StatusCodes.Status404NotFound, "not_found", $"There is no media '{folder}/{file}'."));

        app.MapGet("/youtube", (HttpRequest req) =>
            Results.Json(youtube.ToDictionary(kv => kv.Key, kv => $"{req.Scheme}://{req.Host}/media/{kv.Value}")));

        app.MapMethods("/youtube/{id}", getOrHead, (string id) =>
            youtube.TryGetValue(id, out var path)
                ? Serve(files, path[..path.IndexOf('/')], path[(path.IndexOf('/') + 1)..])
                : ApiError.Result(StatusCodes.Status404NotFound, "not_found", $"There is no local stream for the YouTube video '{id}'."));

        YoutubeStreamEndpoints.Map(app, root, youtube, listed);
    }

    private static IResult Serve(Storage.IFileStorage files, string folder, string file)
    {
        if (files.OpenRead($"{folder}/{file}") is not { } stream) return ApiError.Result(StatusCodes.Status404NotFound, "not_found", $"The media '{folder}/{file}' is missing on disk.");
        if (!Types.TryGetContentType(file, out var type)) type = "application/octet-stream";
        if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) type = "application/json";
        return Results.Stream(stream, type, enableRangeProcessing: true);
    }

    /// <summary>Id → "folder/file"; entries naming files the manifest does not list are dropped with a warning.</summary>
    private static Dictionary<string, string> ReadYoutubeMap(string root, SampleManifest manifest, HashSet<string> listed, ILogger log)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (manifest.Youtube is null) return map;
        try
        {
            var raw = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(root, manifest.Youtube))) ?? new();
            foreach (var (id, path) in raw)
            {
                if (listed.Contains(path) && path.Count(c => c == '/') == 1) map[id] = path;
                else log.LogWarning("YouTube id {Id} names '{Path}', which the content folder does not list", id, path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.LogWarning("The YouTube map {File} cannot be read: {Message}", manifest.Youtube, e.Message);
        }
        return map;
    }
}
