using Pellam.Engine;

namespace Pellam.App;

/// <summary>The learn-more button shared by the media layers: opens its address.</summary>
public class WebsiteButtonController : Behaviour
{
    public string? url;

    /// <summary>Hands the address to the system; a missing address opens nothing, an empty one opens "http://".</summary>
    public void Tap() => ButtonUrls.OpenValidated(url);

    /// <summary>The button as a 3D object on the trigger.</summary>
    protected override void OnMouseUpAsButton() => Tap();
}
