using Pellam.Vision.Recognition;

namespace Pellam.Vision.Tracking;

/// <summary>Tuning of the per-frame tracker.</summary>
public sealed record TrackerOptions
{
    /// <summary>Width of the printed trigger in the units the pose should use (height follows from the image).</summary>
    public double PhysicalWidth { get; init; } = 1.0;

    /// <summary>How long the last pose is held (extended tracking) after the trigger leaves the view.</summary>
    public TimeSpan ExtendedTrackingTime { get; init; } = TimeSpan.FromSeconds(1.0);

    /// <summary>How long after that the state stays limited before it drops to not tracked.</summary>
    public TimeSpan LimitedTime { get; init; } = TimeSpan.FromSeconds(1.0);

    /// <summary>Corners followed by optical flow.</summary>
    public int MaxTrackPoints { get; init; } = 120;

    /// <summary>Fewer agreeing points than this and the trigger counts as lost from view.</summary>
    public int MinTrackPoints { get; init; } = 12;

    /// <summary>Frame-to-frame flow window, in pixels.</summary>
    public int FlowWindow { get; init; } = 11;

    /// <summary>Settings of the detection step that (re)acquires the trigger.</summary>
    public RecognitionOptions Detection { get; init; } = RecognitionOptions.Default;

    public static TrackerOptions Default { get; } = new();
}
