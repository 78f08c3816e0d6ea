namespace Pellam.Platform.Recording;

/// <summary>Joins a video track and an audio track, copying the streams, into one file.</summary>
public interface IMuxer
{
    /// <summary>Writes <paramref name="output"/> from the video and (when given) the audio; the reason on failure.</summary>
    Task<string?> MuxAsync(string video, string? audio, string output);
}
