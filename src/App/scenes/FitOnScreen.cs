using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// Shrinks a centred card (never enlarges it) so that it stays whole on its screen with a margin:
/// a card laid out for portrait still reads in landscape.
/// </summary>
public class FitOnScreen : Behaviour
{
    public float margin = 24f;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rt) return;
        var room = rt.ParentSize;
        var size = rt.SizeDelta;
        if (size.X <= 0 || size.Y <= 0 || room.X <= 0 || room.Y <= 0) return;
        var s = MathF.Min(1f, MathF.Min((room.X - 2 * margin) / size.X, (room.Y - 2 * margin) / size.Y));
        s = MathF.Max(s, 0.1f);
        if (Transform.LocalScale.X != s) Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
