/*
 * Checks where elements end up: canvas scaling, anchors and offsets, transforms, aspect fitting
 * and draw order. Each test creates a World, sets the screen size where it matters, builds rects
 * with UiFactory, and reads the result in canvas units through CanvasRect or in pixels through
 * ScreenRect. Both spaces have their origin at the bottom left. Most results are read straight
 * after a property is set, with no frame in between; only the aspect fitter's reaction to a
 * resized screen is checked after a step. The draw list test uses UiContext to see the order and
 * alpha in which graphics are drawn.
 */
using System.Numerics;
using Pellam.Engine.UI;

namespace Pellam.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The reference is 1080 × 1920, so a 1080 × 960 screen has ratios 1 and 0.5. Expand takes the
    /// smaller and Shrink the larger, and blend 0 uses the width and 1 the height. Halfway is √(1 ×
    /// 0.5) ≈ 0.7071, and for 2160 × 960 it is √(2 × 0.5) = 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f)]
    [InlineData(540, 960, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 0.5f)]
    [InlineData(1080, 960, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(1080, 960, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 0.5f)]
    [InlineData(1080, 960, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.70710678f)] // geometric mean
    [InlineData(2160, 960, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f)] // ×2 one way, ×½ the other
    [InlineData(1080, 960, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f, 0.5f)]
    [InlineData(1080, 960, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f, 1f)]
    [InlineData(1080, 960, CanvasScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.5f)]
    public void CanvasScalerMatchesWidthHeightOrABlend(int width, int height, CanvasScaleMode mode, ScreenMatchMode match, float blend, float expected)
    {
        using var world = new World();
        world.Screen.SetSize(width, height);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1920), blend);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = mode;
        scaler.ScreenMatchMode = match;
        // Set in every row, though only ConstantPixelSize uses it. The other rows therefore also
        // show that 1.5 does not leak into the screen-based scale.
        scaler.ScaleFactor = 1.5f;

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas is as large as the screen divided by the scale. In the Expand row that is
        // 1080 / 0.5 = 2160 by 960 / 0.5 = 1920.
        Assert.Equal(width / expected, canvas.CanvasSize.X, 2);
        Assert.Equal(height / expected, canvas.CanvasSize.Y, 2);
    }

    [Fact]
    public void AnchorsPivotAndOffsetsPlaceElementsInCanvasAndScreenSpace()
    {
        using var world = new World();
        world.Screen.SetSize(540, 960);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1920)); // scale 0.5
        var bar = UiFactory.CreateRect("Bar", canvas.Transform);
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0); // along the bottom edge
        bar.Pivot = new Vector2(0.5f, 0);
        // On an axis where the anchors are apart, SizeDelta is added to the anchored span: 1080 −
        // 40 = 1040 wide. On the other axis it is the height itself.
        bar.SizeDelta = new Vector2(-40, 200);
        bar.AnchoredPosition = new Vector2(0, 20);
        var badge = UiFactory.CreateRect("Badge", bar.Transform);
        // Anchors and pivot all sit on the parent's top-right corner, (1060, 220). The offset
        // moves the badge's own corner to (1050, 210), and subtracting its size gives (950, 160).
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = Vector2.One; // top-right corner
        badge.SizeDelta = new Vector2(100, 50);
        badge.AnchoredPosition = new Vector2(-10, -10);

        Assert.Equal(new Rect(20, 20, 1040, 200), bar.CanvasRect);
        Assert.Equal(new Rect(10, 10, 520, 100), bar.ScreenRect); // origin bottom-left, like touches
        Assert.Equal(new Rect(950, 160, 100, 50), badge.CanvasRect);
        Assert.Equal(new Rect(475, 80, 50, 25), badge.ScreenRect);
        // Offsets measure from the anchors to the corners. The lower left is (20, 20) from anchor
        // (0, 0), and the upper right is (1060 − 1080, 220 − 0) = (−20, 220).
        Assert.Equal(new Vector2(20, 20), bar.OffsetMin);
        Assert.Equal(new Vector2(-20, 220), bar.OffsetMax);

        // Offsets and size/position are two views of the same numbers.
        bar.OffsetMin = new Vector2(100, 0);
        bar.OffsetMax = new Vector2(-100, 300);
        Assert.Equal(new Rect(100, 0, 880, 300), bar.CanvasRect);
        // SizeDelta is OffsetMax minus OffsetMin: (−100 − 100, 300 − 0).
        Assert.Equal(new Vector2(-200, 300), bar.SizeDelta);

        // The layout follows the screen.
        world.Screen.SetSize(1080, 1920);
        // The canvas scale is now 1, so the screen rect has the same numbers as the canvas rect.
        Assert.Equal(new Rect(100, 0, 880, 300), bar.ScreenRect);
        // The badge was not touched but follows its parent: the bar's corner is now (980, 300),
        // less 10 on each axis and less the badge's size.
        Assert.Equal(new Rect(870, 240, 100, 50), badge.CanvasRect);
    }

    [Fact]
    public void TransformScaleAndRotationApplyAroundThePivot()
    {
        using var world = new World();
        world.Screen.SetSize(1000, 1000);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1000, 1000));
        var card = UiFactory.CreateRect("Card", canvas.Transform);
        card.SizeDelta = new Vector2(200, 100);
        card.Transform.LocalScale = new Vector3(2, 2, 1);
        // The card is centred at (500, 500), so doubling it around the pivot gives 400 × 200
        // starting at (300, 400).
        Assert.Equal(new Rect(300, 400, 400, 200), card.ScreenRect);
        Assert.Equal(2f, card.PixelScale, 4);

        card.Transform.LocalScale = Vector3.One;
        card.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var r = card.ScreenRect; // a quarter turn: now 100 wide, 200 tall
        Assert.Equal(100f, r.Width, 3);
        Assert.Equal(200f, r.Height, 3);
        // The turned card spans x 450 to 550 and y 400 to 600. The first point is inside only
        // after the turn and the second only before it, so the hit test must take rotation into
        // account.
        Assert.True(card.ContainsScreenPoint(new Vector2(500, 580)));
        Assert.False(card.ContainsScreenPoint(new Vector2(580, 500)));
        // Only the size of the angle is checked, so the test does not fix its sign.
        Assert.Equal(90f, MathF.Abs(card.ScreenRotation), 2);

        // The transform's local position adds to the laid-out position (animations move UI this way).
        card.Transform.LocalEulerAngles = Vector3.Zero;
        card.Transform.LocalPosition = new Vector3(10, -20, 0);
        // The centre moves to (510, 480), and taking off half the size gives (410, 430).
        Assert.Equal(new Rect(410, 430, 200, 100), card.ScreenRect);
    }

    /// <summary>
    /// FitInParent takes the largest size that stays inside: 1000 / (16/9) = 562.5 fits in 800, but
    /// ratio 0.5 is limited by the height, giving 400 × 800. EnvelopeParent takes the smallest size
    /// that covers the parent: 800 × 16/9 ≈ 1422 wide, or 1000 / 0.5 = 2000 high.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 400f, 200f)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 600f, 300f)]
    [InlineData(AspectMode.FitInParent, 16f / 9f, 1000f, 562.5f)] // parent is 1000 × 800
    [InlineData(AspectMode.FitInParent, 0.5f, 400f, 800f)]
    [InlineData(AspectMode.EnvelopeParent, 16f / 9f, 1422.2222f, 800f)]
    [InlineData(AspectMode.EnvelopeParent, 0.5f, 1000f, 2000f)]
    public void AspectRatioFitterSizesFromOneSideOrFromTheParent(AspectMode mode, float ratio, float width, float height)
    {
        using var world = new World();
        world.Screen.SetSize(1000, 800);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1000, 800));
        var picture = UiFactory.CreateRect("Picture", canvas.Transform);
        // The starting size matters to the first two modes, which keep one side and derive the
        // other: 400 / 2 = 200, or 300 × 2 = 600.
        picture.SizeDelta = new Vector2(400, 300);
        var fitter = picture.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = ratio;
        fitter.AspectMode = mode;

        Assert.Equal(width, picture.Size.X, 2);
        Assert.Equal(height, picture.Size.Y, 2);
        // Only these two modes take their position from the parent, so the centre is checked for
        // them alone.
        if (mode is AspectMode.FitInParent or AspectMode.EnvelopeParent)
        {
            var centre = picture.CanvasRect.Center; // centred on the parent
            Assert.Equal(500f, centre.X, 2);
            Assert.Equal(400f, centre.Y, 2);
        }
    }

    [Fact]
    public void AspectRatioFitterFollowsTheScreenAfterTheFrame()
    {
        using var world = new World();
        world.Screen.SetSize(1000, 800);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1000, 800));
        var canvasScaler = canvas.GetComponent<CanvasScaler>()!;
        // With a constant scale the canvas changes size together with the screen. The shorter side
        // therefore decides the square: 800 at first, then 600.
        canvasScaler.UiScaleMode = CanvasScaleMode.ConstantPixelSize;
        var picture = UiFactory.CreateRect("Picture", canvas.Transform);
        var fitter = picture.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 1f;
        fitter.AspectMode = AspectMode.FitInParent;
        Assert.Equal(new Vector2(800, 800), picture.Size);

        world.Screen.SetSize(600, 900);
        // The fitter has to run again after the screen changes, so a frame is stepped before the
        // size is read.
        world.Step(1.0 / 60.0);
        Assert.Equal(new Vector2(600, 600), picture.Size);
    }

    /// <summary>
    /// Canvases are drawn by sorting order, and inside one canvas a parent comes before its
    /// children and siblings go in hierarchy order. Creation order is mixed on purpose: Background
    /// is made after the main images but has to come first.
    /// </summary>
    [Fact]
    public void DrawListOrdersCanvasesThenHierarchyAndCarriesGroupAlpha()
    {
        using var world = new World();
        var back = UiFactory.CreateCanvas("Back", sortingOrder: -1);
        var main = UiFactory.CreateCanvas("Main");
        var panel = UiFactory.CreateImage("Panel", main.Transform);
        UiFactory.CreateImage("PanelChild", panel.Transform);
        UiFactory.CreateImage("After", main.Transform);
        UiFactory.CreateImage("Background", back.Transform);
        var popup = UiFactory.CreateRect("Popup", main.Transform);
        var popupCanvas = popup.GameObject.AddComponent<Canvas>();
        // The override lifts Popup's tree out of its parent canvas. PopupImage is therefore drawn
        // after Last, although Popup precedes Last in the hierarchy.
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 10;
        UiFactory.CreateImage("PopupImage", popup.Transform);
        UiFactory.CreateImage("Last", main.Transform);
        // The group sits on Panel and its alpha also reaches PanelChild, while siblings outside
        // the group stay at 1.
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;

        var list = UiContext.For(world).BuildDrawList();
        Assert.Equal(new[] { "Background", "Panel", "PanelChild", "After", "Last", "PopupImage" }, list.Select(i => i.Graphic.Name));
        Assert.Equal(new[] { 1f, 0.5f, 0.5f, 1f, 1f, 1f }, list.Select(i => i.Alpha));

        panel.Enabled = false; // the graphic hides, its children still draw
        popupCanvas.Enabled = false; // a disabled canvas hides its whole tree
        Assert.Equal(new[] { "Background", "PanelChild", "After", "Last" }, UiContext.For(world).BuildDrawList().Select(i => i.Graphic.Name));
    }
}
