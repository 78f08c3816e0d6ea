using Pellam.Engine;

namespace Pellam.App;

/// <summary>The image layer over the trigger and its 2D picture.</summary>
public class ImageController : Behaviour
{
    /// <summary>The 2D picture shown when the layer leaves the trigger.</summary>
    public GameObject? Image;

    public GameObject? WebsiteButton;
}
