using Pellam.Engine;

namespace Pellam.App;

/// <summary>The full-screen image panel.</summary>
public class FullScreenImageController : Behaviour
{
    public GameObject? SettingsButton;

    public GameObject? ScanButton;
}
