/*
 * Runs a PagedScrollView through page layout, swipes, page dots and resizing, without any
 * surrounding screen. Build puts the view, its pages and optional dots under the rig's root and
 * steps one frame so that the component sets itself up. The tests then compare PagePositions with
 * the container's actual position and count the warnings in the world's log. A page change takes
 * effect in two stages: the current page index changes first and the container slides there over
 * the next frames, so tests wait before checking where it rests.
 */
using System.Numerics;
using Pellam.Engine.UI;

namespace Pellam.Engine.Tests.UI;

/// <summary>The paging scroll view on its own: its axes, its page dots and a view that changes size.</summary>
public class PagedScrollViewTests
{
    /// <summary>A 600 × 800 view centred on a 1080 × 1920 canvas at 1:1, with <paramref name="pages"/> pages and optional dots.</summary>
    private static (PagedScrollView View, ScrollRect Scroll, Transform? Dots) Build(UiRig rig, int pages, bool horizontal, bool vertical, int dots = -1)
    {
        // The pages are in place before the paging component is added. Leaving dots at −1 makes no
        // dot container at all, while 0 would make an empty one.
        var view = UiFactory.CreateImage("View", rig.Root, Color.Clear);
        view.RectTransform.SizeDelta = new Vector2(600, 800);
        var content = UiFactory.CreateRect("Content", view.Transform);
        for (var i = 0; i < pages; i++) UiFactory.CreateImage("Page" + i, content.Transform, Color.White);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;
        var paging = view.GameObject.AddComponent<PagedScrollView>();
        Transform? icons = null;
        if (dots >= 0)
        {
            icons = UiFactory.CreateRect("Dots", rig.Root).Transform;
            for (var i = 0; i < dots; i++)
            {
                // The second dot is made without an Image on purpose, so every set of two or more
                // dots contains one that the view has to cope with.
                if (i == 1) UiFactory.CreateRect("Bare", icons);
                else UiFactory.CreateImage("Dot" + i, icons, Color.White);
            }
            paging.PageSelectionIcons = icons;
            // The two sprites differ in size, so a dot's size also shows which sprite was applied.
            paging.SelectedPage = new Sprite(new Texture2D(30, 30));
            paging.UnselectedPage = new Sprite(new Texture2D(12, 12));
        }
        // The dots and sprites are assigned after the component is added, and this frame lets the
        // view read them before a test looks at it.
        rig.Frame();
        return (paging, scroll, icons);
    }

    /// <summary>
    /// Matches the start of the message only. Comparing the count with 1 shows both that the
    /// warning appears and that it is not repeated.
    /// </summary>
    private static int Warnings(UiRig rig, string start) => rig.World.Logger.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith(start));

    [Fact]
    public void AVerticalViewStacksItsPagesAndAnUpwardSwipeTurnsToTheNext()
    {
        using var rig = new UiRig();
        var (view, _, _) = Build(rig, 3, horizontal: false, vertical: true);
        Assert.False(view.Horizontal);
        // Three pages of 800 give a container of 2400 around its centre, so the first page shows
        // at −800 and each later one needs the container 800 higher.
        Assert.Equal(new[] { -800f, 0f, 800f }, view.PagePositions.Select(p => p.Y));
        Assert.Equal(new Vector2(0, 2400), view.GetContainer()!.SizeDelta);
        // The swipe limit follows the page's extent along the paging axis, here the height of 800
        // and not the width of 600.
        Assert.Equal(800, view.FastSwipeMaxLimit);
        // Screen y grows upwards: a finger moving up 150 px in a few frames shows the next page.
        rig.Drag(new Vector2(540, 900), new Vector2(540, 1060), steps: 4);
        // The finger travelled 160 pixels, far less than half of an 800 page, so the turn comes
        // from the quick swipe and not from the nearest page.
        Assert.Equal(1, view.GetCurrentPage());
        rig.Wait(1);
        Assert.Equal(view.PagePositions[1], view.GetContainer()!.AnchoredPosition);
    }

    /// <summary>
    /// The direction is ambiguous when both flags are equal, so true/true and false/false must fall
    /// back the same way and warn once.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void BothAxesOrNeitherIsHorizontalWithAWarning(bool horizontal, bool vertical)
    {
        using var rig = new UiRig();
        var (view, _, _) = Build(rig, 2, horizontal, vertical);
        Assert.True(view.Horizontal);
        Assert.Equal(1, Warnings(rig, "Confusing setting of horizontal/vertical direction. Default set to horizontal."));
    }

    [Fact]
    public void DotsFollowThePageAtTheirSpritesSizeAndADotWithoutAnImageIsSkipped()
    {
        using var rig = new UiRig();
        var (view, _, dots) = Build(rig, 3, horizontal: true, vertical: false, dots: 3);
        Assert.True(view.ShowsPageSelection);
        Assert.Equal(1, Warnings(rig, "Page selection icon at position 1 is missing Image component"));
        var first = dots!.GetChild(0).GameObject.GetComponent<Image>()!;
        Assert.Same(view.SelectedPage, first.Sprite);
        // A dot takes its sprite's size as well as its picture, so it shrinks to 12 × 12 once
        // another page is selected.
        Assert.Equal(new Vector2(30, 30), first.RectTransform.SizeDelta);
        view.SetPage(2);
        view.SetPageSelection(2);
        Assert.Same(view.UnselectedPage, first.Sprite);
        Assert.Equal(new Vector2(12, 12), first.RectTransform.SizeDelta);
        Assert.Same(view.SelectedPage, dots.GetChild(2).GameObject.GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// Two dots for three pages turn off the dots as a whole, with one warning, but moving between
    /// pages must not depend on them.
    /// </summary>
    [Fact]
    public void DotsThatDoNotMatchThePagesAreNotShownButPagingWorks()
    {
        using var rig = new UiRig();
        var (view, _, _) = Build(rig, 3, horizontal: true, vertical: false, dots: 2);
        Assert.False(view.ShowsPageSelection);
        Assert.Equal(1, Warnings(rig, "Different count of pages and selection icons - will not show page selection"));
        view.NextScreen();
        rig.Wait(1);
        Assert.Equal(1, view.GetCurrentPage());
    }

    [Fact]
    public void AViewThatChangesSizeLaysItsPagesOutAgainAndKeepsThePage()
    {
        using var rig = new UiRig();
        var (view, _, _) = Build(rig, 3, horizontal: true, vertical: false);
        view.SetPage(2);
        view.RectTransform.SizeDelta = new Vector2(900, 800);
        // The new width is noticed during a frame, so positions read before this step could still
        // be those for 600.
        rig.Frame();
        // Horizontal positions fall from page to page because the container moves left to show the
        // next one, the opposite sign to the vertical view.
        Assert.Equal(new[] { 900f, 0f, -900f }, view.PagePositions.Select(p => p.X));
        // Page 2 was at −600 before the resize. The container has to be moved to −900, or the view
        // would stand between two pages.
        Assert.Equal(view.PagePositions[2], view.GetContainer()!.AnchoredPosition);
        Assert.Equal(900, view.FastSwipeMaxLimit);
    }
}
