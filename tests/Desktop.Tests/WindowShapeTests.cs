/*
 * Checks two size calculations directly, with no window opened: the size a requested orientation
 * gives a window, and the part of a camera picture that fills it. Both are theories whose rows
 * hold the input sizes followed by the expected result.
 */
using Pellam.Desktop.Rendering;
using Pellam.Desktop.Windowing;
using Pellam.Engine;

namespace Pellam.Desktop.Tests;

public class WindowShapeTests
{
    /// <summary>
    /// A null pair means the window keeps its size. Portrait on 960 × 540 swaps the sides to 540 ×
    /// 960, while 540 × 960 already fits.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 960, 540, 540, 960)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 960, 540, 540, 960)]
    [InlineData(ScreenOrientation.Portrait, 540, 960, null, null)]
    [InlineData(ScreenOrientation.LandscapeLeft, 540, 960, 960, 540)]
    [InlineData(ScreenOrientation.LandscapeRight, 700, 900, 900, 700)]
    [InlineData(ScreenOrientation.LandscapeLeft, 960, 540, null, null)]
    [InlineData(ScreenOrientation.AutoRotation, 540, 960, null, null)]
    [InlineData(ScreenOrientation.AutoRotation, 960, 540, null, null)]
    public void RequestedOrientationsTurnTheWindowOnlyWhenItHasTheWrongShape(ScreenOrientation o, int w, int h, int? tw, int? th)
    {
        var target = OrientationPolicy.TargetSize(o, w, h);
        Assert.Equal(tw is null ? null : (tw.Value, th!.Value), target);
    }

    /// <summary>
    /// For a 1280 × 720 picture in a 540 × 960 window the full height is kept: width 720 × 540 /
    /// 960 = 405, left edge (1280 − 405) / 2 = 437.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 540, 960, 437.5f, 0f, 405f, 720f)]
    [InlineData(1280, 720, 960, 540, 0f, 0f, 1280f, 720f)]
    [InlineData(640, 480, 1000, 500, 0f, 80f, 640f, 320f)]
    public void TheCameraPictureCoversTheWindowCroppedAboutItsCentre(int tw, int th, int w, int h, float x, float y, float sw, float sh)
    {
        var r = CameraBackdrop.CoverSource(tw, th, w, h);
        Assert.Equal((x, y, sw, sh), (r.X, r.Y, r.Width, r.Height), new ApproxComparer());
    }

    private sealed class ApproxComparer : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f
            && MathF.Abs(a.Item3 - b.Item3) < 0.01f && MathF.Abs(a.Item4 - b.Item4) < 0.01f;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash, so it is constant.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
