using System.Collections.Concurrent;
using System.Diagnostics;
using Pellam.App;
using Pellam.Engine;

namespace Pellam.Desktop.Services;

/// <summary>
/// The desktop's stand-in for the maker's native video player activity: the film plays in a
/// full-screen window of its own (ffplay, which comes with the ffmpeg our scripts install), and
/// when that window closes the app gets the player's message on its <see cref="AndroidVideoResult"/>
/// object, on the main thread. Without windows (tests, --no-open) the film is only logged and the
/// player counts as closed at once.
/// </summary>
public sealed class LocalVideoWindow(bool openWindows, string? searchPath = null) : EngineSystem
{
    /// <summary>The object that receives the message.</summary>
    public const string Receiver = "AndroidVideoResult";

    /// <summary>The text the closed player sends; the app does not read it.</summary>
    public const string ClosedMessage = "closed";

    private readonly ConcurrentQueue<string> messages = new();

    public void Play(string url)
    {
        // Only an absolute web or file address goes to the player, never something it could read as an option.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
        {
            Log.Warning($"The video player was not opened: '{url}' is not an absolute web or file address");
            messages.Enqueue(ClosedMessage);
            return;
        }
        var player = openWindows ? ProgramPath.Find("ffplay", searchPath) : null;
        if (player is null)
        {
            Log.Info($"Video player (not opened{(openWindows ? ": ffplay is not installed" : "")}): {url}");
            messages.Enqueue(ClosedMessage);
            return;
        }
        var start = new ProcessStartInfo(player) { UseShellExecute = false };
        foreach (var a in new[] { "-fs", "-autoexit", "-loglevel", "error", "-window_title", "PellamAR video", uri.AbsoluteUri }) start.ArgumentList.Add(a);
        try
        {
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            process.Exited += (_, _) =>
            {
                messages.Enqueue(ClosedMessage);
                process.Dispose();
            };
            process.Start();
            Log.Info("Video player opened: " + url);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"The video player could not start: {ex.Message}");
            messages.Enqueue(ClosedMessage);
        }
    }

    public override void BeforeUpdate()
    {
        while (messages.TryDequeue(out var message))
        {
            var receiver = World.FindActive(Receiver)?.GetComponent<AndroidVideoResult>();
            if (receiver is null) Log.Error($"The video player's message has no receiver ('{Receiver}' is not in the scene)");
            else receiver.Result(message);
        }
    }
}
