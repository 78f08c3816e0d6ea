namespace Pellam.App;

/// <summary>Writes a mail to the card's address.</summary>
public class DoMail : ContactTap
{
    protected override void Act(BusinessListingController card) => card.SendEmail();
}
