using Pellam.Engine;

namespace Pellam.Desktop.Demo;

/// <summary>
/// Writes moving colour bands into a texture a few times a second, as a video layer would write
/// frames: it shows that textures changed on the CPU reach the screen.
/// </summary>
public sealed class AnimatedTexture : Behaviour
{
    private double next;

    public Texture2D? Texture { get; set; }

    public float FramesPerSecond { get; set; } = 15f;

    protected override void Update()
    {
        var t = Texture;
        if (t is null || Time.ElapsedAsDouble < next) return;
        next = Time.ElapsedAsDouble + 1.0 / FramesPerSecond;
        DemoArt.PaintBands(t, (float)Time.ElapsedAsDouble);
        t.MarkChanged();
    }
}
