/*
 * GalleryManager copies a page, parents it, activates it and then calls ShowImage, which starts
 * the Download coroutine. Download and Update meet only in the downloaded flag: the coroutine sets
 * it once a picture is decoded, and Update switches between picture and loading indicator by it.
 */
using System.Collections;
using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// One page of the gallery: downloads its picture, shows the loading indicator until it has it,
/// and a tap on it hides or shows the gallery's bars.
/// </summary>
public class SwipeSnapRectImage : Behaviour, IPointerClickHandler
{
    public const string NoUrlLine = "url is not valid for the gallery image.";
    public const string AssignedLine = "Sprite downloaded and assigned.";

    public Image? image;
    public Text? text;
    public Texture2D? texture;
    public bool downloaded;
    public List<Sprite> frames = new();
    public int fps = 10;
    public Image? loader;
    public GameObject? topBar;
    public GameObject? middleBar;
    public GameObject? bottomBar;

    protected override void Awake()
    {
        // The child order is fixed: child 0 holds the loading indicator, child 1 the caption.
        image = GetComponent<Image>();
        if (Transform.ChildCount > 1) text = Transform.GetChild(1).GameObject.GetComponent<Text>();
        if (Transform.ChildCount > 0) loader = Transform.GetChild(0).GameObject.GetComponent<Image>();
    }

    protected override void Start()
    {
        // The search goes up the hierarchy, so the page must already sit under its gallery.
        var gallery = GetComponentInParent<GalleryManager>()?.Transform;
        if (gallery is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(GalleryManager));
            return;
        }
        topBar = gallery.Find("Caption")?.GameObject;
        middleBar = gallery.Find("ButtonContent")?.GameObject;
        bottomBar = gallery.Find("PageContent")?.GameObject;
    }

    protected override void Update()
    {
        if (image is not null) image.Enabled = downloaded;
        if (loader is null) return;
        loader.GameObject.SetActive(!downloaded);
        // The index is -1 when there are no frames, hence the check below. At 2.35 s with 10 fps
        // and 4 frames, tick 23 gives frame 3.
        var i = FrameClock.Current(fps, frames.Count);
        if (!downloaded && i >= 0) loader.Sprite = frames[i];
    }

    public void ShowImage(string? url, string? caption)
    {
        // GalleryManager passes an empty string for an entry without an address; downloaded then
        // stays false and the loading indicator stays up.
        if (string.IsNullOrEmpty(url))
        {
            Log.Error(NoUrlLine);
            return;
        }
        StartCoroutine(Download(url, caption));
    }

    private IEnumerator Download(string url, string? caption)
    {
        downloaded = false;
        // Disposed on either way out, the early break included.
        using var request = WebRequest.GetTexture(url);
        yield return request.Send();
        // A failed page keeps its loading indicator; the decoder has said why.
        var picture = ImageDownload.Decode(request);
        if (picture is null) yield break;
        downloaded = true;
        texture = picture;
        if (image is not null)
        {
            image.Sprite = new Sprite(picture, new Rect(0, 0, picture.Width, picture.Height), new Vector2(0.5f, 0.5f), 100f);
            image.PreserveAspect = true;
        }
        if (text is not null) text.Content = caption ?? "";
        Log.Info(AssignedLine);
    }

    /// <summary>Each bar flips on its own.</summary>
    public void ToggleInfo()
    {
        // Pages of one gallery share these bars. A bar hidden while the others show would appear
        // as they vanish; bars not found are skipped.
        foreach (var bar in new[] { topBar, middleBar, bottomBar }) bar?.SetActive(!bar.ActiveSelf);
    }

    public void OnPointerClick(PointerEventData eventData) => ToggleInfo();
}
