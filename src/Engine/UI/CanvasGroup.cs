namespace Pellam.Engine.UI;

/// <summary>
/// Fades and locks a whole UI subtree: its alpha multiplies every graphic below, and it can
/// make the subtree non-interactable or transparent to pointers.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False makes every selectable below inert.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets pointers pass through the subtree's graphics.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether selectables under <paramref name="go"/> may react, as the groups above it decide.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}
