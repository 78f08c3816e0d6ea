using LibVLCSharp.Shared;
using Pellam.Media.Diagnostics;

namespace Pellam.Media.Video;

/// <summary>
/// The process-wide LibVLC instance. Created on first use with options that work without a
/// display or a sound card: no X11, no hardware decoding, sound taken through callbacks.
/// </summary>
internal static class VlcRuntime
{
    private static readonly Lazy<(LibVLC? Vlc, string? Error)> Instance = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static LibVLC? TryGet(out string? error)
    {
        var (vlc, e) = Instance.Value;
        error = e;
        return vlc;
    }

    private static (LibVLC?, string?) Create()
    {
        try
        {
            Core.Initialize();
            var vlc = new LibVLC(
                "--no-xlib",
                "--quiet",
                "--no-video-title-show",
                "--no-osd",
                "--no-spu",
                "--no-sub-autodetect-file",
                "--no-snapshot-preview",
                "--avcodec-hw=none",
                "--no-lua");
            MediaLog.Info($"LibVLC {vlc.Version} ready");
            return (vlc, null);
        }
        catch (Exception e) when (e is VLCException or DllNotFoundException or InvalidOperationException or TypeInitializationException)
        {
            string message = $"LibVLC could not start ({e.Message}); install libvlc5 and vlc-plugin-base";
            MediaLog.Error(message);
            return (null, message);
        }
    }
}
