using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// A frame animation on a 3D surface: the main texture of its renderer's material steps through
/// <see cref="frames"/>. Disabling the component freezes the current frame (the audio layer's
/// visualisation stops with the sound this way).
/// </summary>
public class SpriteAnimation : Behaviour
{
    public List<Texture2D> frames = new();
    public int framesPerSecond = 10;

    [NonCloned] private MeshRenderer? surface;

    protected override void Update()
    {
        var i = FrameClock.Current(framesPerSecond, frames.Count);
        if (i < 0) return;
        surface ??= GetComponent<MeshRenderer>();
        var material = surface?.Material;
        if (material is not null && !ReferenceEquals(material.MainTexture, frames[i])) material.MainTexture = frames[i];
    }
}
