/*
 * Run opens the host, adds a capture pass bound to its own recorder, and drives frames by hand
 * through two samplers, one for idle blocks and one for recording blocks. Each round starts the
 * recorder, samples, stops it and waits before adding up its figures, so the totals cover finished
 * recordings. Report turns both samplers' results and those totals into a Markdown table with
 * summary lines, which goes to the console and, when BenchOutput is set, to a file.
 */
using System.Globalization;
using System.Text;
using Pellam.Desktop.Demo;
using Pellam.Platform.Recording;

namespace Pellam.Desktop.Recording;

/// <summary>
/// Frame times of the demo scene in the real window, uncapped, in one run: blocks not recording and
/// recording the screen at 24 frames a second with sound, in turn; and what the recorder took and
/// dropped. The recordings go to a scratch folder, removed afterwards.
/// </summary>
public static class RecordingBenchmark
{
    private const int WarmupFrames = 60;
    private const int FrameRate = 24;
    private const int Rounds = 3;

    public static int Run(DesktopHost host, HostOptions options, int frames)
    {
        // Changes the caller's options, but only when no scene was chosen.
        options.Scene ??= DemoScene.Name;
        // Must come first: the code below takes Media, Renderer and Window as non-null once this
        // succeeds.
        if (!host.Open()) return ExitCodes.NoWindow;
        if (!host.LoadFirstScene()) return ExitCodes.BadArguments;
        var folder = Directory.CreateTempSubdirectory("pellam-bench-recording-");
        try
        {
            using var recorder = new FfmpegScreenRecorder(() => host.ClockNow, host.Media!.Mixer);
            host.Renderer!.AddPass(new RecordingCapturePass(recorder));
            // These frames go through neither sampler, so start-up costs stay out of the figures.
            for (var i = 0; i < WarmupFrames; i++) host.RunFrame();

            // Blocks in turn, so that a shared machine's changing load falls on both alike.
            var idle = new FrameBenchmark.Sampler("not recording", frames);
            var recording = new FrameBenchmark.Sampler($"recording {host.Window!.Width}×{host.Window.Height} at {FrameRate} fps", frames);
            var taken = new RecordingFigures();
            long videoBytes = 0;
            for (var round = 0; round < Rounds; round++)
            {
                // With frames = 1200 this asks for 300 in each round, and the recording block for
                // 400, 400 and then 1200; the closing idle call after the loop asks for 1200 too.
                idle.Run(host, frames / (Rounds + 1), _ => { });
                var request = new RecordingRequest(Path.Combine(folder.FullName, $"video{round}.mp4"), Path.Combine(folder.FullName, $"audio{round}.m4a"), FrameRate, FaceCam: false);
                if (!recorder.Start(request)) return ExitCodes.BadArguments;
                recording.Run(host, round == Rounds - 1 ? frames : frames / Rounds, _ => { });
                recorder.Stop();
                // Blocks until the stopped recording has finished, because the figures and the
                // file length are read next and leftover encoding would load the following idle
                // block.
                recorder.Finished.GetAwaiter().GetResult();
                taken.Add(recorder.Figures);
                videoBytes += new FileInfo(request.VideoPath).Length;
            }
            idle.Run(host, frames, _ => { });

            var report = Report(idle.Result(), recording.Result(), taken, videoBytes);
            Console.WriteLine(report);
            if (options.BenchOutput is { } path) File.WriteAllText(path, report);
            return ExitCodes.Ok;
        }
        finally
        {
            // Runs on the early returns too, after the recorder declared inside the try has been
            // disposed.
            folder.Delete(recursive: true);
        }
    }

    private static string Report(FrameBenchmark.Figures idle, FrameBenchmark.Figures recording, RecordingFigures taken, long videoBytes)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| configuration | frames | median ms | p99 ms | mean ms |");
        sb.AppendLine("|---|---|---|---|---|");
        foreach (var f in new[] { idle, recording })
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {f.Name} | {f.Frames} | {f.Median:0.00} | {f.P99:0.00} | {f.Mean:0.00} |");
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"recording / not recording: mean {recording.Mean / idle.Mean:0.00}×, median {recording.Median / idle.Median:0.00}× ({Rounds} blocks of each in turn)");
        sb.AppendLine(CultureInfo.InvariantCulture, $"load average at the end: {LoadAverage()}");
        sb.AppendLine(CultureInfo.InvariantCulture,
            $"recorder: {taken.Seconds:0.00} s, {taken.Captured} pictures taken, {taken.Dropped} dropped, {taken.Encoded} frames written, video {videoBytes / 1024} KiB, sound {taken.AudioBytes / 1024} KiB of PCM");
        // Keeps the per-picture divisions below from dividing by zero when nothing was captured.
        var pictures = Math.Max(1, taken.Captured);
        sb.AppendLine(CultureInfo.InvariantCulture,
            $"read-back on the frame loop: {(taken.ReadbackMilliseconds + taken.CopyOutMilliseconds) / pictures:0.00} ms a picture ({taken.ReadbackMilliseconds / pictures:0.00} as it is drawn, {taken.CopyOutMilliseconds / pictures:0.00} at the start of the next frame; {taken.Deferred} of {taken.Captured} read then)");
        return sb.ToString();
    }

    /// <summary>
    /// Keeps the first three fields, so "0.52 0.58 0.59 1/467 12345" gives "0.52 0.58 0.59"; a
    /// missing file, as on systems without /proc, gives "unknown".
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
