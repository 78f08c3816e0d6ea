using Pellam.Desktop.Services;
using Pellam.Engine;
using Pellam.Platform.Recording;

namespace Pellam.Desktop.Recording;

/// <summary>
/// Screen recording in the window: the recording SDK's stand-in with ffmpeg behind it (frames
/// from the finished phone screen, sound from the mixer) and the muxing plug-in filing the joined
/// video and the photos in the user's own folders; the webcam (or a file standing in for it) is the
/// face camera. Without a window recording is unavailable.
/// </summary>
public static class RecordingComposition
{
    /// <summary>Plugs recording into the host; <paramref name="faceCameraFile"/> stands in for the webcam when given.</summary>
    public static void Plug(DesktopHost host, DesktopAndroidBackend android, string? faceCameraFile = null)
    {
        var world = host.World;
        var recorder = world.AddSystem(new ScreenRecorder());
        var muxing = world.AddSystem(new MuxingPlugin(new FfmpegMuxer(), XdgFolders.Videos(), XdgFolders.Pictures()));
        muxing.Recorder = recorder;
        void Tell(string text, bool ok) => Pellam.App.MessageBox.PumpMessage(text, ok);
        muxing.Notify = Tell;
        android.Muxing = muxing;
        android.Notify = Tell;
        android.GalleryFolder = Path.Combine(XdgFolders.Pictures(), MuxingPlugin.SafeName(world.Application.ProductName, "Photos"));
        // A recording the quit has stopped is still being encoded and joined: wait for it.
        host.Closing += h =>
        {
            if (h.Recorder is { IsRecording: true } left)
            {
                Log.Warning("Recording: the app closed mid-recording with no recording controls to save it; its tracks stay in the sessions folder");
                left.Stop();
            }
            muxing.FinishOnClose(TimeSpan.FromSeconds(30));
        };
        host.WindowReady += h =>
        {
            if (h.Renderer is null || h.Media is null)
            {
                Log.Info("Screen recording is not available without a window");
                return;
            }
            var face = faceCameraFile is not null ? CaptureFaceCamera.FromFile(faceCameraFile) : CaptureFaceCamera.Webcam();
            var backend = new FfmpegScreenRecorder(() => h.ClockNow, h.Media.Mixer, faceCamera: face);
            recorder.Backend = backend;
            h.Recorder = backend;
            h.Renderer.AddPass(new RecordingCapturePass(backend));
            android.Clipboard = text => Raylib_cs.Raylib.SetClipboardText(text);
        };
    }
}
