/*
 * Merges a video file and an optional audio file through ffmpeg; the task yields null on success,
 * otherwise the error text.
 */
using Pellam.Platform.Recording;

namespace Pellam.Desktop.Recording;

/// <summary>Joins the recorder's two tracks by stream copy (no re-encoding).</summary>
public sealed class FfmpegMuxer(string ffmpeg = "ffmpeg") : IMuxer
{
    public Task<string?> MuxAsync(string video, string? audio, string output)
    {
        // Without audio there is no input 1, so its map is left out too.
        var args = audio is null
            ? new[] { "-i", video, "-map", "0:v", "-c", "copy", "-movflags", "+faststart", output }
            : new[] { "-i", video, "-i", audio, "-map", "0:v", "-map", "1:a", "-c", "copy", "-movflags", "+faststart", output };
        return FfmpegProcess.RunAsync(ffmpeg, args);
    }
}
