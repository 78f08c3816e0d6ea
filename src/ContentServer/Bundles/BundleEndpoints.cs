/*
 * Maps the HTTP routes of the model bundle onto one shared BundleShelf, which holds the published
 * version and the request counters. A PUT passes the key check, then the parsing of its body, then
 * Publish, and the first step that fails decides the error answer. Later GET and HEAD requests
 * read the version from the shelf, so a switch takes effect without a restart.
 */
using System.Globalization;
using Pellam.ContentServer.Hosting;

namespace Pellam.ContentServer.Bundles;

/// <summary>
/// The model bundle on the storage host: the published version as decimal text (GET), a switch
/// of the published version (PUT, with the write key), and the bundle file itself (GET with
/// ranges, HEAD for its size).
/// </summary>
public static class BundleEndpoints
{
    public static void Map(WebApplication app, BundleShelf shelf, ApiKeyCheck key)
    {
        app.MapGet(BundleShelf.VersionPath, () =>
        {
            shelf.CountVersionRequest();
            return Results.Text(shelf.Version.ToString(CultureInfo.InvariantCulture), "text/plain");
        });

        app.MapPut(BundleShelf.VersionPath, async (HttpRequest request) =>
        {
            // Checked before the body is read, so a refused request changes nothing.
            if (key.Refusal(request) is { } refusal) return refusal;
            using var reader = new StreamReader(request.Body);
            var text = (await ReadLimitedAsync(reader, 32)).Trim();
            // NumberStyles.None admits digits only, so "+3" and "1.0" get a 400; surrounding
            // whitespace was trimmed above.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var version) || version <= 0)
                return ApiError.Result(StatusCodes.Status400BadRequest, "bad_version", "Send the version to publish as a positive whole number.");
            if (!shelf.Publish(version))
                return ApiError.Result(StatusCodes.Status404NotFound, "no_such_version", $"There is no stored bundle of version {version}.");
            app.Logger.LogInformation("Model bundle version {Version} published", version);
            return Results.Text(version.ToString(CultureInfo.InvariantCulture), "text/plain");
        });

        app.MapMethods(BundleShelf.FilePath, [HttpMethods.Get, HttpMethods.Head], (HttpRequest request) =>
        {
            shelf.CountFileRequest();
            app.Logger.LogInformation("Model bundle {Method} of version {Version}", request.Method, shelf.Version);
            // Results.Stream disposes the file after sending it; answering ranges needs a seekable
            // stream.
            return shelf.OpenPublished() is { } file
                ? Results.Stream(file, "application/octet-stream", enableRangeProcessing: true)
                : ApiError.Result(StatusCodes.Status404NotFound, "not_found", "No model bundle is published.");
        });
    }

    private static async Task<string> ReadLimitedAsync(StreamReader reader, int limit)
    {
        // The one extra character tells a full text from an overlong one: at limit 32, reading 33
        // yields "", which then fails the number check.
        var buffer = new char[limit + 1];
        var read = await reader.ReadBlockAsync(buffer, 0, buffer.Length);
        return read > limit ? "" : new string(buffer, 0, read);
    }
}
