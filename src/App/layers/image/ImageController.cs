using Pellam.Engine;

namespace Pellam.App;

/// <summary>The image layer over the trigger and its 2D picture.</summary>
public class ImageController : Behaviour
{
    public string? ImageUrl;

    /// <summary>The picture has loaded: a lost trigger moves it to the 2D picture instead of closing the layer.</summary>
    public bool ImageLoaded;

    /// <summary>The 2D picture shown when the layer leaves the trigger.</summary>
    public GameObject? Image;

    public GameObject? WebsiteButton;

    public bool isWebsite;
}
