namespace Pellam.App;

/// <summary>Opens the card's LinkedIn page.</summary>
public class Linkedin : ContactTap
{
    protected override void Act(BusinessListingController card) => card.OpenLinkedin();
}
