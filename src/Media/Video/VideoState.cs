namespace Pellam.Media.Video;

public enum VideoState
{
    /// <summary>No source opened, or stopped.</summary>
    Idle,

    /// <summary>Opening the source and waiting for the first picture.</summary>
    Preparing,

    /// <summary>The first picture is decoded; waiting for Play.</summary>
    Prepared,

    Playing,

    Paused,

    /// <summary>The clip played to its end (and does not loop).</summary>
    Ended,

    /// <summary>The source could not be opened or broke while playing; see the error text.</summary>
    Failed,
}
