using System.Collections.Concurrent;
using System.Diagnostics;
using Pellam.Engine;

namespace Pellam.Platform.AR;

/// <summary>
/// Camera pictures taken and tracked beside the draw loop. On its own thread, at the camera's
/// rate, the loop has the source take a picture, follows every tracked trigger in it and
/// publishes the picture with the poses; each drawn frame picks up the newest
/// (<see cref="ArSession"/>), so a slow frame no longer slows tracking down. Without
/// <see cref="Start"/> nothing runs by itself: <see cref="Step"/> takes one picture, which is how
/// tests drive it on a manual clock.
/// </summary>
public sealed class TrackingLoop : IDisposable
{
    private readonly object gate = new(); // held while a picture is taken and tracked
    private readonly ICameraSource source;
    private readonly Action<double>? capture;
    private readonly Func<double> clock;
    private readonly List<ITargetTrack> tracks = new();
    private readonly ConcurrentBag<CameraFrame> spare = new();
    private readonly ManualResetEventSlim stopping = new();
    private Thread? thread;
    private Snapshot? latest;
    private long lastSequence = -1;

    /// <param name="source">The camera.</param>
    /// <param name="capture">Asks the source for a picture at a time (sources that produce pictures on request); null when it delivers by itself.</param>
    /// <param name="clock">Seconds, the time stamp of each picture.</param>
    /// <param name="framesPerSecond">The camera's rate.</param>
    public TrackingLoop(ICameraSource source, Action<double>? capture, Func<double> clock, double framesPerSecond = 60)
    {
        this.source = source ?? throw new ArgumentNullException(nameof(source));
        this.capture = capture;
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Interval = TimeSpan.FromSeconds(1 / Math.Clamp(framesPerSecond, 1, 240));
    }

    /// <summary>Time between pictures; the host may lengthen it while the app is left alone (read by the loop at every step).</summary>
    public TimeSpan Interval { get; set; }

    /// <summary>Pictures taken and tracked so far.</summary>
    public long Steps => Interlocked.Read(ref steps);

    private long steps;

    /// <summary>Runs the loop on its own thread until disposed; lines it logs go to <paramref name="world"/>'s log.</summary>
    public void Start(World? world = null)
    {
        if (thread is not null) return;
        thread = new Thread(() => Run(world)) { IsBackground = true, Name = "camera tracking" };
        thread.Start();
    }

    /// <summary>Takes one picture, tracks every trigger in it and publishes both. Answers false when the source had no new picture.</summary>
    public bool Step()
    {
        lock (gate)
        {
            capture?.Invoke(clock());
            var frame = source.LatestFrame;
            if (frame is null || frame.Sequence == lastSequence) return false;
            lastSequence = frame.Sequence;
            var copy = Copy(frame);
            var results = new TrackResult[tracks.Count];
            for (var i = 0; i < tracks.Count; i++)
            {
                var t = tracks[i];
                var (status, pose) = t.Update(copy);
                results[i] = new TrackResult(t, status, pose, t.AspectRatio);
            }
            // A picture nobody drew yet is simply replaced: the frame that draws wants the newest.
            if (Interlocked.Exchange(ref latest, new Snapshot(copy, results)) is { } unread) spare.Add(unread.Frame);
            Interlocked.Increment(ref steps);
            return true;
        }
    }

    /// <summary>Follows a trigger from the next picture on.</summary>
    internal void Add(ITargetTrack track)
    {
        lock (gate) tracks.Add(track);
    }

    /// <summary>Stops following a trigger and disposes its track once no picture is using it.</summary>
    internal void Retire(ITargetTrack track)
    {
        lock (gate)
        {
            tracks.Remove(track);
            track.Dispose();
        }
    }

    /// <summary>The newest published picture with its poses, or null when there is none since the last call; hand its frame back with <see cref="Release"/>.</summary>
    internal Snapshot? Take() => Interlocked.Exchange(ref latest, null);

    /// <summary>A taken picture the main thread no longer reads.</summary>
    internal void Release(CameraFrame frame) => spare.Add(frame);

    public void Dispose()
    {
        stopping.Set();
        thread?.Join(TimeSpan.FromSeconds(5));
        lock (gate)
        {
            foreach (var t in tracks) t.Dispose();
            tracks.Clear();
        }
    }

    private void Run(World? world)
    {
        world?.MakeCurrent();
        var watch = Stopwatch.StartNew();
        var due = TimeSpan.Zero;
        while (!stopping.IsSet)
        {
            try
            {
                Step();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "camera tracking");
            }
            // Paced on the wall clock like a sensor; a late picture is not made up for.
            due += Interval;
            var now = watch.Elapsed;
            if (due < now) due = now;
            stopping.Wait(due - now);
        }
    }

    private CameraFrame Copy(CameraFrame frame)
    {
        CameraFrame? copy = null;
        while (spare.TryTake(out var s))
        {
            if (s.Width == frame.Width && s.Height == frame.Height)
            {
                copy = s;
                break;
            }
        }
        copy ??= new CameraFrame(frame.Width, frame.Height);
        Buffer.BlockCopy(frame.Rgba, 0, copy.Rgba, 0, copy.Rgba.Length);
        copy.Sequence = frame.Sequence;
        copy.Timestamp = frame.Timestamp;
        copy.Intrinsics = frame.Intrinsics;
        return copy;
    }

    /// <summary>One tracked picture: the frame and what each track made of it.</summary>
    internal sealed record Snapshot(CameraFrame Frame, TrackResult[] Results);

    internal readonly record struct TrackResult(ITargetTrack Track, TrackingStatus Status, TargetPose? Pose, float AspectRatio);
}
