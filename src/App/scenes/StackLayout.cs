using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>Stacks the active children from the top down, <see cref="spacing"/> apart, each at its own height.</summary>
public class StackLayout : Behaviour
{
    public float spacing = 20f;

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var y = 0f;
        foreach (var child in Transform.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            var rt = RectTransform.Ensure(child.GameObject);
            var height = rt.SizeDelta.Y;
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y - height / 2);
            y -= height + spacing;
        }
    }
}
