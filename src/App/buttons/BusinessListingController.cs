using Pellam.Engine;

namespace Pellam.App;

/// <summary>The business card.</summary>
public class BusinessListingController : Behaviour
{

}
