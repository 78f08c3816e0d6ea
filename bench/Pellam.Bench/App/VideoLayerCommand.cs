/*
 * Runs the whole application in real time and measures it from outside, through its log and a
 * wrapped tracker. TryRun creates a Session, whose Run starts the host and the app, swaps in
 * CountingTracker, subscribes Watch to the log and calls Measure. Measure lays a trigger, scans it
 * and either waits for the log lines that Watch turns into timestamps or samples a stretch of
 * frames with Window. Everything advances through Frame, which runs one host frame and sleeps off
 * the rest of its 1/60 s. The scene must be loaded before Measure, and Reset clears the content
 * between scans.
 */
using System.Diagnostics;
using System.Globalization;
using Pellam.App;
using Pellam.Desktop;
using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.Bench.App;

/// <summary>
/// The trigger video in the product as the window runs it (embedded content service, desk
/// simulator, vision tracking, LibVLC), paced at 60 frames a second on the wall clock:
/// time from the accepted recognition result to the clip's first picture on the trigger (less
/// the layer's fixed one-second wait), the same for the YouTube film (its streams looked up at
/// the content service), and the tracking rate without and with a 720p30 clip.
/// </summary>
public static class VideoLayerCommand
{
    private const double FrameSeconds = 1.0 / 60;

    public static bool TryRun(string[] args)
    {
        if (args[0] != "video-layer") return false;
        // The run count has to come directly after the command name; in "video-layer --window" the
        // second argument is no number, so 5 reveals are measured.
        var reveals = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 5;
        var window = args.Contains("--window");
        new Session(window).Run(reveals);
        return true;
    }

    /// <summary>
    /// Holds the state of one measurement. The timestamps come from one clock, so they can be
    /// subtracted from each other.
    /// </summary>
    private sealed class Session(bool window)
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private readonly List<double> frameMs = new();
        /// <summary>
        /// Numbers taken from the "FRAME Rate" log lines since the last Window began.
        /// </summary>
        private readonly List<int> delivered = new();
        private CountingTracker tracker = null!;
        private DesktopHost host = null!;
        private AppComposition app = null!;
        /// <summary>
        /// Clock seconds of the latest recognition result and the latest first picture; null until
        /// Watch sees the matching log line after Reveals cleared them.
        /// </summary>
        private double? resultAt;
        private double? revealAt;

        public void Run(int reveals)
        {
            var root = Repository();
            var content = Path.Combine(root, "content");
            if (!File.Exists(Path.Combine(content, "manifest.json")))
                throw new InvalidOperationException("no sample content: run ./test.sh or scripts/deps.sh's pellam_ensure_content first");
            var data = Directory.CreateTempSubdirectory("pellam-video-bench-").FullName;
            try
            {
                var options = new HostOptions { Headless = !window, DataRoot = data, NoOpen = true, LogPath = Path.Combine(data, "bench.log") };
                using (host = new DesktopHost(options))
                {
                    app = AppComposition.StartAsync(host, new AppOptions(content, "simulator")).GetAwaiter().GetResult();
                    try
                    {
                        // Wrapped before the scene loads, so tracking started through the session
                        // from here on is timed. The wrapper passes the work on to the tracker
                        // that was there.
                        tracker = new CountingTracker(app.Session.Tracker!);
                        app.Session.Tracker = tracker;
                        // Subscribed before the first scene, so no scan can be logged without
                        // Watch seeing it.
                        host.World.Logger.AddSink(Watch);
                        if (!host.Open()) throw new InvalidOperationException("no window (run under xvfb-run, or without --window)");
                        options.Scene = SceneNames.First;
                        host.LoadFirstScene();
                        Measure(reveals);
                    }
                    finally
                    {
                        // The app goes first, then the host at the end of its using block, and the
                        // data directory last, since the log file and the app's data lie in it.
                        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
                    }
                }
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }

        /// <summary>
        /// Turns log lines into measurements. The prefixes must match the messages the app logs
        /// word for word; if one changes, Reveals times out or the delivered rate stays 0.
        /// </summary>
        private void Watch(LogEntry e)
        {
            // A message that starts with a brace is taken as the recognition result, which is
            // logged as JSON.
            if (e.Message.StartsWith('{')) resultAt = clock.Elapsed.TotalSeconds;
            else if (e.Message.StartsWith("frame rateee", StringComparison.Ordinal)) revealAt = clock.Elapsed.TotalSeconds;
            else if (e.Message.StartsWith("YouTube ", StringComparison.Ordinal) && e.Message.EndsWith(": first picture", StringComparison.Ordinal)) revealAt = clock.Elapsed.TotalSeconds;
            else if (e.Message.StartsWith("FRAME Rate = ", StringComparison.Ordinal)) delivered.Add(int.Parse(e.Message[13..], CultureInfo.InvariantCulture));
        }

        private void Measure(int reveals)
        {
            // Lets the scene settle for three seconds before anything is laid or timed.
            RunFor(3);
            Console.WriteLine($"video-layer: {(window ? "window" : "headless")}, frames paced at 60/s, machine load {Load()}");

            // Tracking alone: an image trigger, nothing streaming.
            Lay("Sticker Parade");
            Scan("Sticker Parade");
            // Sampled after Scan has returned, so the trigger is already found and the eight
            // seconds hold tracking, not the search.
            var still = Window(8, out _);
            Reset();

            (double Rate, double MeanMs, double P95Ms, double FrameP95) playing = default;
            var deliveredPerSecond = 0.0;
            // The callback runs while the last reveal's film is still playing, which spares a
            // separate scan for the playback sample.
            var latencies = Reveals("Harbour Lights", reveals, () =>
            {
                playing = Window(10, out var perSecond);
                deliveredPerSecond = perSecond;
            });
            Report("reveal", latencies);
            // The YouTube film goes the same way plus its streams' look-up at the content service.
            Report("YouTube reveal", Reveals("Mountain Channel", reveals, null));
            Console.WriteLine($"tracking, image trigger:  {still.Rate:0.0} updates/s, update {still.MeanMs:0.0} ms mean / {still.P95Ms:0.0} ms p95, frame p95 {still.FrameP95:0.0} ms");
            Console.WriteLine($"tracking, 720p30 playing: {playing.Rate:0.0} updates/s, update {playing.MeanMs:0.0} ms mean / {playing.P95Ms:0.0} ms p95, frame p95 {playing.FrameP95:0.0} ms; clip frames delivered {deliveredPerSecond:0.0}/s");
        }

        /// <summary>Scans <paramref name="trigger"/> <paramref name="count"/> times: ms from the result to the first picture, less the layer's 1 s wait.</summary>
        private List<double> Reveals(string trigger, int count, Action? whileLastPlays)
        {
            Lay(trigger);
            var latencies = new List<double>();
            for (var i = 0; i < count; i++)
            {
                // Both are cleared before the scan, so a line left from the previous round cannot
                // end this one.
                resultAt = revealAt = null;
                Scan(trigger);
                var until = clock.Elapsed.TotalSeconds + 20;
                while (revealAt is null && clock.Elapsed.TotalSeconds < until) Frame();
                if (revealAt is null || resultAt is null) throw new InvalidOperationException($"the film of {trigger} never showed");
                // With the result at 12.00 s and the picture at 13.35 s, the latency is (1.35 -
                // 1.0) * 1000 = 350 ms.
                latencies.Add((revealAt.Value - resultAt.Value - 1.0) * 1000);
                if (i == count - 1) whileLastPlays?.Invoke();
                Reset();
            }
            return latencies;
        }

        private static void Report(string what, List<double> latencies)
        {
            Console.WriteLine($"{what}, ms from the result to the first picture less the 1 s wait, in order (the first may load LibVLC): "
                + string.Join(", ", latencies.Select(l => l.ToString("0", CultureInfo.InvariantCulture))));
            // The first reveal may include loading the video library, so it is printed above but
            // left out of the warm figures. A single reveal therefore prints no warm line.
            var warm = latencies.Skip(1).OrderBy(x => x).ToList();
            if (warm.Count > 0) Console.WriteLine($"  warm: median {Median(warm):0} ms, min {warm[0]:0}, max {warm[^1]:0}");
        }

        /// <summary>
        /// Runs frames for the given time and summarises what was recorded in it. The three
        /// collections are cleared first, so samples from laying and scanning do not leak in.
        /// </summary>
        private (double Rate, double MeanMs, double P95Ms, double FrameP95) Window(double seconds, out double videoFramesPerSecond)
        {
            tracker.Reset();
            frameMs.Clear();
            delivered.Clear();
            var start = clock.Elapsed.TotalSeconds;
            RunFor(seconds);
            // The real span is used for the rate because the last frame can run past the requested
            // end: 240 updates in 8.0 s give 30 a second.
            var span = clock.Elapsed.TotalSeconds - start;
            // Each stall check covers 50 physics steps, one second of the wall clock here.
            videoFramesPerSecond = delivered.Count > 0 ? delivered.Average() : 0;
            var updates = tracker.UpdateMs.OrderBy(x => x).ToList();
            var frames = frameMs.OrderBy(x => x).ToList();
            return (updates.Count / span, updates.Count > 0 ? updates.Average() : 0, Percentile(updates, 0.95), Percentile(frames, 0.95));
        }

        private void Lay(string trigger)
        {
            // Brings the trigger before the simulated camera and gives the scene a second to show
            // it.
            app.Simulator!.SelectByName(trigger);
            RunFor(1);
        }

        private void Scan(string trigger)
        {
            var handler = ApplicationManager.Instance!.SimpleCloudHandlerScript!;
            var found = $"Trackable {trigger} found";
            // The log keeps the lines of earlier scans of the same trigger, so success is one more
            // such line than before, not its mere presence.
            var before = host.World.Logger.Entries.Count(e => e.Message == found);
            // Tracking is enabled first, then the pointer release is called directly in place of a
            // user's tap.
            handler.EnableTracking();
            handler.OnPointerUp();
            var until = clock.Elapsed.TotalSeconds + 15;
            // Frames must keep running here, since recognition advances with them; 15 s without a
            // new line counts as a failure.
            while (host.World.Logger.Entries.Count(e => e.Message == found) == before)
            {
                if (clock.Elapsed.TotalSeconds > until) throw new InvalidOperationException($"{trigger} was not recognised");
                Frame();
            }
        }

        private void Reset()
        {
            // Clears the current content, then runs 1.5 s of frames so that the next scan starts
            // from a settled scene.
            ApplicationManager.Instance!.ResetContent();
            RunFor(1.5);
        }

        private void RunFor(double seconds)
        {
            // Checked between frames, so the run ends with a whole frame and can last slightly
            // longer than asked.
            var end = clock.Elapsed.TotalSeconds + seconds;
            while (clock.Elapsed.TotalSeconds < end) Frame();
        }

        private void Frame()
        {
            var start = clock.Elapsed.TotalSeconds;
            host.RunFrame();
            var end = clock.Elapsed.TotalSeconds;
            // Work time only, without the sleep below, so the frame percentiles show the load and
            // not the pacing.
            frameMs.Add((end - start) * 1000);
            // A phone-like 60 frames a second: the rest of the frame is idle.
            var rest = FrameSeconds - (end - start);
            // A 10 ms frame sleeps about 6.7 ms. A frame over 16.7 ms does not sleep, and the lost
            // time is not made up later.
            if (rest > 0) Thread.Sleep(TimeSpan.FromSeconds(rest));
        }
    }

    /// <summary>Times every tracking update of the tracker it wraps.</summary>
    private sealed class CountingTracker(ITrackerBackend inner) : ITrackerBackend
    {
        /// <summary>
        /// Guards updateMs, so updates may be recorded on another thread than the one that reads or
        /// clears them.
        /// </summary>
        private readonly object gate = new();
        private readonly List<double> updateMs = new();

        public List<double> UpdateMs
        {
            get
            {
                // Hands out a copy, so the caller can sort and average it while new updates are
                // being added.
                lock (gate) return updateMs.ToList();
            }
        }

        public void Reset()
        {
            lock (gate) updateMs.Clear();
        }

        /// <summary>
        /// Each track reports to this one list, so the figures cover all tracks started through the
        /// wrapper.
        /// </summary>
        public ITargetTrack StartTracking(TargetSearchResult result) => new Track(this, inner.StartTracking(result));

        private sealed class Track(CountingTracker owner, ITargetTrack inner) : ITargetTrack
        {
            public float AspectRatio => inner.AspectRatio;

            public (TrackingStatus Status, TargetPose? Pose) Update(CameraFrame frame)
            {
                var t = Stopwatch.GetTimestamp();
                var result = inner.Update(frame);
                // Taken before the lock, so waiting for it does not count as tracking time. An
                // update that throws is not recorded.
                var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                lock (owner.gate) owner.updateMs.Add(ms);
                return result;
            }

            public void Dispose() => inner.Dispose();
        }
    }

    /// <summary>
    /// Expects a sorted list and takes the upper middle value when the count is even; an empty list
    /// gives 0.
    /// </summary>
    private static double Median(List<double> sorted) => sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];

    /// <summary>
    /// Expects a sorted list. For 480 values and p = 0.95 it takes index 456; the Min keeps p = 1
    /// inside the list.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    private static string Load()
    {
        try
        {
            // The first field is the one-minute load average. On a system without this file the
            // exception is an IOException, and "?" is printed.
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    private static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PellamAR.sln"))) return d.FullName;
        // Falls back to the current directory; Run's check for the content manifest then reports
        // the problem.
        return Directory.GetCurrentDirectory();
    }
}
