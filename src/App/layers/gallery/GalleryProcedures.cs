using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// The image gallery ("image_gallery"): one copy of the gallery template on the main canvas,
/// open until the user closes it; a second sighting of the trigger makes no other.
/// </summary>
public sealed class GalleryProcedures : LayerProcedures
{
    public GameObject? galleryPrefab;
    public bool galleryExists;

    public GalleryProcedures(TrackablesController dispatcher) : base(dispatcher)
    {
    }

    /// <summary>Opens a gallery made from the template under the main canvas.</summary>
    public void EnableGallery(JsonResponse response)
    {
        Dispatcher.Recording.Hide();
        var canvas = GameObject.Find("MainCanvas");
        if (!galleryExists)
        {
            if (galleryPrefab is null) Log.Error(Constants.Exceptions.ReferenceException + nameof(galleryPrefab));
            else if (canvas is null) Log.Error(Constants.Exceptions.ReferenceException + "MainCanvas");
            else
            {
                var copy = EngineObject.Instantiate(galleryPrefab, Vector3.Zero, Quaternion.Identity);
                copy.Transform.SetParent(canvas.Transform, false);
                copy.Transform.LocalScale = Vector3.One;
                copy.Transform.LocalPosition = Vector3.Zero;
                var rect = RectTransform.Ensure(copy);
                rect.AnchoredPosition = Vector2.Zero;
                rect.SizeDelta = Vector2.Zero;
                var gallery = copy.GetComponent<GalleryManager>();
                if (gallery is not null)
                {
                    gallery.Trackables = Dispatcher;
                    gallery.Add(response);
                }
                else Log.Error(Constants.Exceptions.ComponentException + nameof(GalleryManager));

                if (response.website is not null && Dispatcher.Images.SetFullScreenWebsite(response.website) && Dispatcher.fullScreenImageController is { } image)
                    image.isWebsite = true;
                galleryExists = true;
            }
        }
        Dispatcher.ScanButton?.SetActive(false);
    }

    /// <summary>The gallery stays open; only an unused full-screen picture is put away.</summary>
    public void DisableImageGallery() => Dispatcher.Images.PutAwayFullScreen();

    public void HideGallery() => galleryExists = false;

    /// <summary>The gallery closes itself (it resets the content), so the reset has nothing of it to take down.</summary>
    public override void Reset(ContentReset reset)
    {
    }
}
