using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// Lifts other screen pieces by its own height while its object shows (a bar along the bottom
/// edge over a layer's own bottom bar), so both stay in reach; they drop back when it goes.
/// </summary>
public class LiftWhileShown : Behaviour
{
    public List<RectTransform> lifted = new();

    private float by;

    protected override void OnEnable()
    {
        by = RectTransform.Ensure(GameObject).SizeDelta.Y;
        foreach (var rt in lifted) rt.AnchoredPosition += new Vector2(0, by);
    }

    protected override void OnDisable()
    {
        foreach (var rt in lifted) rt.AnchoredPosition -= new Vector2(0, by);
    }
}
