using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>Steps the UI image on its own object through <see cref="frames"/>, one sprite per tick. Disabled, it holds its frame.</summary>
public abstract class UiFrameAnimation : Behaviour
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
