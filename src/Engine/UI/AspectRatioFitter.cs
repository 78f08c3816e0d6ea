using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// Keeps the element at <see cref="AspectRatio"/> (width ÷ height) by sizing one side from the
/// other, or by fitting inside / covering the parent. Applies when enabled, when its settings
/// change and after every frame's updates (so parent and screen size changes follow).
/// </summary>
public sealed class AspectRatioFitter : UiBehaviour
{
    private AspectMode aspectMode;
    private float aspectRatio = 1f;

    public AspectMode AspectMode
    {
        get => aspectMode;
        set
        {
            aspectMode = value;
            Apply();
        }
    }

    /// <summary>Width divided by height (kept above zero).</summary>
    public float AspectRatio
    {
        get => aspectRatio;
        set
        {
            aspectRatio = value > 1e-4f && float.IsFinite(value) ? value : 1e-4f;
            Apply();
        }
    }

    protected internal override void OnEnable() => Apply();

    protected internal override void LateUpdate() => Apply();

    /// <summary>Sizes the element now.</summary>
    public void Apply()
    {
        if (!IsActiveAndEnabled || aspectMode == AspectMode.None) return;
        var rt = RectTransform;
        var parent = rt.ParentSize;
        switch (aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, rt.Size.X / aspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, rt.Size.Y * aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                {
                    if (parent.X <= 0 || parent.Y <= 0) return;
                    var wider = parent.X / parent.Y > aspectRatio;
                    // Fit: a parent wider than the ratio limits the height; envelope: the other way round.
                    var byHeight = aspectMode == AspectMode.FitInParent ? wider : !wider;
                    var size = byHeight ? new Vector2(parent.Y * aspectRatio, parent.Y) : new Vector2(parent.X, parent.X / aspectRatio);
                    rt.AnchorMin = Vector2.Zero;
                    rt.AnchorMax = Vector2.One;
                    rt.AnchoredPosition = Vector2.Zero;
                    rt.SizeDelta = size - parent;
                    break;
                }
        }
    }
}
