namespace Pellam.App;

/// <summary>Opens the card's Twitter page.</summary>
public class Twitter : ContactTap
{
    protected override void Act(BusinessListingController card) => card.OpenTwitter();
}
