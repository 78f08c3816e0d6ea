using Pellam.Engine;

namespace Pellam.App;

/// <summary>The movie listing panel.</summary>
public class MovieListingController : Behaviour
{

}
