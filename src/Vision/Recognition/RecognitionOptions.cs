namespace Pellam.Vision.Recognition;

/// <summary>
/// Tuning of the feature index and of the geometric check. The defaults are the values measured
/// in the vision benchmark; change them only with a new measurement.
/// </summary>
public sealed record RecognitionOptions
{
    /// <summary>Triggers are analysed with their longer side scaled to this many pixels.</summary>
    public int TargetWorkingSize { get; init; } = 480;

    /// <summary>Cap of stored descriptors per trigger, over all synthesised views.</summary>
    public int MaxFeaturesPerTarget { get; init; } = 500;

    /// <summary>Share of <see cref="MaxFeaturesPerTarget"/> taken from the head-on view; the rest comes from tilted views.</summary>
    public double FrontalShare { get; init; } = 0.4;

    /// <summary>Tilt of the synthesised oblique views, so that steeply tilted triggers still match.</summary>
    public double SynthesizedTiltDegrees { get; init; } = 55;

    /// <summary>Directions (in the image plane) of the synthesised tilted views.</summary>
    public IReadOnlyList<double> SynthesizedTiltDirections { get; init; } = [0, 45, 90, 135];

    /// <summary>Fewer usable features than this and a trigger is refused: it could never be recognised.</summary>
    public int MinFeaturesPerTarget { get; init; } = 30;

    /// <summary>Camera frames are analysed with their longer side scaled down to at most this many pixels.</summary>
    public int QueryMaxSide { get; init; } = 640;

    public int QueryFeatures { get; init; } = 1000;

    /// <summary>FAST corner threshold; low because camera frames are soft and noisy.</summary>
    public int FastThreshold { get; init; } = 12;

    /// <summary>Nodes kept per level when a frame descriptor descends the vocabulary tree.</summary>
    public int SearchBeam { get; init; } = 2;

    /// <summary>A frame descriptor is looked up under every leaf of the beam at most this many bits farther than the closest.</summary>
    public int SoftAssignMargin { get; init; } = 6;

    /// <summary>Largest Hamming distance (of 256 bits) at which a frame descriptor votes for a trigger.</summary>
    public int MaxVoteDistance { get; init; } = 48;

    /// <summary>Triggers with fewer votes are not worth a geometric check.</summary>
    public double MinVotes { get; init; } = 2;

    /// <summary>How many of the best-voted triggers get the geometric check.</summary>
    public int Candidates { get; init; } = 14;

    public double RatioTest { get; init; } = 0.8;

    public int MaxMatchDistance { get; init; } = 80;

    /// <summary>RANSAC reprojection threshold in pixels of the analysed frame.</summary>
    public double RansacThreshold { get; init; } = 4.0;

    /// <summary>Distinct inlier correspondences needed before a trigger counts as seen.</summary>
    public int MinInliers { get; init; } = 15;

    public static RecognitionOptions Default { get; } = new();
}
