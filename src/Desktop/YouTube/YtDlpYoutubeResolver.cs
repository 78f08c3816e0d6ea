/*
 * Runs yt-dlp as a child process for one video and turns the JSON it prints into a ranked list of
 * streams. ResolveAsync checks the id, finds and starts the program, reads both its pipes under
 * one time limit and hands the output of a zero exit code to Parse, which needs no process.
 * Failures to find, start or finish the program become a result with a reason, while the caller's
 * cancellation is rethrown once a kill has been tried.
 */
using System.Diagnostics;
using System.Text.Json;
using Pellam.Desktop.Services;
using Pellam.Platform.YouTube;

namespace Pellam.Desktop.YouTube;

/// <summary>
/// Finds a YouTube video's streams with the user's own yt-dlp, when it is on PATH (the app never
/// installs it). Only a checked video id reaches the program, as an argument of its own after
/// "--", so nothing from the metadata can become an option or a shell word.
/// </summary>
public sealed class YtDlpYoutubeResolver(string? searchPath = null, TimeSpan? timeout = null) : IYoutubeResolver
{
    public const string ProgramName = "yt-dlp";

    private readonly TimeSpan limit = timeout ?? TimeSpan.FromSeconds(40);

    public string Name => ProgramName;

    /// <summary>The program's full path in the search path (PATH by default), or null.</summary>
    public string? Find() => ProgramPath.Find(ProgramName, searchPath);

    public async Task<YoutubeResolution> ResolveAsync(string videoId, string address, CancellationToken cancellation)
    {
        // An id that VideoId returns changed, or as null, is refused before any process is made.
        if (YoutubeAddress.VideoId(videoId) != videoId) return YoutubeResolution.None(videoId, Name, "the id is not a YouTube id");
        var program = Find();
        if (program is null) return YoutubeResolution.None(videoId, Name, "is not on PATH");
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -J prints the video's data as one JSON document instead of downloading it.
        foreach (var a in new[] { "-J", "--no-playlist", "--no-warnings", "--", "https://www.youtube.com/watch?v=" + videoId }) start.ArgumentList.Add(a);
        using var process = new Process { StartInfo = start };
        try
        {
            process.Start();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return YoutubeResolution.None(videoId, Name, "cannot be started: " + ex.Message);
        }
        // This token fires on the time limit or on the caller's cancellation; the catch clauses
        // tell the two apart by the caller's own token.
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timer.CancelAfter(limit);
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync(timer.Token);
        var errors = process.StandardError.ReadToEndAsync(timer.Token);
        try
        {
            await process.WaitForExitAsync(timer.Token).ConfigureAwait(false);
            var json = await output.ConfigureAwait(false);
            if (process.ExitCode != 0)
            {
                // Trimming first keeps a closing line break from making the last line empty:
                // "note\nERROR: x\n" gives "ERROR: x".
                var why = (await errors.ConfigureAwait(false)).Trim().Split('\n').LastOrDefault() ?? "";
                return YoutubeResolution.None(videoId, Name, $"failed ({process.ExitCode}) {why}".Trim());
            }
            return Parse(videoId, json);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            // Disposing a Process only releases the handle, so the program would run on without
            // this.
            TryKill(process);
            return YoutubeResolution.None(videoId, Name, $"gave no answer in {limit.TotalSeconds:0} s");
        }
        catch (OperationCanceledException)
        {
            TryKill(process);
            throw;
        }
    }

    /// <summary>Streams with both picture and sound over HTTP, best first; without formats, the answer's own address.</summary>
    public YoutubeResolution Parse(string videoId, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var streams = new List<YoutubeStream>();
            if (root.TryGetProperty("formats", out var formats) && formats.ValueKind == JsonValueKind.Array)
            {
                foreach (var f in formats.EnumerateArray())
                {
                    string? Text(string key) => f.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                    var url = Text("url");
                    if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) continue;
                    // Only an explicit "none" rules a format out; one that does not name its
                    // codecs is kept.
                    if (Text("vcodec") == "none" || Text("acodec") == "none") continue;
                    // "https" and "http_dash_segments" pass, "m3u8_native" does not, and a format
                    // without a protocol is kept.
                    if (Text("protocol") is { } protocol && !protocol.StartsWith("http", StringComparison.Ordinal)) continue;
                    var height = f.TryGetProperty("height", out var h) && h.TryGetInt32(out var hv) ? hv : 0;
                    // The label is also the grouping key below, so two formats of height 720 both
                    // become "720p" and one of them survives.
                    var quality = height > 0 ? height + "p" : Text("format_note") ?? Text("format_id") ?? "stream";
                    streams.Add(new YoutubeStream(quality, height, url));
                }
            }
            // Also reached when formats were listed but each was filtered out.
            if (streams.Count == 0 && root.TryGetProperty("url", out var only) && only.GetString() is { } single && Uri.TryCreate(single, UriKind.Absolute, out _))
                streams.Add(new YoutubeStream("stream", 0, single));
            // One stream per quality: the last listed is the one yt-dlp ranks best.
            var best = streams.GroupBy(s => s.Quality).Select(g => g.Last());
            // Grouping keeps the qualities in order of first appearance, so the ranking rests on
            // BestFirst.
            var list = YoutubeResolution.BestFirst(best);
            return list.Count > 0 ? new YoutubeResolution(videoId, list, Name) : YoutubeResolution.None(videoId, Name, "found no stream with picture and sound");
        }
        catch (JsonException ex)
        {
            return YoutubeResolution.None(videoId, Name, "answered something that is not JSON: " + ex.Message);
        }
    }

    private static void TryKill(Process process)
    {
        try
        {
            // Takes the program's own child processes down too.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
    }
}
