using System.Collections.Concurrent;
using Pellam.Engine;
using Pellam.Platform.Android;

namespace Pellam.Platform.Recording;

/// <summary>
/// The maker's muxing plug-in on the desktop. "muxing" waits for the recorder to close its
/// files, joins the two tracks into one MP4 in the user's videos folder, under the product's
/// name; "showMessage" files the photo in the user's pictures folder. Either way the user is
/// told where the file went (on the main thread, through <see cref="Notify"/>).
/// </summary>
public sealed class MuxingPlugin : EngineSystem
{
    public const string ClassName = "com.pellam.brenlo.brenloplugin.MuxingAudioVideo";

    private readonly IMuxer muxer;
    private readonly string videosFolder;
    private readonly string picturesFolder;
    private readonly Func<DateTime> now;
    // Background joins hand their lines and messages to the main thread.
    private readonly ConcurrentQueue<(LogLevel Level, string Line, string? Text, bool Ok)> messages = new();
    private readonly List<Task> running = new();
    private (string Video, int Recording)? lastJoined;

    public MuxingPlugin(IMuxer muxer, string videosFolder, string picturesFolder, Func<DateTime>? now = null)
    {
        this.muxer = muxer;
        this.videosFolder = videosFolder;
        this.picturesFolder = picturesFolder;
        this.now = now ?? (() => DateTime.Now);
    }

    /// <summary>Tells the user something (text, success); set by the host to the app's message.</summary>
    public Action<string, bool>? Notify { get; set; }

    /// <summary>The recorder whose files "muxing" waits for.</summary>
    public ScreenRecorder? Recorder { get; set; }

    /// <summary>Files written so far (newest last).</summary>
    public List<string> Written { get; } = new();

    /// <summary>Completes when every join started so far has ended.</summary>
    public Task Idle
    {
        get
        {
            lock (running) return Task.WhenAll(running.ToArray());
        }
    }

    /// <summary>Handles a call of the plug-in class; false when the call is not one of its own.</summary>
    public bool Handle(AndroidCall call)
    {
        if (call.ClassName != ClassName) return false;
        var a = call.Arguments;
        string Arg(int i) => i < a.Count ? a[i]?.ToString() ?? "" : "";
        switch (call.Method)
        {
            case "muxing":
                Mux(Arg(0), Arg(1), Arg(5));
                return true;
            case "showMessage":
                FilePhoto(Arg(0), Arg(2));
                return true;
            default:
                return false;
        }
    }

    private void Mux(string video, string audio, string product)
    {
        // Both recording bars hand on the same recording when the content is reset: one file, not two.
        if (Recorder is { } recorder)
        {
            var key = (video, recorder.Recordings);
            if (lastJoined == key)
            {
                Log.Info($"Muxing: '{video}' is already being saved");
                return;
            }
            lastJoined = key;
        }
        var folder = Path.Combine(videosFolder, SafeName(product, "Recordings"));
        var target = Path.Combine(folder, $"{SafeName(product, "Recording")} {Stamp()}.mp4");
        var finished = Recorder?.Finished ?? Task.CompletedTask;
        var job = Task.Run(async () =>
        {
            try
            {
                await finished.ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                messages.Enqueue((LogLevel.Warning, $"Muxing: the recorder ended with an error: {ex.GetBaseException().Message}", null, false));
            }
            if (!File.Exists(video))
            {
                Tell($"Muxing: no recorded video at '{video}'", "Nothing was recorded", false);
                return;
            }
            var withAudio = File.Exists(audio) && new FileInfo(audio).Length > 0 ? audio : null;
            if (withAudio is null) messages.Enqueue((LogLevel.Warning, $"Muxing: no recorded audio at '{audio}'; the video is saved without sound", null, false));
            Directory.CreateDirectory(folder);
            var problem = await muxer.MuxAsync(video, withAudio, target).ConfigureAwait(false);
            if (problem is not null)
            {
                Tell($"Muxing failed: {problem}", "The video could not be saved", false);
                return;
            }
            lock (Written) Written.Add(target);
            Tell($"Video saved to {target}", $"Video saved in {Short(folder)}", true);
        });
        lock (running) running.Add(job);
        // The next recording replaces these files: not while they are being joined.
        Recorder?.HoldFiles(job);
    }

    private void FilePhoto(string photo, string product)
    {
        try
        {
            if (!File.Exists(photo))
            {
                Tell($"Photo: no picture at '{photo}'", "The photo could not be saved", false);
                return;
            }
            var folder = Directory.CreateDirectory(Path.Combine(picturesFolder, SafeName(product, "Photos"))).FullName;
            var target = Path.Combine(folder, $"{SafeName(product, "Photo")} {Stamp()}.png");
            File.Copy(photo, target, overwrite: true);
            lock (Written) Written.Add(target);
            Tell($"Photo saved to {target}", $"Photo saved in {Short(folder)}", true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Tell($"Photo could not be filed: {ex.Message}", "The photo could not be saved", false);
        }
    }

    private void Tell(string logLine, string userText, bool ok)
    {
        messages.Enqueue((ok ? LogLevel.Info : LogLevel.Error, logLine, userText, ok));
    }

    /// <summary>A folder as the user knows it: under the home folder as "~/…".</summary>
    internal static string Short(string folder)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd('/');
        var full = Path.GetFullPath(folder);
        return home.Length > 0 && full.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + full[home.Length..] : full;
    }

    private string Stamp() => now().ToString("yyyy-MM-dd HH-mm-ss-fff", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A product name as one folder or file name that stays where it is put.</summary>
    public static string SafeName(string name, string fallback)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var s = new string(name.Select(c => invalid.Contains(c) || c is '/' or '\\' || char.IsControl(c) ? '_' : c).ToArray()).Trim('.', ' ');
        return s.Length == 0 ? fallback : s.Length > 64 ? s[..64] : s;
    }

    public override void BeforeUpdate()
    {
        while (messages.TryDequeue(out var m))
        {
            Log.Write(m.Level, m.Line);
            if (m.Text is not null) Notify?.Invoke(m.Text, m.Ok);
        }
    }

    /// <summary>
    /// The app is closing: waits (up to <paramref name="limit"/>) for the joins still running, so
    /// a recording stopped by the quit is saved, and writes their log lines. False when time ran out.
    /// </summary>
    public bool FinishOnClose(TimeSpan limit)
    {
        var done = true;
        try
        {
            done = Idle.Wait(limit);
        }
        catch (AggregateException ex)
        {
            Log.Error($"Muxing: a join failed while closing: {ex.GetBaseException().Message}");
        }
        World.MakeCurrent();
        while (messages.TryDequeue(out var m)) Log.Write(m.Level, m.Line);
        if (!done) Log.Error("Muxing: the app closed before the recording was saved; its tracks stay in the sessions folder");
        return done;
    }
}
