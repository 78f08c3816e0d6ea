using Pellam.Vision.Geometry;
using Pellam.Vision.Imaging;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Vision.Tests;

/// <summary>
/// The appearance check: the frame seen through an accepted homography, compared with the
/// print's small picture, lets a looser geometric check count only where the frame looks like
/// the print.
/// </summary>
public sealed class AppearanceTests
{
    private static readonly RecognitionOptions Strict = RecognitionOptions.Default with { MinAppearanceShare = 0 };

    [Theory]
    // Tilt, size, blur σ, noise σ, JPEG quality, gain, share hidden under another picture.
    [InlineData(40, 0.45, 1.2, 6, 70, 0.8, 0.0)]
    [InlineData(50, 0.4, 1.5, 8, 60, 0.7, 0.0)]
    [InlineData(20, 0.6, 0.8, 4, 0, 1.0, 0.4)]
    [InlineData(60, 0.5, 1.0, 5, 80, 1.2, 0.2)]
    [InlineData(10, 0.25, 1.0, 5, 0, 1.0, 0.0)]
    public void APrintSeenSoftNoisyDimOrPartlyHiddenLooksLikeItself(double tilt, double size, double blur, double noise, int jpeg, double gain, double hidden)
    {
        var print = PatternGenerator.Trigger(21);
        var p = new Perturbation(blur, noise, Gain: gain, JpegQuality: jpeg, Occlusion: hidden, Occluder: hidden > 0 ? PatternGenerator.Scene(77) : null);
        var view = new SyntheticCamera().Render(print, new SyntheticPose(tilt, 35, 15, size), p, seed: 9, background: PatternGenerator.Scene(78));

        var seen = Compare(view.Frame, view.TriggerToFrame, print);
        var o = RecognitionOptions.Default;
        Assert.True(seen.Textured >= o.MinAppearanceCells, $"{seen.Textured} textured cells in view");
        Assert.True(seen.Share >= o.MinAppearanceShare + 0.1, $"{seen.Agreeing} of {seen.Textured} cells agree");

        // The same frame through a homography a little off (a tenth of the print) no longer agrees.
        var off = view.TriggerToFrame.After(Homography.Translation(print.Width * 0.1, print.Height * 0.1));
        Assert.True(Compare(view.Frame, off, print).Share < o.MinAppearanceShare, "a misplaced outline still agrees");
    }

    [Fact]
    public void APrintMostlyOutsideTheFrameIsNotJudgedOnTheSliverInView()
    {
        // Two thirds of the print lie beyond the frame's right edge: what is in view agrees, but
        // a stretched homography resting on a sliver (lines matched along lines) could agree as well.
        var print = PatternGenerator.Trigger(21);
        var view = new SyntheticCamera().Render(print, new SyntheticPose(0, 0, 0, 0.9, 1.2, 0.5), new Perturbation(0.8, 4), seed: 3, background: PatternGenerator.Scene(78));
        var seen = Compare(view.Frame, view.TriggerToFrame, print);
        Assert.True(seen.Share >= RecognitionOptions.Default.MinAppearanceShare, $"{seen.Agreeing} of {seen.Textured} cells agree");
        Assert.True(seen.InView < RecognitionOptions.Default.MinAppearanceInView * AppearanceCheck.GridCells, $"{seen.InView} cells in view");

        var whole = new SyntheticCamera().Render(print, new SyntheticPose(0, 0, 0, 0.9), new Perturbation(0.8, 4), seed: 3, background: PatternGenerator.Scene(78));
        Assert.Equal(AppearanceCheck.GridCells, Compare(whole.Frame, whole.TriggerToFrame, print).InView);
    }

    [Fact]
    public void ALookAlikeThatTheLooserCheckTakesIsRefusedAndTheStrictCheckStillDecides()
    {
        // A desk of generated shapes and lettering, no trigger in it, and a trigger of the same
        // style: under the looser check a few hundred matches give some twenty chance inliers.
        var trigger = PatternGenerator.Trigger(673);
        var scene = PatternGenerator.Scene(50_292);
        var looser = Strict with { RatioTwinRadius = RecognitionOptions.Default.BackedRatioTwinRadius, MinInliers = RecognitionOptions.Default.BackedMinInliers };
        using var geometryOnly = new TargetIndex(looser);
        Assert.True(geometryOnly.AddOrReplace("look-alike", trigger).Success);
        var taken = geometryOnly.Recognize(scene);
        Assert.NotNull(taken);
        Assert.True(taken.Inliers >= RecognitionOptions.Default.MinConfirmedInliers, $"{taken.Inliers} inliers");

        var seen = Compare(scene, taken.Homography, trigger);
        Assert.True(seen.Share < RecognitionOptions.Default.MinAppearanceShare / 2, $"{seen.Agreeing} of {seen.Textured} cells agree");

        using var index = new TargetIndex();
        Assert.True(index.AddOrReplace("look-alike", trigger).Success);
        Assert.Null(index.Recognize(scene));
    }

    private static AppearanceCheck.Score Compare(ImageFrame frame, Homography triggerToFrame, ImageFrame print)
    {
        using var gray = MatConvert.ToGray(frame);
        var look = AppearanceCheck.LookOf(gray);
        using var printGray = MatConvert.ToGray(print);
        var toLook = Homography.Scale((double)look.Width / gray.Width, (double)look.Height / gray.Height).After(triggerToFrame);
        return AppearanceCheck.Compare(look, toLook, print.Width, print.Height, AppearanceCheck.Thumbnail(printGray));
    }
}
