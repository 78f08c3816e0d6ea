/*
 * Adds no state or behaviour of its own: each property reads and writes the inherited one of the
 * same name, so a value set under either spelling shows under both. GalleryManager finds this
 * component among its children, then each frame calls the inherited TrackNavigation and reads
 * GetCurrentPage for its page counter.
 */
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>The gallery's paging view: the toolkit's paging scroll view under the names the gallery's parts use.</summary>
public class SwipeSnapRect : PagedScrollView
{
    public int startingPage { get => StartingPage; set => StartingPage = value; }

    public float fastSwipeThresholdTime { get => FastSwipeThresholdTime; set => FastSwipeThresholdTime = value; }

    public int fastSwipeThresholdDistance { get => FastSwipeThresholdDistance; set => FastSwipeThresholdDistance = value; }

    public float decelerationRate { get => DecelerationRate; set => DecelerationRate = value; }

    public GameObject? prevButton { get => PrevButton; set => PrevButton = value; }

    public GameObject? nextButton { get => NextButton; set => NextButton = value; }

    public Sprite? unselectedPage { get => UnselectedPage; set => UnselectedPage = value; }

    public Sprite? selectedPage { get => SelectedPage; set => SelectedPage = value; }

    public Transform? pageSelectionIcons { get => PageSelectionIcons; set => PageSelectionIcons = value; }
}
