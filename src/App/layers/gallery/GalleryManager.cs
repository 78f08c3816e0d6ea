using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// The root of a gallery copy: takes the trigger's images and captions, and closes everything
/// when the gallery is put away.
/// </summary>
public class GalleryManager : Behaviour
{
    public List<string> sprites = new();

    public List<string> names = new();

    /// <summary>Parent of the pages: the first child of "SnapRect".</summary>
    public RectTransform? itemContent;

    /// <summary>Parent of the page dots: child 0 of child 0 of child 0 of "PageContent".</summary>
    public RectTransform? pageContent;

    public GameObject? itemPrefab;

    public GameObject? pagePrefab;

    public Text? title;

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
    }

    /// <summary>Takes the trigger's gallery in list order and shows the gallery.</summary>
    public void Add(JsonResponse response)
    {
        if (response.gallery is null)
        {
            Log.Info("Gallery associated with the gallery is null.");
            return;
        }
        sprites.Clear();
        names.Clear();
        foreach (var entry in response.gallery)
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
