namespace Pellam.App;

/// <summary>Dials the card's number.</summary>
public class CallNo : ContactTap
{
    protected override void Act(BusinessListingController card) => card.MakeCall();
}
