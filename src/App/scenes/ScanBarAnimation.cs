using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>Scene glue: the scan bar sweeps up and down the screen while it is shown.</summary>
public class ScanBarAnimation : Behaviour
{
    /// <summary>Seconds for one sweep from top to bottom.</summary>
    public float sweepSeconds = 1.6f;

    private float phase;

    protected override void OnEnable() => phase = 0f;

    protected override void Update()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        phase += Time.DeltaTime / sweepSeconds;
        var t = phase % 2f;
        var y = t <= 1f ? t : 2f - t;
        // Anchored at the top; the bar travels over the middle 80 % of the screen.
        rt.AnchorMin = new Vector2(0f, 0.9f - 0.8f * y);
        rt.AnchorMax = new Vector2(1f, 0.9f - 0.8f * y);
    }
}
