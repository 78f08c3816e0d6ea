using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>Keeps the active children in one centred row, <see cref="spacing"/> apart (the gallery's page dots).</summary>
public class RowLayout : Behaviour
{
    public float spacing = 56f;

    protected override void LateUpdate()
    {
        var shown = 0;
        foreach (var child in Transform.Children)
            if (child.GameObject.ActiveSelf) shown++;
        var x = -(shown - 1) * spacing / 2f;
        foreach (var child in Transform.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            child.LocalPosition = new Vector3(x, 0, 0);
            x += spacing;
        }
    }
}
