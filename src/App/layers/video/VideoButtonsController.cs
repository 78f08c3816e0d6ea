using Pellam.Engine;

namespace Pellam.App;

/// <summary>The buttons of the video layer.</summary>
public class VideoButtonsController : Behaviour
{

}
