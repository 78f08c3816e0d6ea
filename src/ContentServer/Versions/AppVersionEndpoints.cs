using Pellam.ContentServer.Hosting;

namespace Pellam.ContentServer.Versions;

/// <summary>
/// The version checker: the newest published version of a build as a line of plain text (GET
/// "/html/vchecker/?bundle=" + the application identifier), and publishing a new one (PUT of the
/// version text to the same address, with the write key).
/// </summary>
public static class AppVersionEndpoints
{
    public const string Path = "/html/vchecker/";

    public static void Map(WebApplication app, AppVersionBook book, ApiKeyCheck key)
    {
        app.MapGet(Path, (HttpRequest request) =>
        {
            if (Identifier(request) is not { } id) return BadIdentifier();
            return book.Find(id) is { } version
                ? Results.Text(version + "\n", "text/plain")
                : ApiError.Result(StatusCodes.Status404NotFound, "no_such_app", "No version of this app is published.");
        });

        app.MapPut(Path, async (HttpRequest request) =>
        {
            if (key.Refusal(request) is { } refusal) return refusal;
            if (Identifier(request) is not { } id) return BadIdentifier();
            using var reader = new StreamReader(request.Body);
            var buffer = new char[65];
            var read = await reader.ReadBlockAsync(buffer, 0, buffer.Length);
            var version = read > 64 ? "" : new string(buffer, 0, read).Trim();
            if (!AppVersionBook.IsVersion(version))
                return ApiError.Result(StatusCodes.Status400BadRequest, "bad_version", "Send the version as one to four dot-separated whole numbers, such as 1.4.2.");
            book.Publish(id, version);
            app.Logger.LogInformation("App version {Version} published for {App}", version, id);
            return Results.Text(version, "text/plain");
        });
    }

    private static string? Identifier(HttpRequest request) =>
        request.Query["bundle"] is { Count: 1 } values && AppVersionBook.IsIdentifier(values[0]) ? values[0] : null;

    private static IResult BadIdentifier() =>
        ApiError.Result(StatusCodes.Status400BadRequest, "bad_bundle", "Name the app by its application identifier in the query: ?bundle=com.example.app");
}
