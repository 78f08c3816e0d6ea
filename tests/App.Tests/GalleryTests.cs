/*
 * Drives the image gallery from trigger metadata to finished swipe and checks what a user would
 * see. GalleryRig wraps a LayerRig, turns JSON into a trigger, feeds one touch or wheel event per
 * frame and looks up the live gallery, its pages and its counter. Downloads run outside the manual
 * clock, so picture checks wait for answers, while swipe checks rely on exact frame counts. A test
 * opens a gallery, acts on it, lets the snap settle and steps once more before it reads the
 * counter, buttons or dots.
 */
using System.Numerics;
using Pellam.App.Tests.Streaming;
using Pellam.App.Tests.Support;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App.Tests;

/// <summary>
/// The image gallery as the user meets it: opened by a gallery trigger in the AR scene, its pages
/// fetched from the content service, swiped with a finger through the input system on a manual
/// clock (60 frames a second; the 540 × 960 screen shows the 1080-unit canvas at half size).
/// </summary>
public sealed class GalleryTests(SampleVideoService sample) : IClassFixture<SampleVideoService>
{
    /// <summary>
    /// Its properties look things up again at each read, so they follow the gallery that exists at
    /// that moment. A test that closes one gallery and opens another must keep its own reference to
    /// the first.
    /// </summary>
    private sealed class GalleryRig : IDisposable
    {
        public readonly LayerRig Rig = new();

        public GalleryManager Gallery => Rig.World.FindObjectOfType<GalleryManager>()!;

        public SwipeSnapRect View => Gallery.swipe!;

        /// <summary>
        /// Pages come in the order of the container's children, which is the order the index-based
        /// assertions depend on. The container holds nothing but pages, since a child without the
        /// component would put a null in the list.
        /// </summary>
        public List<SwipeSnapRectImage> Pages => View.GetContainer()!.Transform.Children.Select(c => c.GameObject.GetComponent<SwipeSnapRectImage>()!).ToList();

        public string Counter => Gallery.title!.Content;

        public GameObject Bar(string name) => Gallery.Transform.Find(name)!.GameObject;

        /// <summary>
        /// Metadata takes the same parser as a scanned trigger, then two frames pass so that the
        /// gallery and its layout exist before a test reads them.
        /// </summary>
        public void Open(string metadata)
        {
            Rig.Show(JsonResponse.CreateFromJSON(metadata));
            Rig.Step(2);
        }

        /// <summary>
        /// Builds the trigger by hand: null becomes a JSON null, while an empty string stays an
        /// empty address. Addresses are not escaped, so they must contain no quotes or backslashes.
        /// Two addresses give captions Picture 1 and Picture 2 with orders 1 and 2.
        /// </summary>
        public void OpenPictures(params string?[] urls) =>
            Open("{\"type\":\"image_gallery\",\"gallery\":[" + string.Join(",", urls.Select((u, i) =>
                $"{{\"imageUrl\":{(u is null ? "null" : "\"" + u + "\"")},\"imageCaption\":\"Picture {i + 1}\",\"order\":{i + 1}}}")) + "]}");

        /// <summary>Until <paramref name="count"/> pages have their picture, and one frame more for the pages to show it.</summary>
        public void WaitForPictures(int count)
        {
            // The comparison is exact, so count must be the number of pages that will succeed, not
            // the number of pages in the gallery.
            Assert.True(Rig.StepUntilAnswered(() => Pages.Count(p => p.downloaded) == count), "pictures downloaded: " + Pages.Count(p => p.downloaded));
            Rig.Step();
        }

        /// <summary>
        /// A finger drag across the middle of the screen by <paramref name="canvasUnits"/> (negative
        /// to the left), held for <paramref name="frames"/> frames from the start of the drag to the lift.
        /// </summary>
        public void Swipe(float canvasUnits, int frames, bool lift = true)
        {
            var p = new Vector2(270, 480);
            var sign = MathF.Sign(canvasUnits);
            Touch(p, TouchPhase.Began);
            // The drag starts once the finger has moved past the event system's threshold (10 px).
            p += new Vector2(10 * sign, 0);
            Touch(p, TouchPhase.Moved);
            // The canvas is shown at half size, so canvas units are halved into pixels: -150 units
            // move the finger 75 px to the left. The 10 px spent on the threshold come on top of
            // that.
            p += new Vector2(canvasUnits / 2f, 0);
            // The whole distance is covered in the first of these frames and the finger then
            // rests. The loop gives frames - 1 events and the lift one more, so 12 frames last
            // 12/60 = 0.2 s from the start of the drag.
            for (var i = 1; i < frames; i++) Touch(p, i == 1 ? TouchPhase.Moved : TouchPhase.Stationary);
            if (lift) Touch(p, TouchPhase.Ended);
        }

        /// <summary>
        /// One call is one event and one frame, which is what lets Swipe measure time by counting
        /// calls. Stepping inside a caller's gesture would lengthen it.
        /// </summary>
        public void Touch(Vector2 at, TouchPhase phase)
        {
            Rig.World.Input.BeginFrame();
            Rig.World.Input.FeedTouch(new Touch(0, at, Vector2.Zero, phase));
            Rig.Step();
            Rig.World.Input.BeginFrame();
        }

        public void Click(GameObject target)
        {
            // The centre is taken once, before the press, so that press and release hit the same
            // point even if the press moves or hides the target.
            var at = target.GetComponent<RectTransform>()!.ScreenRect.Center;
            Touch(at, TouchPhase.Began);
            Touch(at, TouchPhase.Ended);
        }

        /// <summary>
        /// The pointer is put in the middle of the screen first, so the scroll lands on the gallery
        /// view. As the tests below show, -1 turns to the next page and 1 to the previous one.
        /// </summary>
        public void Wheel(float notches)
        {
            Rig.World.Input.BeginFrame();
            Rig.World.Input.FeedMouse(new Vector2(270, 480));
            Rig.World.Input.FeedScroll(notches);
            Rig.Step();
            Rig.World.Input.BeginFrame();
        }

        /// <summary>
        /// Fails the test if the snap does not end within the limit, so a stuck animation cannot
        /// pass as a settled one.
        /// </summary>
        public void Settle() => Assert.True(Rig.StepUntil(() => !View.IsSnapping, 5), "snap did not end");

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void TheSampleGalleryShowsFivePicturesFromTheServiceAndSwipesToThePageThreeAndBack()
    {
        using var g = new GalleryRig();
        g.Open(sample.Metadata("City Photo Walk"));
        Assert.Equal("1 of 5", g.Counter);
        g.WaitForPictures(5);
        Assert.Equal(new[] { "Harbour at dawn", "Market street", "The old bridge", "Rooftops at noon", "Evening lights" }, g.Pages.Select(p => p.text!.Content));
        Assert.All(g.Pages, p => Assert.False(p.loader!.GameObject.ActiveSelf));
        Assert.All(g.Pages, p => Assert.True(p.image!.Enabled && p.image.PreserveAspect));
        // The line is logged once per assigned picture, so five pages must give exactly five; a
        // second assignment to a page would show up here.
        Assert.Equal(5, g.Rig.Count(SwipeSnapRectImage.AssignedLine));
        Assert.False(g.View.prevButton!.ActiveSelf);
        Assert.True(g.View.nextButton!.ActiveSelf);

        // 150 units in 0.2 s is far less than half a page, so each of these swipes turns a page by
        // its speed and not by its distance.
        g.Swipe(-150, 12);
        g.Settle();
        g.Swipe(-150, 12);
        g.Settle();
        // Settle stops as soon as the snap is over; this further frame lets the counter and the
        // buttons catch up with the new page.
        g.Rig.Step();
        Assert.Equal("3 of 5", g.Counter);
        Assert.Equal(g.View.PagePositions[2], g.View.GetContainer()!.AnchoredPosition);
        Assert.True(g.View.prevButton.ActiveSelf && g.View.nextButton.ActiveSelf);

        g.Swipe(150, 12);
        g.Settle();
        g.Rig.Step();
        Assert.Equal("2 of 5", g.Counter);

        // The dots follow: the current page's dot is the large one.
        var dots = g.View.pageSelectionIcons!.Children.Select(c => c.GameObject.GetComponent<Image>()!.Sprite).ToList();
        Assert.Same(g.View.selectedPage, dots[1]);
        Assert.All(dots.Where((_, i) => i != 1), d => Assert.Same(g.View.unselectedPage, d));
    }

    /// <summary>
    /// Three pages of 1080 make a container 3240 wide. Pages lie at -1080, 0 and 1080 around its
    /// centre, and the container must move the opposite way to show them: page 0 at -1080 is in
    /// view when the container stands at 1080.
    /// </summary>
    [Fact]
    public void PagesSitOneViewApartAndTheFastSwipeLimitIsOnePage()
    {
        using var g = new GalleryRig();
        g.OpenPictures("a", "b", "c");
        var content = g.View.GetContainer()!;
        Assert.Equal(new Vector2(3240, 0), content.SizeDelta);
        Assert.Equal(new[] { -1080f, 0f, 1080f }, g.Pages.Select(p => p.GetComponent<RectTransform>()!.AnchoredPosition.X));
        Assert.Equal(new[] { 1080f, 0f, -1080f }, g.View.PagePositions.Select(p => p.X));
        Assert.Equal(1080, g.View.FastSwipeMaxLimit);
        Assert.Equal("1 of 3", g.Counter);
    }

    /// <summary>
    /// For the slow rows the release position decides. From page 0 the container stands at 1080;
    /// -600 leaves it at 480, which is 480 from page 1 and 600 from page 0, so page 1 wins. -400
    /// leaves it at 680, 400 from page 0, so it goes back. The fast rows need under 0.3 s and over
    /// 100 units together.
    /// </summary>
    public static TheoryData<int, float, int, int> Swipes => new()
    {
        // start page, canvas units (negative: to the left), frames held (60 a second), page after the snap
        { 0, -150, 12, 1 },   // short and fast: next page although page 0 is nearest
        { 0, -150, 18, 0 },   // exactly 0.3 s is not fast: the nearest page
        { 0, -100, 6, 0 },    // exactly 100 units is not fast
        { 0, -102, 6, 1 },    // just past it is
        { 0, 150, 12, 0 },    // a fast swipe back from the first page stays on it
        { 2, -150, 12, 2 },   // and one on from the last stays on the last
        { 1, 150, 12, 0 },
        { 0, -600, 60, 1 },   // a slow drag past half a page lands on the page it shows most
        { 0, -400, 60, 0 },   // one short of half goes back
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void ReleaseSnapsToTheNearestPageOrOneOnForAShortFastSwipe(int start, float units, int frames, int expected)
    {
        using var g = new GalleryRig();
        g.OpenPictures("a", "b", "c");
        g.View.SetPage(start);
        g.Swipe(units, frames);
        // The snap starts in the frame of the lift, even when it leads back to the same page, and
        // GetCurrentPage already names the page it is heading for.
        Assert.True(g.View.IsSnapping);
        Assert.Equal(expected, g.View.GetCurrentPage());
        g.Settle();
        Assert.Equal(g.View.PagePositions[expected], g.View.GetContainer()!.AnchoredPosition);
    }

    [Fact]
    public void PastTheFirstPageTheDragStretchesLessThanTheFingerAndSpringsBack()
    {
        using var g = new GalleryRig();
        g.OpenPictures("a", "b", "c");
        // The finger travels 400 units and stays down. The range checks both that the content
        // follows it past the edge and that it lags behind the finger.
        g.Swipe(400, 30, lift: false);
        var x = g.View.GetContainer()!.AnchoredPosition.X - g.View.PagePositions[0].X;
        Assert.InRange(x, 50f, 399f);
        // This is where Swipe left the finger: 270 plus the 10 px threshold plus 400 / 2. Lifting
        // elsewhere would add a movement to the drag.
        g.Touch(new Vector2(270 + 10 + 200, 480), TouchPhase.Ended);
        g.Settle();
        Assert.Equal(g.View.PagePositions[0], g.View.GetContainer()!.AnchoredPosition);
    }

    [Fact]
    public void TheButtonsAndTheWheelTurnPagesAndHideAtTheEnds()
    {
        using var g = new GalleryRig();
        g.OpenPictures("a", "b", "c");
        g.Click(g.View.nextButton!);
        g.Settle();
        g.Rig.Step();
        Assert.Equal("2 of 3", g.Counter);
        g.Wheel(-1);
        g.Settle();
        g.Rig.Step();
        Assert.Equal("3 of 3", g.Counter);
        Assert.False(g.View.nextButton!.ActiveSelf);
        Assert.True(g.View.prevButton!.ActiveSelf);
        // The last page is already showing, so another notch forward must leave the index at 2.
        g.Wheel(-1);
        Assert.Equal(2, g.View.GetCurrentPage());
        // The wheel turns while the button's snap is still running, so the second turn has to
        // count from the page being approached: 2 to 1, then 1 to 0.
        g.Click(g.View.prevButton!);
        g.Wheel(1);
        g.Settle();
        g.Rig.Step();
        Assert.Equal("1 of 3", g.Counter);
        Assert.False(g.View.prevButton!.ActiveSelf);
    }

    [Fact]
    public void WithOnePictureNeitherButtonShows()
    {
        using var g = new GalleryRig();
        g.OpenPictures("only");
        Assert.False(g.View.prevButton!.ActiveSelf);
        Assert.False(g.View.nextButton!.ActiveSelf);
        Assert.Equal("1 of 1", g.Counter);
    }

    /// <summary>
    /// Four pages end in four ways: a picture, a 404, an empty address and an answer that is no
    /// picture. The empty address is reported by its own line, which is why two error lines are
    /// awaited for three failing pages.
    /// </summary>
    [Fact]
    public void APageWhoseImageFailsKeepsItsLoaderAndTheOthersShow()
    {
        using var g = new GalleryRig();
        var good = g.Rig.Server.Add("good.png", TestMedia.Png(64, 32, Color.White), "image/png");
        var text = g.Rig.Server.Add("notes.txt", "not a picture"u8.ToArray(), "text/plain");
        g.OpenPictures(good, g.Rig.Server.Missing("gone.png"), "", text);
        g.WaitForPictures(1);
        g.Rig.StepUntilAnswered(() => g.Rig.World.Logger.Entries.Count(e => e.Message.StartsWith("error: ")) == 2);
        g.Rig.Step(2);
        Assert.Equal(new[] { true, false, false, false }, g.Pages.Select(p => p.downloaded));
        Assert.Equal(new[] { false, true, true, true }, g.Pages.Select(p => p.loader!.GameObject.ActiveSelf));
        Assert.Equal(new[] { true, false, false, false }, g.Pages.Select(p => p.image!.Enabled));
        Assert.Equal(1, g.Rig.Count(SwipeSnapRectImage.NoUrlLine));
        Assert.Contains(g.Rig.World.Logger.Entries, e => e.Message.StartsWith("error: ") && e.Message.Contains("404"));
        // The source is 64 by 32, so a ratio of 2 shows that the texture has the picture's own
        // proportions.
        Assert.Equal(2.0, g.Pages[0].image!.Sprite!.Texture.Width / (double)g.Pages[0].image!.Sprite!.Texture.Height);
        Assert.Equal("1 of 4", g.Counter);
    }

    /// <summary>
    /// Press and release share one point, so the touch counts as a tap and not as a drag.
    /// </summary>
    [Fact]
    public void ATapOnAPageHidesTheBarsAndASecondShowsThem()
    {
        using var g = new GalleryRig();
        var good = g.Rig.Server.Add("good.png", TestMedia.Png(64, 64, Color.White), "image/png");
        g.OpenPictures(good, good);
        g.WaitForPictures(2);
        var bars = new[] { g.Bar("Caption"), g.Bar("ButtonContent"), g.Bar("PageContent") };
        g.Touch(new Vector2(270, 600), TouchPhase.Began);
        g.Touch(new Vector2(270, 600), TouchPhase.Ended);
        Assert.All(bars, b => Assert.False(b.ActiveSelf));
        g.Touch(new Vector2(270, 600), TouchPhase.Began);
        g.Touch(new Vector2(270, 600), TouchPhase.Ended);
        Assert.All(bars, b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void TheGalleryStaysWhenTheTriggerGoesAndClosingItResetsSoTheNextTriggerBuildsAFreshOne()
    {
        using var g = new GalleryRig();
        g.OpenPictures("a", "b");
        var first = g.Gallery;
        // Losing the trigger must not close the gallery; swiping afterwards shows that it still
        // takes input as well.
        g.Rig.Lose();
        g.Rig.Step(3);
        Assert.True(first.GameObject.ActiveInHierarchy);
        g.Swipe(-150, 12);
        g.Settle();

        g.Click(first.Transform.Find("Caption/CloseButton")!.GameObject);
        g.Rig.Step(2);
        Assert.True(first.IsDestroyed);
        Assert.False(g.Rig.Dispatcher.Gallery.galleryExists);
        Assert.True(g.Rig.Dispatcher.ScanButton!.ActiveSelf);

        // Three pictures instead of two make the counter prove that the new gallery was filled
        // from the new trigger.
        g.OpenPictures("c", "d", "e");
        Assert.NotSame(first, g.Gallery);
        Assert.Equal("1 of 3", g.Counter);
    }

    /// <summary>
    /// The metadata has no gallery key, so the parsed list is null. That must be logged once and
    /// give zero pages with a working close button.
    /// </summary>
    [Fact]
    public void ATriggerWithoutAGalleryListOpensAnEmptyGalleryThatCanBeClosed()
    {
        using var g = new GalleryRig();
        g.Open("{\"type\":\"image_gallery\"}");
        Assert.Equal(1, g.Rig.Count(GalleryManager.NoGalleryLine));
        Assert.True(g.Gallery.GameObject.ActiveInHierarchy);
        Assert.Equal("0 of 0", g.Counter);
        Assert.Empty(g.Pages);
        Assert.False(g.View.prevButton!.ActiveSelf || g.View.nextButton!.ActiveSelf);
        g.Click(g.Gallery.Transform.Find("Caption/CloseButton")!.GameObject);
        g.Rig.Step();
        Assert.Null(g.Rig.World.FindObjectOfType<GalleryManager>());
    }
}
