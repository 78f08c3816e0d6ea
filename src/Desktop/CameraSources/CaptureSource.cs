/*
 * Decodes pictures on a background thread and hands them over through a single slot, pending,
 * guarded by gate. The reader overwrites the slot, so a slow consumer skips pictures instead of
 * queueing them. Tick empties the slot, converts the picture to RGBA and writes it into frame,
 * which LatestFrame exposes. The open methods return null on failure; otherwise the reader is
 * already running and the caller must dispose the source.
 */
using OpenCvSharp;
using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.Desktop.CameraSources;

/// <summary>
/// A video file (played in a loop at its own rate) or a webcam, read on a background thread;
/// the main thread takes the newest picture each frame.
/// </summary>
public sealed class CaptureSource : ICameraSource, ITickingCameraSource, IDisposable
{
    private readonly VideoCapture capture;
    private readonly Thread reader;
    private readonly object gate = new();
    private readonly bool isFile;
    private volatile bool stop;
    private Mat? pending;
    private CameraFrame? frame;

    private CaptureSource(VideoCapture capture, string name, bool isFile)
    {
        this.capture = capture;
        this.isFile = isFile;
        Name = name;
        reader = new Thread(Read) { IsBackground = true, Name = "camera " + name };
        reader.Start();
    }

    public string Name { get; }

    /// <summary>
    /// Turns true at the first Tick that finds a picture, not when the thread starts.
    /// </summary>
    public bool IsStarted => frame is not null;

    public CameraFrame? LatestFrame => frame;

    public bool SupportsFocusMode(FocusMode mode) => !isFile && mode is FocusMode.Normal or FocusMode.ContinuousAuto;

    public static CaptureSource? OpenFile(string path)
    {
        if (!File.Exists(path)) return null;
        var c = new VideoCapture(path);
        return c.IsOpened() ? new CaptureSource(c, Path.GetFileName(path), true) : Fail(c);
    }

    /// <summary>The first webcam, when the machine has one.</summary>
    public static CaptureSource? OpenWebcam(int index = 0)
    {
        if (!File.Exists($"/dev/video{index}")) return null;
        var c = new VideoCapture(index);
        return c.IsOpened() ? new CaptureSource(c, $"webcam {index}", false) : Fail(c);
    }

    private static CaptureSource? Fail(VideoCapture c)
    {
        c.Dispose();
        return null;
    }

    private void Read()
    {
        // A file reporting 0 frames per second is played at 1; zero here means a webcam, which is
        // not paced.
        var fps = isFile ? Math.Clamp(capture.Fps, 1, 120) : 0;
        var started = System.Diagnostics.Stopwatch.StartNew();
        long n = 0;
        while (!stop)
        {
            var mat = new Mat();
            if (!capture.Read(mat) || mat.Empty())
            {
                mat.Dispose();
                if (!isFile) break;
                capture.PosFrames = 0; // loop the file
                continue;
            }
            lock (gate)
            {
                // A picture nobody took still owns native memory, so it is freed before being
                // replaced.
                pending?.Dispose();
                pending = mat;
            }
            if (fps > 0)
            {
                // Files play at their own rate rather than as fast as they decode.
                n++;
                // Measured from the start, so delays do not add up: at 25 fps picture 50 is due at
                // 2 s, and at 1.9 s elapsed the thread sleeps 0.1 s. A late picture gets no sleep.
                var due = TimeSpan.FromSeconds(n / fps) - started.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }
    }

    public void Tick(double time)
    {
        Mat? mat;
        lock (gate)
        {
            // Clearing the slot passes ownership to this call, so the slow conversion runs outside
            // the lock.
            mat = pending;
            pending = null;
        }
        if (mat is null) return;
        using (mat)
        using (var rgba = new Mat())
        {
            Cv2.CvtColor(mat, rgba, ColorConversionCodes.BGR2RGBA);
            // The same frame object is reused until the size changes, so its pixels are
            // overwritten by later ticks.
            if (frame is null || frame.Width != rgba.Width || frame.Height != rgba.Height)
            {
                frame = new CameraFrame(rgba.Width, rgba.Height)
                {
                    Intrinsics = CameraIntrinsics.FromFieldOfView(rgba.Width, rgba.Height, DeskSimulator.HorizontalFov),
                };
            }
            System.Runtime.InteropServices.Marshal.Copy(rgba.Data, frame.Rgba, 0, frame.Rgba.Length);
            frame.Timestamp = time;
            frame.Sequence++;
        }
    }

    public void Dispose()
    {
        stop = true;
        // The reader uses capture, so it gets up to two seconds to finish before capture is
        // released.
        reader.Join(TimeSpan.FromSeconds(2));
        capture.Dispose();
        lock (gate) pending?.Dispose();
        Log.Info($"camera {Name} closed");
    }
}
