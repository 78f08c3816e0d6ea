using Pellam.Engine;

namespace Pellam.App;

/// <summary>The buy and learn buttons of a "button" trigger.</summary>
public class ActionButtonsController : Behaviour
{
    public GameObject? buyButton;

    public GameObject? learnButton;

    public string? buyButtonUrl;

    public string? learnButtonUrl;

    public void InitializeBuyButton(string? buyUrl) => buyButtonUrl = buyUrl;

    public void InitializeLearnButton(string? learnUrl) => learnButtonUrl = learnUrl;

    public void OpenBuyButtonUrl() => ButtonUrls.OpenValidated(buyButtonUrl);

    public void OpenLearnButtonUrl() => ButtonUrls.OpenValidated(learnButtonUrl);

    /// <summary>Both buttons go with their holder, so the next trigger starts with neither.</summary>
    protected override void OnDisable()
    {
        buyButton?.SetActive(false);
        learnButton?.SetActive(false);
    }
}
