using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// One contact button of the business card: a tap on its collider on the trigger, or a click of
/// the same button on the screen card, runs the card's action.
/// </summary>
public abstract class ContactTap : Behaviour, IPointerClickHandler
{
    public BusinessListingController? controller;

    protected abstract void Act(BusinessListingController card);

    protected override void OnMouseUpAsButton() => Run();

    public void OnPointerClick(PointerEventData eventData) => Run();

    private void Run()
    {
        if (controller is null) Log.Error(Constants.Exceptions.ReferenceException + nameof(controller));
        else Act(controller);
    }
}
