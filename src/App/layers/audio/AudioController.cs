using Pellam.Engine;

namespace Pellam.App;

/// <summary>The audio layer: a clip (or one per language) played over the trigger.</summary>
public class AudioController : Behaviour
{

}
