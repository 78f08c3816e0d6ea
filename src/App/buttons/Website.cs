namespace Pellam.App;

/// <summary>Opens the card's web address.</summary>
public class Website : ContactTap
{
    protected override void Act(BusinessListingController card) => card.OpenBusinessWebsite();
}
