/*
 * Turns a video id into playable streams with one GET to the content service and a walk over the
 * "streams" array of its JSON answer. The constructor fixes the base address and the time limit of
 * the one HTTP client, which ResolveAsync uses and Dispose ends. An error status, an answer that
 * is not JSON or a timeout comes back as an empty result with a reason.
 */
using System.Net;
using System.Text.Json;
using Pellam.Platform.YouTube;

namespace Pellam.Desktop.YouTube;

/// <summary>Asks the content service which of its own streams stand in for a YouTube video (the sample set, offline use).</summary>
public sealed class ServiceYoutubeResolver : IYoutubeResolver, IDisposable
{
    private readonly HttpClient http;

    public ServiceYoutubeResolver(string serviceAddress, HttpMessageHandler? handler = null)
    {
        // Without the closing slash, a relative request would replace the last segment of the
        // base: "/api" would give "/youtube/…" instead of "/api/youtube/…".
        var address = serviceAddress.EndsWith('/') ? serviceAddress : serviceAddress + "/";
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = new Uri(address);
        http.Timeout = TimeSpan.FromSeconds(15);
    }

    public string Name => "content service";

    public async Task<YoutubeResolution> ResolveAsync(string videoId, string address, CancellationToken cancellation)
    {
        try
        {
            // Escaping keeps the id within one path segment, since a "/" in it becomes "%2F".
            using var response = await http.GetAsync($"youtube/{Uri.EscapeDataString(videoId)}/streams", cancellation).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.NotFound) return YoutubeResolution.None(videoId, Name, "has no stream for it");
            if (!response.IsSuccessStatusCode) return YoutubeResolution.None(videoId, Name, $"answered {(int)response.StatusCode}");
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false));
            var streams = new List<YoutubeStream>();
            if (doc.RootElement.TryGetProperty("streams", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in list.EnumerateArray())
                {
                    var url = s.TryGetProperty("url", out var u) ? u.GetString() : null;
                    if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out _)) continue;
                    var quality = s.TryGetProperty("quality", out var q) ? q.GetString() ?? "" : "";
                    // A missing or fractional height becomes 0 and the stream is still listed.
                    var height = s.TryGetProperty("height", out var h) && h.TryGetInt32(out var hv) ? hv : 0;
                    streams.Add(new YoutubeStream(quality, height, url));
                }
            }
            // The service's order stands: its own clip first, then the other qualities.
            return streams.Count > 0 ? new YoutubeResolution(videoId, streams, Name) : YoutubeResolution.None(videoId, Name, "listed no stream");
        }
        catch (Exception ex) when (ex is HttpRequestException or JsonException or TaskCanceledException && !cancellation.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as a TaskCanceledException, so the filter looks
            // at the caller's token: once that is cancelled, the exception goes on to the caller.
            return YoutubeResolution.None(videoId, Name, "cannot be reached: " + ex.Message);
        }
    }

    public void Dispose() => http.Dispose();
}
