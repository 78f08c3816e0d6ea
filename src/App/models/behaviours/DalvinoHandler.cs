using Pellam.Engine;

namespace Pellam.App;

/// <summary>The local showroom model: its logo opens the maker's page in the system's browser.</summary>
public class DalvinoHandler : Behaviour
{
    public void LogoClicked(string url) => World.Application.OpenUrl(Utility.ValidateUrl(url));
}
