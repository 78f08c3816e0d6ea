using System.Globalization;
using System.Text;
using Pellam.Desktop.Demo;
using Pellam.Platform.Recording;

namespace Pellam.Desktop.Recording;

/// <summary>
/// Frame times of the demo scene in the real window, uncapped, in one run: not recording, then
/// recording the screen at 24 frames a second with sound, then not recording again; and what the
/// recorder took and dropped. The recording goes to a scratch folder, removed afterwards.
/// </summary>
public static class RecordingBenchmark
{
    private const int WarmupFrames = 60;
    private const int FrameRate = 24;

    public static int Run(DesktopHost host, HostOptions options, int frames)
    {
        options.Scene ??= DemoScene.Name;
        if (!host.Open()) return ExitCodes.NoWindow;
        if (!host.LoadFirstScene()) return ExitCodes.BadArguments;
        var folder = Directory.CreateTempSubdirectory("pellam-bench-recording-");
        try
        {
            using var recorder = new FfmpegScreenRecorder(() => host.ClockNow, host.Media!.Mixer);
            host.Renderer!.AddPass(new RecordingCapturePass(recorder));
            for (var i = 0; i < WarmupFrames; i++) host.RunFrame();

            var before = new FrameBenchmark.Sampler("not recording (before)", frames / 2);
            var recording = new FrameBenchmark.Sampler($"recording {host.Window!.Width}×{host.Window.Height} at {FrameRate} fps", frames);
            var after = new FrameBenchmark.Sampler("not recording (after)", frames - frames / 2);
            before.Run(host, frames, _ => { });
            var request = new RecordingRequest(Path.Combine(folder.FullName, "video.mp4"), Path.Combine(folder.FullName, "audio.m4a"), FrameRate, FaceCam: false);
            if (!recorder.Start(request)) return ExitCodes.BadArguments;
            recording.Run(host, frames, _ => { });
            recorder.Stop();
            after.Run(host, frames, _ => { });
            recorder.Finished.GetAwaiter().GetResult();

            var report = Report(before.Result(), recording.Result(), after.Result(), recorder.Figures, new FileInfo(request.VideoPath).Length);
            Console.WriteLine(report);
            if (options.BenchOutput is { } path) File.WriteAllText(path, report);
            return ExitCodes.Ok;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static string Report(FrameBenchmark.Figures before, FrameBenchmark.Figures recording, FrameBenchmark.Figures after, RecordingFigures taken, long videoBytes)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| configuration | frames | median ms | p99 ms | mean ms |");
        sb.AppendLine("|---|---|---|---|---|");
        foreach (var f in new[] { before, recording, after })
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {f.Name} | {f.Frames} | {f.Median:0.00} | {f.P99:0.00} | {f.Mean:0.00} |");
        var idle = (before.Mean * before.Frames + after.Mean * after.Frames) / (before.Frames + after.Frames);
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"recording / not recording: mean {recording.Mean / idle:0.00}×");
        sb.AppendLine(CultureInfo.InvariantCulture,
            $"recorder: {taken.Seconds:0.00} s, {taken.Captured} pictures taken, {taken.Dropped} dropped, {taken.Encoded} frames written, video {videoBytes / 1024} KiB, sound {taken.AudioBytes / 1024} KiB of PCM");
        sb.AppendLine(CultureInfo.InvariantCulture, $"read-back on the frame loop: {taken.ReadbackMilliseconds / Math.Max(1, taken.Captured):0.00} ms a picture");
        return sb.ToString();
    }
}
