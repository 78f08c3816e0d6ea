using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pellam.Engine.UI;

/// <summary>
/// The UI of one world: its live canvases, the draw list hosts paint from, the raycast that
/// pointer routing and the 3D tap system ask, and the text measurer text layout uses.
/// </summary>
public sealed class UiContext
{
    private static readonly ConditionalWeakTable<World, UiContext> Contexts = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> groups = new();
    private List<UiDrawItem>? scratch = new();
    private long sequence;
    private ITextMeasurer textMeasurer = ApproximateTextMeasurer.Instance;

    private UiContext(World world)
    {
        World = world;
    }

    public static UiContext For(World world) => Contexts.GetValue(world, static w => new UiContext(w));

    public World World { get; }

    /// <summary>Measures text for layout and best fit; the window plugs its font metrics here.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => textMeasurer;
        set => textMeasurer = value ?? ApproximateTextMeasurer.Instance;
    }

    /// <summary>Live canvases in the order they went live.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.Sequence = ++sequence;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Every graphic to draw this moment, bottom first.</summary>
    public List<UiDrawItem> BuildDrawList()
    {
        var list = new List<UiDrawItem>();
        BuildDrawList(list);
        return list;
    }

    public void BuildDrawList(List<UiDrawItem> output)
    {
        output.Clear();
        groups.Clear();
        foreach (var c in canvases)
        {
            if ((c.IsRootCanvas || c.OverrideSorting) && c.IsShown) groups.Add(c);
        }
        // Stable: equal orders keep the order in which the canvases went live.
        groups.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence));
        foreach (var g in groups)
        {
            var (alpha, clip, blocks) = g.IsRootCanvas ? (1f, (Rect?)null, true) : Inherited(g.GameObject);
            var rt = g.RectTransform;
            var (size, toCanvas) = g.IsRootCanvas ? rt.ResolveAsRoot(g) : (rt.Size, rt.LocalToCanvasMatrix);
            var frame = new Frame(g, g.ScaleFactor, alpha, clip, blocks, size, rt.Pivot, toCanvas);
            Visit(g.GameObject, frame, output, true);
        }
        groups.Clear();
    }

    /// <summary>The raycast targets under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var items = scratch ?? new List<UiDrawItem>();
        scratch = null; // a graphic's raycast could come back here; it then gets its own list
        try
        {
            BuildDrawList(items);
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                if (!item.BlocksRaycasts || !item.Graphic.RaycastTarget) continue;
                if (item.Clip is { } clip && !clip.Contains(screenPoint)) continue;
                if (!item.Contains(screenPoint) || !item.Graphic.IsRaycastLocationValid(screenPoint)) continue;
                results.Add(new RaycastResult(item.Graphic, item.Canvas, item.Index));
            }
        }
        finally
        {
            items.Clear();
            scratch = items;
        }
    }

    /// <summary>The topmost raycast target under a screen point.</summary>
    public RaycastResult? Raycast(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>(4);
        RaycastAll(screenPoint, results);
        return results.Count > 0 ? results[0] : null;
    }

    /// <summary>What a subtree inherits while walking down: its group, fading, clipping and the nearest rect's layout.</summary>
    private readonly record struct Frame(Canvas Group, float Scale, float Alpha, Rect? Clip, bool Blocks, Vector2 Size, Vector2 Pivot, Matrix3x2 ToCanvas);

    // Layout is resolved on the way down, once per element, instead of up the tree per element.
    private static void Visit(GameObject go, Frame frame, List<UiDrawItem> output, bool isGroupRoot)
    {
        if (!go.ActiveInHierarchy) return;
        var components = go.Components;
        RectTransform? rt = null;
        Graphic? anyGraphic = null;
        Canvas? nested = null;
        CanvasGroup? group = null;
        RectMask? mask = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform r: rt ??= r; break;
                case Graphic g: anyGraphic ??= g; break;
                case Canvas c: nested ??= c; break;
                case CanvasGroup cg: group ??= cg; break;
                case RectMask m: mask ??= m; break;
            }
        }
        if (!isGroupRoot && nested is not null && (!nested.IsActiveAndEnabled || nested.OverrideSorting)) return;
        if (rt is null && anyGraphic is not null) rt = anyGraphic.RectTransform;
        if (rt is not null && !isGroupRoot)
        {
            var (size, toCanvas) = rt.ResolveUnder(frame.Size, frame.Pivot, frame.ToCanvas);
            frame = frame with { Size = size, Pivot = rt.Pivot, ToCanvas = toCanvas };
        }
        if (group is not null && group.Enabled)
        {
            frame = group.IgnoreParentGroups
                ? frame with { Alpha = group.Alpha, Blocks = group.BlocksRaycasts }
                : frame with { Alpha = frame.Alpha * group.Alpha, Blocks = frame.Blocks && group.BlocksRaycasts };
        }
        var toScreen = frame.ToCanvas * Matrix3x2.CreateScale(frame.Scale);
        var rect = rt?.RectFor(frame.Size) ?? default;
        if (anyGraphic is not null)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic g && g.IsActiveAndEnabled)
                    output.Add(new UiDrawItem(g, frame.Group, output.Count, frame.Alpha, frame.Clip, frame.Blocks, toScreen, rect));
            }
        }
        if (mask is not null && mask.IsActiveAndEnabled && rt is not null)
        {
            var r = RectTransform.Bounds(rect, toScreen);
            frame = frame with { Clip = frame.Clip is { } c ? Intersect(c, r) : r };
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i].GameObject, frame, output, false);
    }

    private static void ApplyGroup(GameObject go, ref float alpha, ref bool blocks)
    {
        var cg = go.GetComponent<CanvasGroup>();
        if (cg is null || !cg.Enabled) return;
        if (cg.IgnoreParentGroups)
        {
            alpha = cg.Alpha;
            blocks = cg.BlocksRaycasts;
        }
        else
        {
            alpha *= cg.Alpha;
            blocks &= cg.BlocksRaycasts;
        }
    }

    private static void ApplyMask(GameObject go, ref Rect? clip)
    {
        var mask = go.GetComponent<RectMask>();
        if (mask is null || !mask.IsActiveAndEnabled) return;
        var r = mask.RectTransform.ScreenRect;
        clip = clip is { } c ? Intersect(c, r) : r;
    }

    // A nested canvas drawn as its own group still fades and clips with the tree it sits in.
    private static (float Alpha, Rect? Clip, bool Blocks) Inherited(GameObject go)
    {
        var chain = new List<GameObject>();
        for (var t = go.Transform.Parent; t is not null; t = t.Parent) chain.Add(t.GameObject);
        var alpha = 1f;
        Rect? clip = null;
        var blocks = true;
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            ApplyGroup(chain[i], ref alpha, ref blocks);
            ApplyMask(chain[i], ref clip);
        }
        return (alpha, clip, blocks);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }
}
