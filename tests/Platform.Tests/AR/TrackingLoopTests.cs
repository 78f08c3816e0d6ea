/*
 * Tests how TrackingLoop, which captures and tracks pictures, hands its work to the world's
 * frames, which draw them. Each picture carries its number in a pixel and the tracker turns that
 * number into an x position, so an assertion can tell which picture a pose or texture came from.
 * Two tests call Loop.Step themselves to fix the order of captures and frames; the last starts the
 * loop's own thread. A Rig joins camera, tracker, loop and session, and disposes the loop before
 * the world.
 */
using System.Numerics;
using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.Platform.Tests.AR;

public class TrackingLoopTests
{
    /// <summary>A camera whose pictures carry their number in the first byte, and whose trigger moves along x picture by picture.</summary>
    private sealed class NumberedCamera : ICameraSource
    {
        /// <summary>
        /// Capture overwrites this one object each time, so a reader that must keep a picture
        /// cannot rely on the reference alone.
        /// </summary>
        private readonly CameraFrame frame = new(8, 6);

        public string Name => "numbered";

        public bool IsStarted => true;

        public CameraFrame? LatestFrame => frame;

        public bool SupportsFocusMode(FocusMode mode) => true;

        public void Capture(double time)
        {
            frame.Sequence++;
            frame.Timestamp = time;
            // The number wraps to 0 at picture 256. The tests that compare it take at most seven
            // pictures.
            frame.Rgba[0] = (byte)frame.Sequence;
        }
    }

    /// <summary>Reads the trigger's x position from the picture's number; counts its updates.</summary>
    private sealed class NumberTracker : ITrackerBackend
    {
        /// <summary>
        /// Kept in order of creation, so a test can tell a replaced track from its successor.
        /// </summary>
        public readonly List<Track> Started = new();

        public ITargetTrack StartTracking(TargetSearchResult result)
        {
            var t = new Track();
            Started.Add(t);
            return t;
        }

        public sealed class Track : ITargetTrack
        {
            public readonly ManualResetEventSlim TenUpdates = new();
            /// <summary>
            /// Raised on the loop's thread and read on the test's, hence Interlocked and Volatile.
            /// </summary>
            private int updates;

            public bool Disposed { get; private set; }

            public int Updates => Volatile.Read(ref updates);

            public float AspectRatio => 0.75f;

            public (TrackingStatus Status, TargetPose? Pose) Update(CameraFrame frame)
            {
                Assert.False(Disposed, "a disposed track was asked to track");
                // Each call gets its own number back from Increment, so exactly one update sees 10
                // and sets the event.
                if (Interlocked.Increment(ref updates) == 10) TenUpdates.Set();
                // Picture 3 gives x = 3, so the template's x position names the picture its pose
                // came from.
                return (TrackingStatus.Tracked, new TargetPose(new Vector3(frame.Rgba[0], 0, 2), Quaternion.Identity));
            }

            public void Dispose() => Disposed = true;
        }
    }

    private sealed class Rig : IDisposable
    {
        public readonly World World = new();
        public readonly NumberedCamera Camera = new();
        public readonly NumberTracker Tracker = new();
        public readonly ArSession Session;
        public readonly TrackingLoop Loop;
        public readonly GameObject Template = new("ImageTarget");
        /// <summary>
        /// The loop's clock, moved by hand; the loop reads it through the delegate passed to its
        /// constructor.
        /// </summary>
        public double Time;

        public Rig()
        {
            Loop = new TrackingLoop(Camera, Camera.Capture, () => Time);
            Session = World.AddSystem(new ArSession { Camera = Camera, Tracker = Tracker, Loop = Loop });
        }

        public ImageTargetBehaviour Track() => Session.Finder.EnableTracking(new TargetSearchResult("id", "poster", "{}", null), Template)!;

        public void Dispose()
        {
            // The loop goes first so that it is no longer tracking when the world and its session
            // are torn down.
            Loop.Dispose();
            World.Dispose();
        }
    }

    [Fact]
    public void TheFrameThatDrawsGetsTheNewestTrackedPictureAndItsPose()
    {
        using var rig = new Rig();
        var target = rig.Track();
        var track = rig.Tracker.Started.Single();

        // Three pictures while one frame draws: all are tracked, the frame shows the third.
        for (var i = 0; i < 3; i++)
        {
            // Three captures of 1/60 s add up to the 1/20 s of the one world step that follows.
            rig.Time += 1.0 / 60;
            Assert.True(rig.Loop.Step());
        }
        rig.World.Step(1.0 / 20);

        // All three pictures reached the tracker, though only the third is shown.
        Assert.Equal(3, track.Updates);
        Assert.Equal(TrackingStatus.Tracked, target.CurrentStatus);
        Assert.Equal(3f, rig.Template.Transform.Position.X, 3);
        Assert.Equal(3, rig.Session.CameraTexture.Pixels[0]);
        // The target's height over its width follows the track's AspectRatio.
        Assert.Equal(0.75f, target.Size.Y / target.Size.X, 3);

        // What recognition reads is the picture the frame took, however many the loop takes next.
        var drawn = rig.Session.LatestFrame!;
        // These captures take the camera from picture 3 to 7, while the frame held in drawn must
        // still read 3. The next world step then jumps straight to 7.
        for (var i = 0; i < 4; i++) rig.Loop.Step();
        Assert.Equal(3, drawn.Rgba[0]);
        Assert.Equal(3, drawn.Sequence);

        rig.World.Step(1.0 / 20);
        Assert.Equal(7f, rig.Template.Transform.Position.X, 3);
        Assert.Equal(7, rig.Session.LatestFrame!.Rgba[0]);

        // No new picture, nothing new to track or to show.
        rig.World.Step(1.0 / 20);
        Assert.Equal(7, track.Updates);
    }

    [Fact]
    public void AClearedTrackIsDisposedAndWhatItSawBeforeIsNotApplied()
    {
        using var rig = new Rig();
        var target = rig.Track();
        var first = rig.Tracker.Started.Single();
        rig.Loop.Step(); // seen by the first track, not drawn yet

        rig.Session.Finder.ClearTrackables();
        // Clearing disposes the track at once, before another world step runs.
        Assert.True(first.Disposed);
        // The loop still had a Tracked pose from the first track that had not been drawn; this
        // step must drop it, or the status would not be NoPose.
        rig.World.Step(1.0 / 30);
        Assert.Equal(TrackingStatus.NoPose, target.CurrentStatus);

        // Tracking again replaces the track; only the new one is asked from then on.
        rig.Track();
        var second = rig.Tracker.Started[1];
        rig.Loop.Step();
        rig.World.Step(1.0 / 30);
        // The single update is the one made before clearing.
        Assert.Equal(1, first.Updates);
        Assert.Equal(1, second.Updates);
        // The target came from the first Track call, so tracking the same template again drives
        // the same behaviour.
        Assert.Equal(TrackingStatus.Tracked, target.CurrentStatus);
    }

    [Fact]
    public void OnItsThreadTheLoopTracksWhileNoFrameIsDrawnAndStopsWhenDisposed()
    {
        // No using here, because the test disposes the rig midway and then checks what remains.
        var rig = new Rig();
        rig.Track();
        var track = rig.Tracker.Started.Single();
        rig.Loop.Start(rig.World);
        // The world is never stepped, so these updates can come only from the loop's thread. The
        // wait ends at the tenth update; 30 seconds is just the limit for failing.
        Assert.True(track.TenUpdates.Wait(TimeSpan.FromSeconds(30)), "the loop did not track on its own");

        rig.Dispose();
        var after = track.Updates;
        Assert.True(track.Disposed);
        // Stepping a disposed loop by hand must neither throw nor reach the track, so the count
        // stays as it was.
        rig.Loop.Step();
        Assert.Equal(after, track.Updates);
    }
}
