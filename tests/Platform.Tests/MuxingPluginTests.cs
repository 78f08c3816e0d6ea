/*
 * Follows one screen recording from start to saved video, with fakes at both ends. `Backend`
 * stands in for the screen recorder and leaves two tiny track files, while `HeldMuxer` keeps the
 * join unfinished until the test completes its `Result`. Holding it open lets the test look at the
 * time in between, when a repeated request and a new recording must both be turned away. Once the
 * join completes, the notice appears and recording works again.
 */
using Pellam.Engine;
using Pellam.Platform.Android;
using Pellam.Platform.Recording;

namespace Pellam.Platform.Tests;

public class MuxingPluginTests
{
    private sealed class HeldMuxer : IMuxer
    {
        /// <summary>
        /// Completing the result from the test must not run the plugin's continuation inside
        /// `SetResult`, so continuations are sent elsewhere.
        /// </summary>
        public readonly TaskCompletionSource<string?> Result = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly List<(string Video, string? Audio, string Output)> Calls = new();

        public Task<string?> MuxAsync(string video, string? audio, string output)
        {
            // The test polls this list while the call may arrive on another thread, so both sides
            // lock it.
            lock (Calls) Calls.Add((video, audio, output));
            return Result.Task;
        }
    }

    /// <summary>
    /// `Finished` is already complete, so stopping involves no wait, and `Starts` counts the
    /// recordings that got as far as the backend.
    /// </summary>
    private sealed class Backend : IScreenRecorderBackend
    {
        public int Starts;

        public Task Finished => Task.CompletedTask;

        public string? FaceCamProblem => "no webcam";

        public bool Start(RecordingRequest request)
        {
            Starts++;
            // Both tracks must exist on disk, as they would after a real recording; their content
            // doesn't matter because the muxer is fake too.
            File.WriteAllBytes(request.VideoPath, [1]);
            File.WriteAllBytes(request.AudioPath, [2]);
            return true;
        }

        public void Stop()
        {
        }

        public void SetFaceCam(bool on)
        {
        }

        public bool TryThumbnail(Texture2D target) => false;
    }

    [Fact]
    public async Task TheJoinedVideoGoesUnderTheProductNameAndANewRecordingWaitsUntilItIsSaved()
    {
        var folder = Directory.CreateTempSubdirectory("pellam-muxing-");
        try
        {
            using var world = new World();
            world.Application.TemporaryCachePath = folder.FullName;
            var backend = new Backend();
            var recorder = world.AddSystem(new ScreenRecorder { Backend = backend });
            var muxer = new HeldMuxer();
            // The fixed clock makes the name of the saved file predictable.
            var plugin = world.AddSystem(new MuxingPlugin(muxer, Path.Combine(folder.FullName, "Videos"), Path.Combine(folder.FullName, "Pictures"), () => new DateTime(2026, 12, 24, 10, 0, 0)));
            plugin.Recorder = recorder;
            var told = new List<(string, bool)>();
            plugin.Notify = (text, ok) => told.Add((text, ok));

            recorder.StartRecording();
            world.Step(0.1);
            recorder.StopRecording();
            world.Step(0.1);
            var join = new AndroidCall(MuxingPlugin.ClassName, "muxing", [recorder.LastVideoPath, recorder.LastAudioPath, null, "still.png", 8, "Pellam/AR"]);
            Assert.True(plugin.Handle(join));
            // The second bar handing on the same recording saves no second copy.
            Assert.True(plugin.Handle(join));
            Assert.True(world.Logger.Contains($"Muxing: '{recorder.LastVideoPath}' is already being saved"));
            // The join may begin after `Handle` has returned, so the test waits up to ten seconds
            // for the call to be recorded.
            SpinWait.SpinUntil(() => { lock (muxer.Calls) return muxer.Calls.Count == 1; }, TimeSpan.FromSeconds(10));
            var call = muxer.Calls.Single();
            // The slash in "Pellam/AR" becomes an underscore in both the folder and the file name,
            // so it can't add a folder level. The time 10:00:00 is written as 10-00-00-000, with
            // milliseconds last.
            Assert.Equal(Path.Combine(folder.FullName, "Videos", "Pellam_AR", "Pellam_AR 2026-12-24 10-00-00-000.mp4"), call.Output);
            Assert.Equal((recorder.LastVideoPath, recorder.LastAudioPath), (call.Video, call.Audio));

            // While the tracks are being joined they stay where they are.
            recorder.StartRecording();
            // The count stays at 1: the second start was refused before it reached the backend.
            Assert.Equal(1, backend.Starts);
            Assert.True(world.Logger.Contains("Screen recorder: the last recording is still being saved; try again in a moment", LogLevel.Warning));

            // A null result means the join succeeded; the notice below is therefore expected with
            // `true`.
            muxer.Result.SetResult(null);
            await plugin.Idle.WaitAsync(TimeSpan.FromSeconds(10));
            world.Step(0.1);
            // `Single` also proves that the repeated request caused no second notice.
            Assert.Equal(("Video saved in " + MuxingPlugin.Short(Path.GetDirectoryName(call.Output)!), true), told.Single());
            recorder.StartRecording();
            Assert.Equal(2, backend.Starts);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
