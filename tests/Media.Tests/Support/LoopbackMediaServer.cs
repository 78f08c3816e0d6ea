/*
 * Serves a test folder over loopback HTTP and records the Range headers it receives, so tests can
 * see which parts of a file a player fetched. StartAsync is the way in: it maps the route, starts
 * the app and then wraps it with the address it was given. Request handlers write the record under
 * a lock, and Ranges hands out a copy taken under the same lock.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Pellam.Media.Tests.Support;

/// <summary>
/// A small HTTP server on 127.0.0.1 (free port) that serves the files of one folder with range
/// requests, as the content service does for media. Paths outside the folder are refused.
/// </summary>
public sealed class LoopbackMediaServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private LoopbackMediaServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public int RangeRequests { get; private set; }

    /// <summary>The Range headers received, in order (for example "bytes=5000000-").</summary>
    public IReadOnlyList<string> Ranges
    {
        get
        {
            lock (ranges)
            {
                return [.. ranges];
            }
        }
    }

    private readonly List<string> ranges = [];

    public static async Task<LoopbackMediaServer> StartAsync(string folder)
    {
        var root = Path.GetFullPath(folder);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address is known once the app has
        // started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // The handler captures this variable, which is filled in after the start because the
        // constructor needs the final address.
        LoopbackMediaServer? self = null;
        app.MapGet("/media/{name}", (string name, HttpRequest request) =>
        {
            string path = Path.GetFullPath(Path.Combine(root, name));
            // The path is resolved first, so ".." is already gone. The added separator stops a
            // sibling such as "clips2" from matching root "clips".
            if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
            {
                return Results.NotFound();
            }

            // Plain requests and missing files are not recorded.
            if (request.Headers.Range.Count > 0 && self != null)
            {
                lock (self.ranges)
                {
                    self.RangeRequests++;
                    self.ranges.Add(request.Headers.Range.ToString());
                }
            }

            string type = Path.GetExtension(path) switch
            {
                ".mp4" => "video/mp4",
                ".mp3" => "audio/mpeg",
                ".ogg" => "audio/ogg",
                ".wav" => "audio/wav",
                ".m4a" => "audio/mp4",
                _ => "application/octet-stream",
            };
            return Results.File(path, type, enableRangeProcessing: true);
        });
        await app.StartAsync();
        var address = app.Urls.First();
        self = new LoopbackMediaServer(app, address.TrimEnd('/'));
        return self;
    }

    /// <summary>
    /// Escaping keeps spaces or "#" in a file name within the single route segment.
    /// </summary>
    public string UrlOf(string fileName) => $"{BaseUrl}/media/{Uri.EscapeDataString(fileName)}";

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
