namespace Pellam.Vision.Recognition;

/// <summary>
/// Tuning of the feature index and of the geometric check. The defaults are the values measured
/// in the vision benchmark; change them only with a new measurement.
/// </summary>
public sealed record RecognitionOptions
{
    /// <summary>Triggers are analysed with their longer side scaled to this many pixels.</summary>
    public int TargetWorkingSize { get; init; } = 480;

    /// <summary>Cap of stored descriptors per trigger, over all synthesised views, sharp and degraded.</summary>
    public int MaxFeaturesPerTarget { get; init; } = 1050;

    /// <summary>Share of the sharp views' features taken from the head-on view; the rest comes from tilted views.</summary>
    public double FrontalShare { get; init; } = 0.4;

    /// <summary>
    /// Share of the head-on quota described on a blurred copy of the trigger (0: none). A third
    /// finds soft phone pictures of photographs more often, but at 10,000 triggers one frame
    /// without a trigger was taken for one with 43 inliers, so it stays off.
    /// </summary>
    public double BlurredViewShare { get; init; }

    /// <summary>Blur of that copy, in pixels of the working size.</summary>
    public double BlurredViewSigma { get; init; } = 1.6;

    /// <summary>
    /// Share of <see cref="MaxFeaturesPerTarget"/> taken from degraded renderings of the trigger
    /// (small, soft, noisy, JPEG, head-on and tilted), keeping only features that two renderings
    /// with different noise agree on. A phone's soft, noisy picture changes a sharp corner's
    /// descriptor more than its pose does; these are described as it will be seen.
    /// </summary>
    public double DegradedShare { get; init; } = 1.0 / 3;

    /// <summary>Sizes of the degraded renderings, as a share of the working size.</summary>
    public IReadOnlyList<double> DegradedScales { get; init; } = [0.6, 0.4];

    /// <summary>Tilt of the tilted degraded renderings.</summary>
    public double DegradedTiltDegrees { get; init; } = 40;

    /// <summary>Directions of the tilted degraded renderings (none: head-on only).</summary>
    public IReadOnlyList<double> DegradedTiltDirections { get; init; } = [0, 45, 90, 135];

    /// <summary>Blur of the degraded renderings, in their own pixels.</summary>
    public double DegradedBlurSigma { get; init; } = 1.2;

    /// <summary>Sensor noise of the degraded renderings (grey levels).</summary>
    public double DegradedNoiseSigma { get; init; } = 6;

    /// <summary>JPEG quality of the degraded renderings (0: none).</summary>
    public int DegradedJpegQuality { get; init; } = 70;

    /// <summary>Largest distance between a feature's descriptors in the two noisy renderings for it to count as stable.</summary>
    public int DegradedStableBits { get; init; } = 40;

    /// <summary>Tilt of the synthesised oblique views, so that steeply tilted triggers still match.</summary>
    public double SynthesizedTiltDegrees { get; init; } = 55;

    /// <summary>Directions (in the image plane) of the synthesised tilted views.</summary>
    public IReadOnlyList<double> SynthesizedTiltDirections { get; init; } = [0, 45, 90, 135];

    /// <summary>Fewer usable features than this and a trigger is refused: it could never be recognised.</summary>
    public int MinFeaturesPerTarget { get; init; } = 30;

    /// <summary>Camera frames are analysed with their longer side scaled down to at most this many pixels.</summary>
    public int QueryMaxSide { get; init; } = 640;

    /// <summary>Features described per camera frame. A print over a cluttered scene gets only a share of them, so there are many.</summary>
    public int QueryFeatures { get; init; } = 1500;

    /// <summary>
    /// Corners found in a frame per corner kept; the kept ones are spread over the frame, at most a
    /// fair share per grid cell (1: the strongest only). A textured background has stronger
    /// corners than a soft print in front of it and would otherwise take most of the frame's
    /// features; 1.5 leaves the print its own without thinning a small print's corners much.
    /// </summary>
    public double QueryOversampling { get; init; } = 1.5;

    /// <summary>
    /// Features added to a frame's strongest <see cref="QueryFeatures"/>, taken by strength from the
    /// parts of the frame that got less than their fair share (0: none). A busy scene takes most of
    /// the strongest corners; these give a soft print beside it corners of its own. They join the
    /// geometric check only: in the vote, weak corners spread votes over look-alike triggers. 250
    /// gain a few real-photo prints in most families and lose a few in others, but cost more per
    /// query and let a frame without a trigger through at 100 triggers, so they stay off.
    /// </summary>
    public int QuerySpreadExtra { get; init; }

    /// <summary>
    /// Lower FAST threshold for the cells of the frame's 8 × 6 grid where the frame's own found
    /// fewer than <see cref="QueryPoorCellCorners"/> corners (0: none). A smooth print in front of
    /// a textured scene has few corners above the threshold that suits the scene; looked at again
    /// more finely it gets corners of its own: at most <see cref="QueryPoorCellCorners"/> per
    /// such cell, the strongest, on top of the frame's <see cref="QueryFeatures"/>, for the
    /// check only (in the vote, faint corners would spread votes over look-alike triggers;
    /// counted in the vote they cost small and steep prints more than clutter gained). 4 finds
    /// more real-photo prints in every family but costs a third more per query (every full check
    /// compares the extra corners too), which the 100-target latency aim does not allow: off.
    /// </summary>
    public int QueryPoorCellFastThreshold { get; init; }

    /// <summary>A grid cell with fewer corners than this is looked at again, and gets at most this many more.</summary>
    public int QueryPoorCellCorners { get; init; } = 12;

    /// <summary>Pyramid levels of that second look: the finest ones cost least beside the frame's own pass.</summary>
    public int QueryPoorCellLevels { get; init; } = 8;

    /// <summary>FAST threshold on camera frames, when it differs from the triggers' (<see cref="FastThreshold"/>).</summary>
    public int? QueryFastThreshold { get; init; }

    /// <summary>
    /// FAST corner threshold, for triggers and frames alike; low because camera frames are soft and
    /// noisy, and photographs have soft texture whose corners a higher threshold never finds.
    /// </summary>
    public int FastThreshold { get; init; } = 7;

    /// <summary>Nodes kept per level when a frame descriptor descends the vocabulary tree.</summary>
    public int SearchBeam { get; init; } = 2;

    /// <summary>A frame descriptor is looked up under every leaf of the beam at most this many bits farther than the closest.</summary>
    public int SoftAssignMargin { get; init; } = 6;

    /// <summary>
    /// While a small index leaves its words nearly empty, a frame descriptor is compared with the
    /// whole family of sibling words as long as the family holds at most this many stored
    /// descriptors on average: otherwise a few triggers would find almost no twins.
    /// </summary>
    public double WidenBudget { get; init; } = 24;

    /// <summary>
    /// Largest Hamming distance at which a frame descriptor votes for a trigger, measured on the
    /// first 64 of the 256 bits: the index keeps only those for the vote (a quarter of the
    /// memory), and ORB puts its least correlated tests first.
    /// </summary>
    public int MaxVoteDistance { get; init; } = 16;

    /// <summary>The best-voted triggers whose vote is counted again on whole descriptors (<see cref="MaxTwinDistance"/>, <see cref="TwinMargin"/>), of which the <see cref="Candidates"/> best go on.</summary>
    public int RecountCandidates { get; init; } = 300;

    /// <summary>
    /// From this many filed features on (about 3,800 triggers), the vote runs in parts on
    /// several threads (with the one-thread vote's result): below it one thread is quick
    /// enough, and waiting for the slowest part costs more than it saves.
    /// </summary>
    public int ParallelVoteFeatures { get; init; } = 4_000_000;

    /// <summary>
    /// A trigger is recounted with at least this share of <see cref="MinVotes"/> in the first
    /// count: on 64 bits a frame descriptor's vote is shared among more look-alikes, so a print
    /// with few features in view may have fewer votes before the recount than after it.
    /// </summary>
    public double RecountMinShare { get; init; } = 0.1;

    /// <summary>Largest Hamming distance (of 256 bits) of a vote's correspondence, measured again on the whole descriptors, that still counts.</summary>
    public int MaxTwinDistance { get; init; } = 56;

    /// <summary>In the recount, a frame descriptor's vote is shared among triggers whose twin is at most this many bits (of 256) farther than the closest.</summary>
    public int TwinMargin { get; init; } = 6;

    /// <summary>Triggers with fewer votes are not worth even the cheap check.</summary>
    public double MinVotes { get; init; } = 2;

    /// <summary>Frame descriptors share their vote among triggers whose twin is at most this many bits (of the first 64) farther than the closest.</summary>
    public int VoteMargin { get; init; } = 4;

    /// <summary>How many of the best-voted triggers get the cheap check on the vote's own correspondences.</summary>
    public int Candidates { get; init; } = 40;

    /// <summary>Distinct inliers the cheap check must find before a trigger gets the full check.</summary>
    public int PrecheckInliers { get; init; } = 5;

    /// <summary>RANSAC rounds of the cheap check.</summary>
    public int PrecheckIterations { get; init; } = 300;

    /// <summary>How many triggers that passed the cheap check get the full geometric check, most promising first.</summary>
    public int MaxVerified { get; init; } = 3;

    /// <summary>When a frame gives nothing, this many of the best-voted triggers get a second look on an enlarged cut-out (0: none).</summary>
    public int CloseLookCandidates { get; init; } = 5;

    /// <summary>On the second look, this many of the best-voted triggers get the full check even when the cheap one failed.</summary>
    public int CloseLookVerified { get; init; } = 2;

    /// <summary>This many of the best-voted triggers get the full check even when the cheap one failed: the vote's own correspondences are few for a steeply tilted print.</summary>
    public int AlwaysVerified { get; init; } = 1;

    /// <summary>Correspondences a trigger needs in the vote before the second look considers it.</summary>
    public int CloseLookMinHits { get; init; } = 4;

    /// <summary>Enlargement of the cut-out.</summary>
    public double CloseLookZoom { get; init; } = 2;

    /// <summary>Largest cut-out, as a share of the frame; a print filling more was not missed for being small.</summary>
    public double CloseLookMaxArea { get; init; } = 0.6;

    /// <summary>Features described on the enlarged cut-out.</summary>
    public int CloseLookFeatures { get; init; } = 500;

    /// <summary>
    /// <see cref="QueryOversampling"/> on the enlarged cut-out. The cut-out is mostly the print, so
    /// its strongest corners are the print's own; spread over the cut-out, a small print's
    /// corners would be thinned out for the sake of its surroundings.
    /// </summary>
    public double CloseLookOversampling { get; init; } = 1;

    /// <summary>Best over second-best distance a match may have (the second best lying elsewhere on the print).</summary>
    public double RatioTest { get; init; } = 0.85;

    public int MaxMatchDistance { get; init; } = 80;

    /// <summary>
    /// The ratio test's second best must lie farther than this from the best on the print, in
    /// pixels of the working size: the synthesised views describe one spot several times. The
    /// small degraded renderings place a spot up to about 10 px apart, and half the right matches
    /// the ratio test drops are against such a twin; 8–10 finds more real-photo prints, but lets
    /// look-alikes with hundreds of matches through, so it stays at 4.
    /// </summary>
    public double RatioTwinRadius { get; init; } = 4;

    /// <summary>RANSAC rounds of the full check's first homography.</summary>
    public int VerifyIterations { get; init; } = 1500;

    /// <summary>RANSAC reprojection threshold in pixels of the analysed frame.</summary>
    public double RansacThreshold { get; init; } = 4.0;

    /// <summary>Distinct inlier correspondences needed before a trigger counts as seen.</summary>
    public int MinInliers { get; init; } = 15;

    /// <summary>
    /// Inliers the outline must hold once guided matching has sharpened it. The print itself gains
    /// many there; a look-alike that passed the first count by chance gains next to none.
    /// </summary>
    public int MinConfirmedInliers { get; init; } = 20;

    /// <summary>
    /// Confirmed inliers needed per match that passed the ratio test (0: none). The more matches,
    /// the more of them agree on some homography by chance: a frame full of lettering and shapes
    /// of the triggers' style gives a look-alike hundreds of matches and twenty-odd chance inliers.
    /// With the default ratio test no such frame is known; a wider <see cref="RatioTwinRadius"/>
    /// needs it, and its margin proved too thin to rely on (docs/performance.md).
    /// </summary>
    public double MinConfirmedShare { get; init; }

    /// <summary>
    /// Smallest area of the confirmed inliers' convex hull (after guided matching), as a share of
    /// the print's area. A print of the same style sharing a line of lettering with a trigger can
    /// pass every other test; its inliers then lie along that line.
    /// </summary>
    public double MinConfirmedCoverage { get; init; } = 0.05;

    /// <summary>
    /// Share of the print's textured grid cells in view that must look like the print, seen
    /// through the homography, for a result of the looser check (<see cref="BackedRatioTwinRadius"/>,
    /// <see cref="BackedMinInliers"/>, <see cref="BackedMinConfirmedInliers"/>) to count; 0 turns
    /// the looser check off. Occlusion hides cells, so this is well under what an unhidden print
    /// scores (nearly all); a look-alike agrees in a quarter at most (docs/performance.md).
    /// </summary>
    public double MinAppearanceShare { get; init; } = 0.4;

    /// <summary>Textured cells in view the appearance check needs to judge at all; with fewer, the strict check decides.</summary>
    public int MinAppearanceCells { get; init; } = 12;

    /// <summary>
    /// Share of the print the frame must show for the appearance to judge (0: any): a homography
    /// stretched so that most of the print lies outside the frame rests on a sliver of it.
    /// </summary>
    public double MinAppearanceInView { get; init; } = 0.5;

    /// <summary>Correlation of a cell with the print's at which it counts as agreeing.</summary>
    public double AppearanceCorrelation { get; init; } = 0.5;

    /// <summary>
    /// Cells whose print detail runs mostly one way (the structure tensor's eigenvalues further
    /// apart than this ratio) do not count (0: all count): lines agree with other lines wherever
    /// a stretched homography slides them along.
    /// </summary>
    public double AppearanceMinCrossDetail { get; init; }

    /// <summary><see cref="RatioTwinRadius"/> of the looser check that the appearance must back.</summary>
    public double BackedRatioTwinRadius { get; init; } = 10;

    /// <summary><see cref="MinInliers"/> of the looser check that the appearance must back.</summary>
    public int BackedMinInliers { get; init; } = 8;

    /// <summary><see cref="RatioTest"/> of the looser check that the appearance must back.</summary>
    public double BackedRatioTest { get; init; } = 0.9;

    /// <summary><see cref="MinInlierCoverage"/> and <see cref="MinConfirmedCoverage"/> (the lower of each and this) of the looser check that the appearance must back.</summary>
    public double BackedMinCoverage { get; init; } = 0.02;

    /// <summary><see cref="MinConfirmedInliers"/> of the looser check that the appearance must back.</summary>
    public int BackedMinConfirmedInliers { get; init; } = 16;

    /// <summary>A verified trigger with this many inliers ends the search: the remaining candidates get no full check.</summary>
    public int ConfidentInliers { get; init; } = 60;

    /// <summary>Smallest area of the inliers' convex hull, as a share of the print's area.</summary>
    public double MinInlierCoverage { get; init; } = 0.07;

    /// <summary>
    /// Names the settings that shape a trigger's stored description (and the way of describing):
    /// descriptions made under another key must be made again.
    /// </summary>
    public string DescriptionKey => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"orb-views-1|{TargetWorkingSize}|{MaxFeaturesPerTarget}|{FrontalShare}|{SynthesizedTiltDegrees}|{string.Join(',', SynthesizedTiltDirections)}|{FastThreshold}")
        + (BlurredViewShare > 0 ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"|blurred {BlurredViewShare} {BlurredViewSigma}") : "")
        + (DegradedShare > 0 ? string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"|degraded {DegradedShare:0.####} {string.Join(',', DegradedScales)} {DegradedTiltDegrees} {string.Join(',', DegradedTiltDirections)} {DegradedBlurSigma} {DegradedNoiseSigma} {DegradedJpegQuality} {DegradedStableBits}") : "");

    public static RecognitionOptions Default { get; } = new();
}
