namespace Pellam.App;

/// <summary>The buttons of the heritage panel; each passes its own address, which is opened exactly as written.</summary>
public class HeritageButtonController : Pellam.Engine.Behaviour
{
    public void OpenURL(string? url) => ButtonUrls.OpenAsIs(url);
}
