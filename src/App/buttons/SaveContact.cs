namespace Pellam.App;

/// <summary>Saves the card as a contact.</summary>
public class SaveContact : ContactTap
{
    protected override void Act(BusinessListingController card) => card.SaveContact();
}
