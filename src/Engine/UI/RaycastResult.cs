namespace Pellam.Engine.UI;

/// <summary>
/// A UI graphic under a screen point. <see cref="DrawIndex"/> is its place in the draw list
/// (higher is drawn later, on top).
/// </summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, int DrawIndex)
{
    public GameObject GameObject => Graphic.GameObject;

    public int SortingOrder => Canvas.SortingOrder;
}
