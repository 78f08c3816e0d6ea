using Pellam.Engine;

namespace Pellam.Platform.Recording;

/// <summary>Where one recording's two tracks go and how it is taken.</summary>
public sealed record RecordingRequest(string VideoPath, string AudioPath, int FrameRate, bool FaceCam);

/// <summary>
/// The machine's screen recorder behind <see cref="ScreenRecorder"/>: takes the frames the window
/// draws and the mixer's sound into the two files of a request. Every call returns at once; the
/// encoding and the closing of the files run in the background.
/// </summary>
public interface IScreenRecorderBackend
{
    /// <summary>Begins a recording; false with a logged reason when it cannot.</summary>
    bool Start(RecordingRequest request);

    /// <summary>Ends the running recording; <see cref="Finished"/> completes once both files are closed.</summary>
    void Stop();

    /// <summary>The last recording's files are complete (a completed task when none ran).</summary>
    Task Finished { get; }

    /// <summary>Why the face camera cannot be used, or null when a webcam is there.</summary>
    string? FaceCamProblem { get; }

    /// <summary>Insets the face camera's picture into the recording from now on (or stops it).</summary>
    void SetFaceCam(bool on);

    /// <summary>Copies the last recorded frame, scaled, into <paramref name="target"/>; false when there is none.</summary>
    bool TryThumbnail(Texture2D target);
}
