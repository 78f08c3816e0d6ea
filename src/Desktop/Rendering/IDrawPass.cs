namespace Pellam.Desktop.Rendering;

/// <summary>One layer of the picture, drawn back to front by ascending <see cref="Order"/>.</summary>
public interface IDrawPass
{
    int Order { get; }

    void Draw(FrameContext frame);
}
