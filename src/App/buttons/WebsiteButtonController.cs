using Pellam.Engine;

namespace Pellam.App;

/// <summary>The learn-more button shared by the media layers: opens its address.</summary>
public class WebsiteButtonController : Behaviour
{
    public string? url;
}
