using Pellam.Engine;

namespace Pellam.App;

/// <summary>The buy and learn buttons.</summary>
public class ActionButtonsController : Behaviour
{

}
