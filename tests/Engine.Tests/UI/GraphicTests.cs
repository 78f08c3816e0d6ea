/*
 * Checks the geometry that images and text produce: fill shapes, texture coordinates, aspect
 * handling, wrapping, alignment and best-fit font sizes. Most tests take a 1000 × 1000 world and
 * canvas from Screen, where one canvas unit is one pixel, and the fill tests add the image from
 * Picture. The geometry comes back as a triangle fan, which Bounds and FanArea reduce to a
 * rectangle or an area that can be compared with hand-worked numbers. MonoMeasurer replaces font
 * measuring where exact widths are needed. Every test must dispose its world, which Screen hands
 * over to the caller.
 */
using System.Numerics;
using Pellam.Engine.UI;

namespace Pellam.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>Every character is half the font size wide; lines are one font size apart.</summary>
    private sealed class MonoMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Style and font are ignored so that widths can be worked out by hand: "hello" at size 20
        /// is 5 × 20 × 0.5 = 50.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style, string? font) => text.Length * fontSize * 0.5f;

        public float LineHeight(float fontSize, string? font) => fontSize;
    }

    /// <summary>
    /// The caller owns the returned world and has to dispose it. The canvas reference size stays
    /// 1000 × 1000, so the scale is 1 only with the default arguments.
    /// </summary>
    private static (World World, Canvas Canvas) Screen(int w = 1000, int h = 1000)
    {
        var world = new World();
        world.Screen.SetSize(w, h);
        return (world, UiFactory.CreateCanvas("Canvas", new Vector2(1000, 1000)));
    }

    /// <summary>
    /// The sprite is a 200 × 100 region starting at x 100 of a 400 × 400 texture, so it covers u
    /// 0.25 to 0.75 and v 0 to 0.25. The image has the same size and a centred pivot, so its full
    /// shape runs from (−100, −50) to (100, 50).
    /// </summary>
    private static Image Picture(Canvas canvas)
    {
        var texture = new Texture2D(400, 400);
        var img = UiFactory.CreateImage("Picture", canvas.Transform, Color.White, new Sprite(texture, new Rect(100, 0, 200, 100)));
        img.RectTransform.SizeDelta = new Vector2(200, 100);
        return img;
    }

    /// <summary>
    /// Sums the cross products of the triangles that share vertex 0. The absolute value makes the
    /// winding irrelevant, and fewer than three vertices give 0, which the empty radial fill relies
    /// on.
    /// </summary>
    private static float FanArea(List<UiVertex> fan)
    {
        var area = 0f;
        for (var i = 1; i + 1 < fan.Count; i++)
        {
            var a = fan[i].Position - fan[0].Position;
            var b = fan[i + 1].Position - fan[0].Position;
            area += (a.X * b.Y - a.Y * b.X) / 2f;
        }
        return MathF.Abs(area);
    }

    /// <summary>
    /// Aggregate has no seed here, so an empty vertex list throws. Use it only on geometry that is
    /// known to exist.
    /// </summary>
    private static Rect Bounds(List<UiVertex> v, Func<UiVertex, Vector2> pick) =>
        Rect.FromMinMax(v.Select(pick).Aggregate(Vector2.Min), v.Select(pick).Aggregate(Vector2.Max));

    /// <summary>
    /// Filling a quarter from origin 1 keeps the right edge: x 50 to 100, and u starts at 0.25 +
    /// 0.5 × 0.75 = 0.625. Vertical origin 0 keeps the lower half, which has the larger v values,
    /// 0.125 to 0.25, because v grows downwards in the texture.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, -100f, -50f, 50f, 100f, 0.25f, 0f, 0.05f, 0.25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 50f, -50f, 50f, 100f, 0.625f, 0f, 0.125f, 0.25f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, -100f, -50f, 200f, 50f, 0.25f, 0.125f, 0.5f, 0.125f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, -100f, 0f, 200f, 50f, 0.25f, 0f, 0.5f, 0.125f)]
    public void FilledImageShowsThePartAndTheMatchingPartOfTheSprite(FillMethod method, int origin, float amount,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var (world, canvas) = Screen();
        using var _ = world;
        var img = Picture(canvas);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;

        var fan = new List<UiVertex>();
        img.PopulateGeometry(fan);
        var shape = Bounds(fan, p => p.Position);
        var uv = Bounds(fan, p => p.Uv);
        // A quarter of the sprite's 0.5 is 0.125.
        if (method == FillMethod.Horizontal) uw = 0.5f * amount; // the sprite is half the texture wide
        Assert.Equal(new Rect(x, y, w, h), shape);
        Assert.Equal(u, uv.X, 4);
        Assert.Equal(v, uv.Y, 4);
        Assert.Equal(uw, uv.Width, 4);
        Assert.Equal(vh, uv.Height, 4);

        // The same list is passed again. Its bounds match only the screen shape, so the call
        // replaces the old vertices and does not append to them.
        img.PopulateScreenGeometry(fan); // the element sits in the middle of a 1000 × 1000 screen
        Assert.Equal(new Rect(x + 500, y + 500, w, h), Bounds(fan, p => p.Position));
    }

    /// <summary>
    /// The full image is 200 × 100 = 20000 square units, so an eighth must be 2500 and a quarter
    /// 5000. The area is compared after rounding to whole units.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.125f, 1f / 8f)]
    [InlineData(0.25f, 1f / 4f)]
    [InlineData(0.5f, 1f / 2f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(1f, 1f)]
    public void RadialFillCoversTheFractionOfTheImage(float amount, float areaFraction)
    {
        var (world, canvas) = Screen();
        using var _ = world;
        var img = Picture(canvas);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = amount;
        var fan = new List<UiVertex>();
        img.PopulateGeometry(fan);

        // The pie sweeps by angle in the picture's unit square: at each eighth it covers that fraction of the area.
        Assert.Equal(areaFraction * 200f * 100f, FanArea(fan), 0);
        // The area alone would not show where the sweep starts or which way it turns, so this case
        // also pins the vertices. The fan begins at the centre, and the three edge points enclose
        // the 100 × 50 lower-left quarter.
        if (amount == 0.25f)
        {
            // From the bottom, clockwise: bottom middle, bottom-left corner, left middle.
            Assert.Equal(new[] { Vector2.Zero, new Vector2(0, -50), new Vector2(-100, -50), new Vector2(-100, 0) }, fan.Select(p => Round(p.Position)));
        }
    }

    /// <summary>
    /// Removes the float error left by the angle calculation so that points can be compared
    /// exactly.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    [Fact]
    public void FillAmountIsClampedAndPreserveAspectShrinksByThePivot()
    {
        var (world, canvas) = Screen();
        using var _ = world;
        var img = Picture(canvas);
        img.FillAmount = 3f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -1f;
        Assert.Equal(0f, img.FillAmount);

        // The box is now square while the sprite stays 2:1, so the width of 200 limits the drawing
        // to a height of 100.
        img.RectTransform.SizeDelta = new Vector2(200, 200); // sprite is 2:1
        img.PreserveAspect = true;
        Assert.Equal(new Rect(-100, -50, 200, 100), img.DrawRect);
        // The spare height is shared out by the pivot. With the pivot at the bottom the drawing
        // starts at y 0, where a centred pivot put it at −50.
        img.RectTransform.Pivot = new Vector2(0.5f, 0f);
        Assert.Equal(new Rect(-100, 0, 200, 100), img.DrawRect);
        // The native size is the sprite's region, 200 × 100, and not the 400 × 400 texture.
        img.SetNativeSize();
        Assert.Equal(new Vector2(200, 100), img.RectTransform.Size);
    }

    /// <summary>
    /// UvRect counts v from the bottom, while source pixels and vertex coordinates count from the
    /// top. Its v range 0.5 to 1 therefore becomes pixel rows 0 to 240 and vertex v 0.5 down to 0.
    /// </summary>
    [Fact]
    public void RawImageShowsItsUvRectAsASourceRectangle()
    {
        var (world, canvas) = Screen();
        using var _ = world;
        var raw = UiFactory.CreateRawImage("Video", canvas.Transform, new Texture2D(640, 480));
        raw.UvRect = new Rect(0, 0.5f, 0.5f, 0.5f); // the upper-left quarter
        Assert.Equal(new Rect(0, 0, 320, 240), raw.SourceRectPixels);
        var fan = new List<UiVertex>();
        raw.PopulateGeometry(fan);
        Assert.Equal(new Vector2(0, 0.5f), fan[0].Uv); // bottom-left corner samples the middle-left of the texture
        Assert.Equal(new Vector2(0, 0), fan[1].Uv); // top-left corner samples the top-left
        Assert.Same(raw.Texture, raw.MainTexture);
    }

    [Fact]
    public void TextWrapsAlignsAndTruncatesInItsRectangle()
    {
        var (world, canvas) = Screen();
        using var _ = world;
        // The measurer is set on the world's UI context before the text is created, so the first
        // layout already uses it.
        UiContext.For(world).TextMeasurer = new MonoMeasurer();
        var text = UiFactory.CreateText("Label", canvas.Transform, "hello world again", 20);
        // At size 20 a character is 10 wide, so "hello world" needs 110 of the 100 available and
        // wraps, and a height of 40 holds two lines.
        text.RectTransform.SizeDelta = new Vector2(100, 40);

        var layout = text.Layout;
        Assert.Equal(new[] { "hello", "world" }, layout.Lines.Select(l => l.Text)); // the third line does not fit
        Assert.True(layout.Truncated);
        // Start indexes the original content. The space that was used for the break is skipped, so
        // "world" starts at 6.
        Assert.Equal(6, layout.Lines[1].Start);
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(new[] { "hello", "world", "again" }, text.Layout.Lines.Select(l => l.Text));

        text.Content = "abcd";
        text.Alignment = TextAnchor.MiddleCenter;
        // "abcd" is 40 × 20 in a box from (−50, −20) to (50, 20). Centred, its left edge is at −20
        // and its top at 10; at the lower right they are 50 − 40 = 10 and −20 + 20 = 0.
        Assert.Equal(new Vector2(-20, 10), text.Layout.Lines[0].TopLeft);
        text.Alignment = TextAnchor.LowerRight;
        Assert.Equal(new Vector2(10, 0), text.Layout.Lines[0].TopLeft);
        text.Alignment = TextAnchor.UpperLeft;
        Assert.Equal(new Vector2(-50, 20), text.Layout.Lines[0].TopLeft);

        // An empty line keeps its place. Three lines need a height of 60, so this depends on the
        // vertical overflow set earlier.
        text.Content = "one\n\nthree";
        Assert.Equal(new[] { "one", "", "three" }, text.Layout.Lines.Select(l => l.Text));
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Content = "a line longer than the box";
        Assert.Single(text.Layout.Lines);
        // The content has 26 characters of 10 units each, and the preferred width ignores the 100
        // unit box.
        Assert.Equal(260f, text.PreferredWidth);
    }

    /// <summary>
    /// In the fourth row the longer line, "a much longer sentence", is 22 × 4.5 = 99 wide at size 9
    /// and 110 at size 10, so 9 wins. In the last row even size 8 needs two lines, 16 high in a box
    /// of 10, and the minimum is returned although it overflows.
    /// </summary>
    [Theory]
    [InlineData("hello world", 100f, 40f, 5, 40, 20)] // two lines of 20 fill the height exactly
    [InlineData("hi", 100f, 40f, 5, 40, 40)] // short text grows to the maximum
    [InlineData("hello", 100f, 1000f, 5, 80, 40)] // width limits: a word is not broken to fit
    [InlineData("a much longer sentence than the box can hold", 100f, 20f, 8, 40, 9)] // two lines of 22 characters
    [InlineData("a much longer sentence than the box can hold", 100f, 10f, 8, 40, 8)] // nothing fits: the minimum
    public void BestFitPicksTheLargestSizeThatFits(string content, float width, float height, int min, int max, int expected)
    {
        var (world, canvas) = Screen();
        using var _ = world;
        var text = UiFactory.CreateText("Label", canvas.Transform, content, 14);
        // Here the measurer is set on the text itself, so the shared UI context is left alone.
        text.Measurer = new MonoMeasurer();
        text.RectTransform.SizeDelta = new Vector2(width, height);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = min;
        text.ResizeTextMaxSize = max;
        Assert.Equal(expected, text.FontSizeUsed);
    }

    [Fact]
    public void DefaultMeasurerMakesBestFitWorkHeadlessAndScreenLinesScaleWithTheCanvas()
    {
        var world = new World();
        using var _ = world;
        world.Screen.SetSize(500, 500);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1000, 1000)); // half scale
        var title = UiFactory.CreateText("Title", canvas.Transform, "Scan a trigger to start", 14, TextAnchor.MiddleCenter);
        title.RectTransform.SizeDelta = new Vector2(600, 100);
        title.ResizeTextForBestFit = true;
        title.ResizeTextMaxSize = 200;
        var size = title.FontSizeUsed;
        // 600 / (23 × 0.5) is about 52. The range is wide because the default measurer need not
        // give exactly half an em per character.
        Assert.InRange(size, 40, 80); // about 0.5 em per character: 23 characters across 600 units
        Assert.True(title.Layout.Lines.Count == 1);
        Assert.True(title.Layout.Width <= 600f);

        var line = title.GetScreenLines().Single();
        // GetScreenLines answers in pixels, so font size and width are halved, while Layout stays
        // in canvas units.
        Assert.Equal(size * 0.5f, line.FontPixelSize, 3);
        Assert.Equal(title.Layout.Width * 0.5f, line.Width, 3);
        // The box is 300 pixels wide around x 250, so a centred line starts no further left than
        // 100 and always before 250.
        Assert.InRange(line.TopLeft.X, 100f, 250f);
        // The top lies half the text height above the centre, and the canvas scale halves that
        // again, hence the division by 4.
        Assert.Equal(250f + title.Layout.Height / 4f, line.TopLeft.Y, 2); // centred vertically, in pixels
    }
}
