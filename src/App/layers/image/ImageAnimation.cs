namespace Pellam.App;

/// <summary>A frame animation on a UI image: shows one sprite of <see cref="UiFrameAnimation.frames"/> per tick. Disabled, it holds its frame.</summary>
public class ImageAnimation : UiFrameAnimation
{
}
