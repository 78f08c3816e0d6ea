using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent's rectangle. Anchors are fractions of the parent's
/// rectangle (min and max corner); the element's size is the anchors' span plus
/// <see cref="SizeDelta"/>; its <see cref="Pivot"/> (a fraction of its own size) sits at the
/// anchors' point plus <see cref="AnchoredPosition"/>. On top of that layout the object's own
/// <see cref="Engine.Transform"/> adds its local position (x, y) as an offset and its local
/// rotation and scale (used by animations and by zooming).
/// <para>Canvas space: canvas units with the origin at the bottom-left of the root canvas. Screen
/// space: pixels with the origin at the bottom-left, canvas space times the canvas's scale factor.</para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f);
    private Vector2 anchorMax = new(0.5f);
    private Vector2 pivot = new(0.5f);
    private Vector2 sizeDelta = new(100f);
    private Vector2 anchoredPosition;

    /// <summary>The object's rect transform, added when missing.</summary>
    public static RectTransform Ensure(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = value;
    }

    /// <summary>Fraction of the element's own size that stays put when it resizes; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    /// <summary>Size added to the anchors' span (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>Offset of the pivot from the anchors' reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => anchoredPosition = value;
    }

    /// <summary>Distance of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize;
        if (axis == RectAxis.Horizontal) sizeDelta.X = size - (anchorMax.X - anchorMin.X) * parent.X;
        else sizeDelta.Y = size - (anchorMax.Y - anchorMin.Y) * parent.Y;
    }

    /// <summary>The nearest rect transform among the parents (plain transforms in between are passed through).</summary>
    public RectTransform? ParentRect
    {
        get
        {
            if (IsRootCanvas(out _)) return null;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var r = t.GameObject.GetComponent<RectTransform>();
                if (r is not null) return r;
            }
            return null;
        }
    }

    /// <summary>The root canvas this element is laid out in, if any.</summary>
    public Canvas? RootCanvas => GameObject.GetComponentInParent<Canvas>()?.RootCanvas;

    /// <summary>The element's size in its own units (before its transform's scale).</summary>
    public Vector2 Size => Resolve().Size;

    public Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>The element's rectangle in its own space, relative to its pivot.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Maps points of the element's own space to canvas space (row vectors: canvas = local * M).</summary>
    public Matrix3x2 LocalToCanvasMatrix => Resolve().ToCanvas;

    /// <summary>Maps points of the element's own space to screen pixels.</summary>
    public Matrix3x2 LocalToScreenMatrix
    {
        get
        {
            var (_, toCanvas) = Resolve();
            return toCanvas * Matrix3x2.CreateScale(ScaleFactor);
        }
    }

    /// <summary>Canvas units to screen pixels for this element's root canvas (1 outside any canvas).</summary>
    public float ScaleFactor => RootCanvas?.ScaleFactor ?? 1f;

    /// <summary>Screen pixels per unit of the element's own space (vertical axis; text sizes use it).</summary>
    public float PixelScale
    {
        get
        {
            var m = LocalToScreenMatrix;
            return MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        }
    }

    /// <summary>Turn of the element on screen, degrees counter-clockwise.</summary>
    public float ScreenRotation
    {
        get
        {
            var m = LocalToScreenMatrix;
            return MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        }
    }

    /// <summary>Axis-aligned bounds of the element in canvas space.</summary>
    public Rect CanvasRect => Bounds(Rect, LocalToCanvasMatrix);

    /// <summary>Axis-aligned bounds of the element in screen pixels (origin bottom-left).</summary>
    public Rect ScreenRect => Bounds(Rect, LocalToScreenMatrix);

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetScreenCorners()
    {
        var r = Rect;
        var m = LocalToScreenMatrix;
        return new[]
        {
            Vector2.Transform(new Vector2(r.X, r.Y), m),
            Vector2.Transform(new Vector2(r.X, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.Y), m),
        };
    }

    /// <summary>Converts a screen point into the element's own space; false when the element is squashed to nothing.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreenMatrix, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public Vector2 LocalToScreenPoint(Vector2 local) => Vector2.Transform(local, LocalToScreenMatrix);

    /// <summary>True when the screen point lies on the element (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocal(screen, out var local) && Rect.Contains(local);

    internal static Rect Bounds(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    private bool IsRootCanvas(out Canvas canvas)
    {
        var c = GameObject.GetComponent<Canvas>();
        canvas = c!;
        return c is not null && c.IsRootCanvas;
    }

    // Walks up once: sizes come down from the root, the matrix composes on the way back.
    private (Vector2 Size, Matrix3x2 ToCanvas) Resolve()
    {
        if (IsRootCanvas(out var canvas)) return ResolveAsRoot(canvas);
        var parent = ParentRect;
        if (parent is null) return ResolveUnder(Vector2.Zero, Vector2.Zero, Matrix3x2.Identity);
        var (parentSize, parentToCanvas) = parent.Resolve();
        return ResolveUnder(parentSize, parent.pivot, parentToCanvas);
    }

    internal (Vector2 Size, Matrix3x2 ToCanvas) ResolveAsRoot(Canvas canvas)
    {
        var s = canvas.CanvasSize;
        return (s, Matrix3x2.CreateTranslation(pivot * s));
    }

    /// <summary>Layout inside a parent of the given size and pivot whose own space maps to canvas space by <paramref name="parentToCanvas"/>.</summary>
    internal (Vector2 Size, Matrix3x2 ToCanvas) ResolveUnder(Vector2 parentSize, Vector2 parentPivot, Matrix3x2 parentToCanvas)
    {
        var parentMin = -parentPivot * parentSize;
        var size = (anchorMax - anchorMin) * parentSize + sizeDelta;
        var at = parentMin + parentSize * Vector2.Lerp(anchorMin, anchorMax, pivot) + anchoredPosition;
        var t = Transform;
        var lp = t.LocalPosition;
        at += new Vector2(lp.X, lp.Y);
        var rotation = t.LocalRotation;
        var scale = t.LocalScale;
        Matrix3x2 local;
        if (rotation.IsIdentity)
        {
            local = new Matrix3x2(scale.X, 0, 0, scale.Y, at.X, at.Y);
        }
        else
        {
            var turn = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
            local = new Matrix3x2(turn.M11, turn.M12, turn.M21, turn.M22, at.X, at.Y);
        }
        return (size, local * parentToCanvas);
    }

    internal Rect RectFor(Vector2 size) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
}
