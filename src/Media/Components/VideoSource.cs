namespace Pellam.Media;

/// <summary>Where a <see cref="VideoPlayer"/> takes its video from.</summary>
public enum VideoSource
{
    /// <summary>An app clip (<see cref="VideoPlayer.Clip"/>).</summary>
    VideoClip,

    /// <summary>A URL (<see cref="VideoPlayer.Url"/>).</summary>
    Url,
}
