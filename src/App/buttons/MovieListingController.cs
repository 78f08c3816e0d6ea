using Pellam.Engine;

namespace Pellam.App;

/// <summary>The movie listing panel.</summary>
public class MovieListingController : Behaviour
{
    /// <summary>Takes the listing's rating, score and the two addresses of the current trigger.</summary>
    public void InitializeMovieListing(string? rating, string? tomatoMeter, string? ticketsURL, string? rottenURL)
    {
    }
}
