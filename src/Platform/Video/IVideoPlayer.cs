using Pellam.Engine;

namespace Pellam.Platform.Video;

/// <summary>
/// What the app's video layers need from a video player component: a source address, playback
/// control, the frame position and the picture. The host's player (LibVLC through the media
/// library) and the tests' scripted players both sit behind it, so the layers' logic never
/// depends on a decoder's timing.
/// </summary>
public interface IVideoPlayer
{
    /// <summary>The object the player sits on.</summary>
    GameObject GameObject { get; }

    /// <summary>The streamed address; a player set to play on its own starts as soon as it has one.</summary>
    string? Url { get; set; }

    bool IsPrepared { get; }

    bool IsPlaying { get; }

    bool IsLooping { get; set; }

    /// <summary>Index of the shown frame; setting it seeks.</summary>
    long Frame { get; set; }

    long FrameCount { get; }

    /// <summary>Frames per second; 0 until prepared.</summary>
    double FrameRate { get; }

    /// <summary>The picture; null until the first one arrives. The same texture is reused for every frame.</summary>
    Texture2D? Texture { get; }

    /// <summary>Whether <see cref="FrameReady"/> is raised.</summary>
    bool SendFrameReadyEvents { get; set; }

    /// <summary>Raised on the main thread for each new frame while playing, with the frame's index.</summary>
    event Action<IVideoPlayer, long>? FrameReady;

    void Prepare();

    void Play();

    void Pause();

    void Stop();
}
