namespace Pellam.App;

/// <summary>
/// The 2D loading indicator's frame animation: one sprite of <see cref="UiFrameAnimation.frames"/> per tick on its UI image.
/// Its own type, so that a look-up of the layers' image animations never finds a loader.
/// </summary>
public class Loader2dAnimation : UiFrameAnimation
{
}
