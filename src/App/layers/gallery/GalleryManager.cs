using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// The root of a gallery copy: takes the trigger's images and captions, and closes everything
/// when the gallery is put away.
/// </summary>
public class GalleryManager : Behaviour
{
    public const string NoGalleryLine = "Gallery associated with the gallery is null.";

    public List<string> sprites = new();

    public List<string> names = new();

    /// <summary>Parent of the pages: the first child of "SnapRect".</summary>
    public RectTransform? itemContent;

    /// <summary>Parent of the page dots: child 0 of child 0 of child 0 of "PageContent".</summary>
    public RectTransform? pageContent;

    public GameObject? itemPrefab;

    public GameObject? pagePrefab;

    public Text? title;

    public SwipeSnapRect? swipe;

    /// <summary>The dispatcher that opened this copy; it hears when the gallery closes.</summary>
    public TrackablesController? Trackables { get; set; }

    protected override void Awake()
    {
        var snap = Transform.Find("SnapRect");
        if (snap is not null && snap.ChildCount > 0) itemContent = RectTransform.Ensure(snap.GetChild(0).GameObject);
        else Log.Error(Constants.Exceptions.ReferenceException + "SnapRect");
        var dots = Transform.Find("PageContent");
        for (var i = 0; i < 3 && dots is not null; i++) dots = dots.ChildCount > 0 ? dots.GetChild(0) : null;
        if (dots is not null) pageContent = RectTransform.Ensure(dots.GameObject);
        else Log.Error(Constants.Exceptions.ReferenceException + "PageContent");
        swipe = GetComponentInChildren<SwipeSnapRect>(true);
    }

    /// <summary>One page and one dot per picture; this runs before the paging view counts its pages.</summary>
    protected override void Start()
    {
        if (title is not null) title.Content = "0 of " + sprites.Count;
        for (var i = 0; i < sprites.Count; i++)
        {
            AddItem(sprites[i], names[i]);
            AddPage();
        }
    }

    protected override void Update()
    {
        if (swipe?.GetContainer() is null) return;
        swipe.TrackNavigation(sprites.Count);
        // With no pictures there is no page to count from.
        var page = sprites.Count == 0 ? 0 : swipe.GetCurrentPage() + 1;
        if (title is not null) title.Content = page + " of " + sprites.Count;
    }

    public void AddItem(string url, string caption)
    {
        if (itemPrefab is null || itemContent is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(itemPrefab));
            return;
        }
        var page = Place(itemPrefab, itemContent);
        page.GetComponent<SwipeSnapRectImage>()?.ShowImage(url, caption);
    }

    public void AddPage()
    {
        if (pagePrefab is null || pageContent is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(pagePrefab));
            return;
        }
        Place(pagePrefab, pageContent);
    }

    // The templates wait switched off inside the gallery; their copies go live where they are put.
    private static GameObject Place(GameObject template, RectTransform parent)
    {
        var copy = Instantiate(template, Vector3.Zero, Quaternion.Identity);
        copy.Transform.SetParent(parent.Transform, false);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Takes the trigger's gallery in list order and shows the gallery.</summary>
    public void Add(JsonResponse response)
    {
        sprites.Clear();
        names.Clear();
        // Without pictures the gallery still opens, empty, so that its close control can end the content.
        if (response.gallery is null) Log.Info(NoGalleryLine);
        foreach (var entry in response.gallery ?? [])
        {
            sprites.Add(entry.imageUrl ?? "");
            names.Add(entry.imageCaption ?? "");
        }
        GameObject.SetActive(true);
    }

    /// <summary>Putting the gallery away ends the content; a later gallery trigger builds a fresh copy.</summary>
    protected override void OnDisable()
    {
        // Only the gallery's own close counts; a copy destroyed with its scene just goes.
        if (GameObject.ActiveSelf) return;
        ApplicationManager.Instance?.ResetContent();
        Trackables?.HideGallery();
        Destroy(GameObject);
    }
}
