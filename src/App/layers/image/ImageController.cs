using System.Collections;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// The image layer over the trigger: downloads its picture when activated, shows it on its
/// surface and in its 2D picture (used when the trigger leaves the view), and turns it to the
/// metadata's angle. A failed download is logged and leaves the loading indicator up.
/// </summary>
public class ImageController : Behaviour
{
    public string? ImageUrl;
    public GameObject? Loader;

    /// <summary>The 2D picture shown when the layer leaves the trigger (a raw image).</summary>
    public GameObject? Image;

    public bool ImageLoaded;
    public GameObject? WebsiteButton;
    public bool isWebsite;

    /// <summary>The record of the trigger this layer was shown for, handed in by its procedures.</summary>
    public JsonResponse? Record { get; set; }

    [NonCloned] private WebRequest? download;

    protected override void OnEnable()
    {
        Utility.DisableMeshRenderer(true, GameObject);
        Loader?.SetActive(true);
        if (ImageUrl is not null) StartCoroutine(LoadImage(ImageUrl));
        else Log.Error("Image URL Is Empty");
    }

    protected override void OnDisable()
    {
        EndDownload();
        Loader?.SetActive(false);
        ImageLoaded = false;
        var material = GetComponent<MeshRenderer>()?.Material;
        if (material is not null) material.MainTexture = null;
        Utility.DisableMeshRenderer(true, GameObject);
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

        Utility.DisableMeshRenderer(false, GameObject);
        var material = GetComponent<MeshRenderer>()?.Material;
        if (material is not null) material.MainTexture = picture;
        var raw = Image?.GetComponent<RawImage>();
        if (raw is not null) raw.Texture = picture;
        Loader?.SetActive(false);
        ImageLoaded = true;

        var angle = Record?.location.angle ?? 0f;
        if (angle != 0f)
        {
            var rotation = GetComponent<RotationController>();
            if (rotation is not null) rotation.setRotation(Transform, angle);
            else Log.Error(Constants.Exceptions.ComponentException + nameof(RotationController));
        }
        ApplicationManager.Instance?.BackButton?.SetActive(true);
        if (CustomDefaultTrackableEventHandler.isNewResult) CustomDefaultTrackableEventHandler.isNewResult = false;
    }

    public void GoToFullScreen() => Utility.OnFullScreenState(Transform, false, null, null);

    public void AttachToTrigger() => Utility.OnMarkerState(Transform, false, null, null);

    private void EndDownload()
    {
        download?.Dispose();
        download = null;
    }
}
