using Pellam.Engine;

namespace Pellam.App;

/// <summary>A tappable sign on a local model: a released tap on it hands its address to the model's handler.</summary>
public class LogoLink : Behaviour
{
    public DalvinoHandler? handler;
    public string url = "";

    protected override void OnMouseUpAsButton() => handler?.LogoClicked(url);
}
