using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// A paging scroll view. It sits beside a <see cref="ScrollRect"/> (added before it, so the
/// scroll view has moved the content when this one hears a drag) and lays the content's
/// children side by side, or one above the other, one view-size page each. A drag moves the
/// pages (stretching elastically past the first and the last); on release the view snaps to
/// the nearest page, or one page on for a short fast swipe. The wheel turns one page per notch.
/// Optional previous/next buttons and page dots follow the current page.
/// </summary>
public class PagedScrollView : UiBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    // Squared distance under which a snap has arrived (half a UI unit).
    private const float Arrived = 0.25f;

    [NonCloned] private ScrollRect? scrollRect;
    [NonCloned] private RectTransform? container;
    [NonCloned] private readonly List<Vector2> pagePositions = new();
    [NonCloned] private readonly List<Image?> pageSelectionImages = new();
    [NonCloned] private int fastSwipeThresholdMaxLimit;
    [NonCloned] private bool horizontal = true;
    [NonCloned] private int pageCount;
    [NonCloned] private int currentPage;
    [NonCloned] private bool lerp;
    [NonCloned] private Vector2 lerpTo;
    [NonCloned] private bool dragging;
    [NonCloned] private double timeStamp;
    [NonCloned] private Vector2 startPosition;
    [NonCloned] private bool showPageSelection;
    [NonCloned] private int previousPageSelectionIndex = -1;
    [NonCloned] private int laidOutSize = -1;

    /// <summary>Page shown first.</summary>
    public int StartingPage { get; set; }

    /// <summary>A drag shorter than this (seconds, unscaled) can be a fast swipe.</summary>
    public float FastSwipeThresholdTime { get; set; } = 0.3f;

    /// <summary>A fast swipe must move farther than this (UI units), and less than one page.</summary>
    public int FastSwipeThresholdDistance { get; set; } = 100;

    /// <summary>Speed of the snap: the share of the remaining way covered per second.</summary>
    public float DecelerationRate { get; set; } = 10f;

    public GameObject? PrevButton { get; set; }

    public GameObject? NextButton { get; set; }

    /// <summary>Page dot sprites; dots show only when both are set.</summary>
    public Sprite? UnselectedPage { get; set; }

    public Sprite? SelectedPage { get; set; }

    /// <summary>Parent of the page dots: one child per page.</summary>
    public Transform? PageSelectionIcons { get; set; }

    public bool Horizontal => horizontal;

    public int PageCount => pageCount;

    public bool IsSnapping => lerp;

    public IReadOnlyList<Vector2> PagePositions => pagePositions;

    public bool ShowsPageSelection => showPageSelection;

    public int FastSwipeMaxLimit => fastSwipeThresholdMaxLimit;

    public int GetCurrentPage() => currentPage;

    public RectTransform? GetContainer() => container;

    protected internal override void Start()
    {
        scrollRect = GetComponent<ScrollRect>();
        container = scrollRect?.Content;
        if (scrollRect is null || container is null)
        {
            Log.Error("Paging view " + GameObject.Name + " has no scroll view with content");
            return;
        }
        pageCount = container.Transform.ChildCount;
        if (scrollRect.Horizontal && !scrollRect.Vertical) horizontal = true;
        else if (scrollRect.Vertical && !scrollRect.Horizontal) horizontal = false;
        else
        {
            Log.Warning("Confusing setting of horizontal/vertical direction. Default set to horizontal.");
            horizontal = true;
        }
        // The pages own the ends (elastic, then a snap) and the wheel: the scroll view only follows the finger.
        scrollRect.MovementType = ScrollMovementType.Unrestricted;
        scrollRect.Inertia = false;
        scrollRect.ScrollSensitivity = 0;

        lerp = false;
        SetPagePositions();
        SetPage(StartingPage);
        InitPageSelection();
        if (showPageSelection) SetPageSelection(StartingPage);
        NextButton?.GetComponent<Button>()?.OnClick.AddListener(NextScreen);
        PrevButton?.GetComponent<Button>()?.OnClick.AddListener(PreviousScreen);
    }

    /// <summary>Sizes the content to the pages and puts page i at i view-sizes along, centred in the view.</summary>
    public void SetPagePositions()
    {
        if (container is null) return;
        var view = RectTransform.Rect;
        var size = (int)(horizontal ? view.Width : view.Height);
        var n = pageCount;
        laidOutSize = size;
        fastSwipeThresholdMaxLimit = size;
        if (horizontal)
        {
            container.AnchorMin = new Vector2(0.5f, 0);
            container.AnchorMax = new Vector2(0.5f, 1);
            container.SizeDelta = new Vector2(n * size, 0);
            container.AnchoredPosition = new Vector2(n * size / 2, 0);
        }
        else
        {
            container.AnchorMin = new Vector2(0, 0.5f);
            container.AnchorMax = new Vector2(1, 0.5f);
            container.SizeDelta = new Vector2(0, n * size);
            container.AnchoredPosition = new Vector2(0, n * size / 2);
        }
        container.Pivot = new Vector2(0.5f, 0.5f);
        pagePositions.Clear();
        for (var i = 0; i < n && i < container.Transform.ChildCount; i++)
        {
            var page = RectTransform.Ensure(container.Transform.GetChild(i).GameObject);
            Vector2 position;
            if (horizontal)
            {
                position = new Vector2(size / 2 - n * size / 2 + i * size, 0);
                page.AnchorMin = new Vector2(0.5f, 0);
                page.AnchorMax = new Vector2(0.5f, 1);
                page.SizeDelta = new Vector2(size, 0);
            }
            else
            {
                position = new Vector2(0, n * size / 2 - size / 2 - i * size);
                page.AnchorMin = new Vector2(0, 0.5f);
                page.AnchorMax = new Vector2(1, 0.5f);
                page.SizeDelta = new Vector2(0, size);
            }
            page.Pivot = new Vector2(0.5f, 0.5f);
            page.AnchoredPosition = position;
            pagePositions.Add(-position);
        }
    }

    /// <summary>Shows a page at once (the index clamped to the pages).</summary>
    public void SetPage(int aPageIndex)
    {
        if (container is null || pagePositions.Count == 0) return;
        aPageIndex = Math.Clamp(aPageIndex, 0, pagePositions.Count - 1);
        container.AnchoredPosition = pagePositions[aPageIndex];
        currentPage = aPageIndex;
    }

    /// <summary>Starts the snap to a page (the index clamped to the pages).</summary>
    public void LerpToPage(int aPageIndex)
    {
        if (pagePositions.Count == 0) return;
        aPageIndex = Math.Clamp(aPageIndex, 0, pagePositions.Count - 1);
        lerpTo = pagePositions[aPageIndex];
        currentPage = aPageIndex;
        lerp = true;
    }

    public void NextScreen() => LerpToPage(currentPage + 1);

    public void PreviousScreen() => LerpToPage(currentPage - 1);

    /// <summary>The page nearest the content's position; on a tie the lower index.</summary>
    public int GetNearestPage()
    {
        if (container is null || pagePositions.Count == 0) return currentPage;
        var at = container.AnchoredPosition;
        var nearest = currentPage;
        var best = float.MaxValue;
        for (var i = 0; i < pagePositions.Count; i++)
        {
            var d = Vector2.DistanceSquared(at, pagePositions[i]);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        return nearest;
    }

    /// <summary>Page dots need both sprites and one dot per page; otherwise paging works without them.</summary>
    public void InitPageSelection()
    {
        showPageSelection = UnselectedPage is not null && SelectedPage is not null;
        if (!showPageSelection) return;
        pageSelectionImages.Clear();
        if (PageSelectionIcons is { } icons && icons.ChildCount == pageCount)
        {
            previousPageSelectionIndex = -1;
            for (var i = 0; i < icons.ChildCount; i++)
            {
                var image = icons.GetChild(i).GameObject.GetComponent<Image>();
                if (image is null) Log.Warning("Page selection icon at position " + i + " is missing Image component");
                pageSelectionImages.Add(image);
            }
        }
        else
        {
            Log.Warning("Different count of pages and selection icons - will not show page selection");
            showPageSelection = false;
        }
    }

    /// <summary>The dot of the page shows the selected sprite, the previous one the unselected, each at its own size.</summary>
    public void SetPageSelection(int aPageIndex)
    {
        if (aPageIndex == previousPageSelectionIndex) return;
        if (previousPageSelectionIndex >= 0) Dot(previousPageSelectionIndex, UnselectedPage);
        Dot(aPageIndex, SelectedPage);
        previousPageSelectionIndex = aPageIndex;
    }

    /// <summary>Previous shows past the first page, next before the last, neither with one page; only with both buttons.</summary>
    public void TrackNavigation(int count)
    {
        if (PrevButton is null || NextButton is null) return;
        PrevButton.SetActive(count > 1 && currentPage > 0);
        NextButton.SetActive(count > 1 && currentPage < count - 1);
    }

    private void Dot(int index, Sprite? sprite)
    {
        if (index < 0 || index >= pageSelectionImages.Count || pageSelectionImages[index] is not { IsDestroyed: false } image) return;
        image.Sprite = sprite;
        image.SetNativeSize();
    }

    protected internal override void Update()
    {
        if (container is null) return;
        // A view that changed size (the window turned or was resized) lays its pages out again.
        var view = RectTransform.Rect;
        var size = (int)(horizontal ? view.Width : view.Height);
        if (size != laidOutSize && !dragging)
        {
            SetPagePositions();
            if (lerp) lerpTo = pagePositions.Count > 0 ? pagePositions[Math.Clamp(currentPage, 0, pagePositions.Count - 1)] : lerpTo;
            else SetPage(currentPage);
        }
        if (!lerp) return;
        var t = Math.Min(DecelerationRate * World.Time.DeltaTime, 1f);
        container.AnchoredPosition = Vector2.Lerp(container.AnchoredPosition, lerpTo, t);
        if (Vector2.DistanceSquared(container.AnchoredPosition, lerpTo) < Arrived)
        {
            container.AnchoredPosition = lerpTo;
            lerp = false;
            scrollRect?.StopMovement();
        }
        if (showPageSelection) SetPageSelection(GetNearestPage());
    }

    public void OnBeginDrag(PointerEventData aEventData)
    {
        dragging = false;
        lerp = false;
    }

    public void OnDrag(PointerEventData aEventData)
    {
        if (container is null) return;
        if (!dragging)
        {
            dragging = true;
            timeStamp = World.Time.UnscaledTime;
            startPosition = container.AnchoredPosition;
        }
        else if (showPageSelection)
        {
            SetPageSelection(GetNearestPage());
        }
        Stretch();
    }

    public void OnEndDrag(PointerEventData aEventData)
    {
        if (container is null) return;
        var at = container.AnchoredPosition;
        var d = horizontal ? startPosition.X - at.X : at.Y - startPosition.Y;
        // Compared at the threshold's own precision, so a drag of exactly the threshold time is not fast.
        var fast = (float)(World.Time.UnscaledTime - timeStamp) < FastSwipeThresholdTime
                   && Math.Abs(d) > FastSwipeThresholdDistance
                   && Math.Abs(d) < fastSwipeThresholdMaxLimit;
        var target = fast ? (d > 0 ? currentPage + 1 : currentPage - 1) : GetNearestPage();
        scrollRect?.StopMovement();
        LerpToPage(target);
        dragging = false;
    }

    /// <summary>One page per wheel notch: towards the user is the next page.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (dragging || pagePositions.Count == 0) return;
        var notch = eventData.ScrollDelta.Y;
        if (notch < 0) NextScreen();
        else if (notch > 0) PreviousScreen();
        eventData.Use();
    }

    /// <summary>Past the first or the last page the content follows the finger less and less (at most one view size).</summary>
    private void Stretch()
    {
        if (container is null || pagePositions.Count == 0 || laidOutSize <= 0) return;
        var first = Axis(pagePositions[0]);
        var last = Axis(pagePositions[^1]);
        var (min, max) = first < last ? (first, last) : (last, first);
        var p = container.AnchoredPosition;
        var v = Axis(p);
        float over = v > max ? v - max : v < min ? v - min : 0f;
        if (over == 0f) return;
        var edge = over > 0 ? max : min;
        var give = (1f - 1f / (Math.Abs(over) * 0.55f / laidOutSize + 1f)) * laidOutSize * Math.Sign(over);
        container.AnchoredPosition = horizontal ? new Vector2(edge + give, p.Y) : new Vector2(p.X, edge + give);
    }

    private float Axis(Vector2 v) => horizontal ? v.X : v.Y;
}
