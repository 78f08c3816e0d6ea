using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>The 2D loading indicator's frame animation: one sprite of <see cref="frames"/> per tick on its UI image.</summary>
public class Loader2dAnimation : Behaviour
{
    public List<Sprite> frames = new();
    public int framesPerSecond = 10;

    [NonCloned] private Image? image;

    protected override void Update()
    {
        var i = FrameClock.Current(framesPerSecond, frames.Count);
        if (i < 0) return;
        image ??= GetComponent<Image>();
        if (image is not null) image.Sprite = frames[i];
    }
}
