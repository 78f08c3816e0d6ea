using Pellam.Engine;

namespace Pellam.App;

/// <summary>The full-screen image panel.</summary>
public class FullScreenImageController : Behaviour
{
    public string? ImageUrl;

    /// <summary>The picture has been downloaded and is shown: it stays full screen when the trigger is lost.</summary>
    public bool ImageLoaded;

    public GameObject? SettingsButton;

    public GameObject? ScanButton;

    /// <summary>Top bar of the panel; its second child's first child is the website button.</summary>
    public GameObject? TopPannel;

    public bool isWebsite;
}
