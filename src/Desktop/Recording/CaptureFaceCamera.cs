using OpenCvSharp;
using Pellam.Engine;

namespace Pellam.Desktop.Recording;

/// <summary>
/// The face camera on OpenCV's capture: the machine's webcam, or a video file standing in for one
/// (played in a loop at its own rate). Opened when started, read on its own thread, closed when
/// stopped; the newest picture is kept for the encoder.
/// </summary>
public sealed class CaptureFaceCamera : IFaceCameraDevice
{
    private readonly int? index;
    private readonly string? file;
    private readonly object gate = new();
    private VideoCapture? capture;
    private Thread? reader;
    private volatile bool stop;
    private FacePicture? latest;

    private CaptureFaceCamera(int? index, string? file, string? problem)
    {
        this.index = index;
        this.file = file;
        Problem = problem;
    }

    public string? Problem { get; }

    /// <summary>The machine's first webcam; one that reports why there is none when it has none.</summary>
    public static CaptureFaceCamera Webcam(int index = 0) =>
        new(index, null, File.Exists($"/dev/video{index}") ? null : "no webcam on this machine");

    /// <summary>A video file standing in for the webcam.</summary>
    public static CaptureFaceCamera FromFile(string path) =>
        new(null, path, File.Exists(path) ? null : $"no face-camera file at '{path}'");

    public bool Start()
    {
        if (Problem is not null) return false;
        lock (gate)
        {
            if (capture is not null) return true;
            var c = file is not null ? new VideoCapture(file) : new VideoCapture(index!.Value);
            if (!c.IsOpened())
            {
                c.Dispose();
                Log.Warning($"Face camera: {(file ?? $"webcam {index}")} does not open");
                return false;
            }
            capture = c;
            stop = false;
            reader = new Thread(() => Read(c)) { IsBackground = true, Name = "face camera" };
            reader.Start();
        }
        Log.Info($"Face camera on: {(file is not null ? Path.GetFileName(file) : $"webcam {index}")}");
        return true;
    }

    public void Stop()
    {
        Thread? t;
        VideoCapture? c;
        lock (gate)
        {
            (t, c) = (reader, capture);
            (reader, capture, latest) = (null, null, null);
            stop = true;
        }
        t?.Join(TimeSpan.FromSeconds(2));
        c?.Dispose();
    }

    public void WithLatest(Action<FacePicture> use)
    {
        lock (gate)
        {
            if (latest is { } picture) use(picture);
        }
    }

    private void Read(VideoCapture c)
    {
        var fps = file is not null ? Math.Clamp(c.Fps, 1, 120) : 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long n = 0;
        using var mat = new Mat();
        using var bgra = new Mat();
        while (!stop)
        {
            if (!c.Read(mat) || mat.Empty())
            {
                if (file is null) break;
                c.PosFrames = 0; // the stand-in loops
                continue;
            }
            switch (mat.Channels())
            {
                case 4: mat.CopyTo(bgra); break;
                case 1: Cv2.CvtColor(mat, bgra, ColorConversionCodes.GRAY2BGRA); break;
                default: Cv2.CvtColor(mat, bgra, ColorConversionCodes.BGR2BGRA); break;
            }
            lock (gate)
            {
                if (stop) break;
                if (latest is null || latest.Width != bgra.Width || latest.Height != bgra.Height) latest = new FacePicture(bgra.Width, bgra.Height);
                System.Runtime.InteropServices.Marshal.Copy(bgra.Data, latest.Bgra, 0, latest.Bgra.Length);
            }
            if (fps > 0)
            {
                // A file plays at its own rate, as a camera would deliver it.
                n++;
                var due = TimeSpan.FromSeconds(n / fps) - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }
    }

    public void Dispose() => Stop();
}
