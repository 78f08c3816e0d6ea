using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// Picks the learn-more address from the current trigger each time the button shows, and greys
/// the button out (label hidden, not interactable) when the trigger has none. The client build
/// in Spanish prefers the Spanish website.
/// </summary>
public class LearnMore : Behaviour
{
    protected override void OnEnable()
    {
        var response = SimpleCloudHandler.jsonResponse;
        var url = response?.website;
        var spanish = ApplicationManager.Instance?.current_language == ApplicationManager.lanugauges.Spanish;
        if (Application.Current.Identifier == TrackablesController.ClientIdentifier && spanish && response?.spanishWebsite is not null)
            url = response.spanishWebsite;

        var website = GetComponent<WebsiteButtonController>();
        if (website is not null) website.url = url;
        else Log.Error(Constants.Exceptions.ComponentException + nameof(WebsiteButtonController));

        var usable = !string.IsNullOrEmpty(url);
        var label = GetComponentInChildren<Text>(true);
        if (label is not null) label.Enabled = usable;
        var button = GetComponent<Button>();
        if (button is not null) button.Interactable = usable;
    }
}
