using System.Collections;
using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// The full-screen image panel: a zoomable, scrollable picture over the camera view with a top
/// bar carrying the website button. Inside the panel: a scroll view whose content is
/// <see cref="fullScreenImage"/>, the picture (a raw image under it) and the panel's own image,
/// its backdrop. Closing it resets the zoom and scrolls back to the top-left corner.
/// </summary>
public class FullScreenImageController : Behaviour
{
    public GameObject? Loader;
    public bool ImageLoaded;
    public string? ImageUrl;
    public AspectRatioFitter? fitter;
    public GameObject? SettingsButton;
    public GameObject? ScanButton;
    public GameObject? TopPannel;
    public bool isWebsite;
    public Transform? trans;
    public GameObject? fullScreenImage;
    public bool deviceIsIphoneX;

    [NonCloned] private WebRequest? download;

    private ScrollRect? Scroll => GetComponentInChildren<ScrollRect>(true);

    private RawImage? Picture => fullScreenImage?.GetComponentInChildren<RawImage>(true);

    private Image? Backdrop => GetComponent<Image>();

    /// <summary>The website button: the first child of the top bar's second child.</summary>
    private GameObject? WebsiteButton =>
        TopPannel is { } bar && bar.Transform.Children.Count > 1 && bar.Transform.GetChild(1).Children.Count > 0
            ? bar.Transform.GetChild(1).GetChild(0).GameObject
            : null;

    protected override void OnEnable()
    {
        DisableAlpha(true);
        Loader?.SetActive(true);
        if (ImageUrl is not null) StartCoroutine(LoadImage(ImageUrl));
    }

    /// <summary>One finger (or none) pans freely; two fingers pinch inside the picture's bounds.</summary>
    protected override void Update()
    {
        var scroll = Scroll;
        if (scroll is null) return;
        var fingers = 0;
        foreach (var t in World.Input.Touches)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) fingers++;
        scroll.MovementType = fingers < 2 ? ScrollMovementType.Unrestricted : ScrollMovementType.Clamped;
    }

    protected override void OnDisable()
    {
        EndDownload();
        ImageLoaded = false;
        if (Backdrop is { } backdrop) backdrop.Enabled = false;
        Loader?.SetActive(false);
        if (TopPannel is not null)
        {
            TopPannel.SetActive(false);
            WebsiteButton?.SetActive(false);
        }
        isWebsite = false;
        if (deviceIsIphoneX && trans is not null) trans.LocalPosition = new Vector3(-90, 0, 0);
        if (fullScreenImage is not null) fullScreenImage.Transform.LocalScale = Vector3.One;
        if (Scroll is { } scroll)
        {
            scroll.StopMovement();
            scroll.NormalizedPosition = new Vector2(0, 1);
            scroll.HorizontalNormalizedPosition = 0;
            scroll.VerticalNormalizedPosition = 1;
        }
    }

    public IEnumerator LoadImage(string url)
    {
        EndDownload();
        var request = download = WebRequest.GetTexture(url);
        yield return request.Send();
        if (!ReferenceEquals(request, download)) yield break;
        var picture = ImageDownload.Decode(request);
        EndDownload();
        if (picture is null) yield break;

        SettingsButton?.SetActive(false);
        ScanButton?.SetActive(false);
        DisableAlpha(false);
        if (Backdrop is { } backdrop) backdrop.Enabled = true;
        if (fitter is not null) fitter.AspectRatio = (float)picture.Width / picture.Height;
        else Log.Error(Constants.Exceptions.ReferenceException + nameof(fitter));
        if (Picture is { } raw) raw.Texture = picture;
        Loader?.SetActive(false);
        ImageLoaded = true;

        if (isWebsite)
        {
            TopPannel?.SetActive(true);
            var button = WebsiteButton;
            if (button is not null)
            {
                trans = button.Transform;
                button.SetActive(true);
            }
        }
        else
        {
            ApplicationManager.Instance?.BackButton?.SetActive(true);
        }
    }

    /// <summary>Makes the picture fully transparent (or opaque again), keeping its colour.</summary>
    public void DisableAlpha(bool isDisable)
    {
        var raw = Picture;
        if (raw is null) return;
        raw.Color = raw.Color.WithAlpha(isDisable ? 0f : 1f);
    }

    private void EndDownload()
    {
        download?.Dispose();
        download = null;
    }
}
