using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the screen (screen-space overlay). Canvases draw in
/// ascending <see cref="SortingOrder"/>, later ones on top; inside a canvas children draw after
/// their parents and later siblings over earlier ones. Disabling the canvas hides its tree and
/// takes it out of pointer routing. A canvas inside another one is part of its parent's drawing
/// unless it overrides the sorting.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    private float scaleFactor = 1f;
    [NonCloned] internal long Sequence;

    /// <summary>Draw order among canvases; higher draws on top and is hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: draw as its own group at <see cref="SortingOrder"/> instead of inside its parent.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Canvas units to screen pixels: from an enabled <see cref="CanvasScaler"/> on the root canvas, else this value.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (root != this) return root.ScaleFactor;
            var scaler = GameObject.GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.Enabled) return scaler.ComputeScaleFactor(World.Screen.Width, World.Screen.Height);
            return scaleFactor;
        }
        set => scaleFactor = value > 1e-4f ? value : 1e-4f;
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest canvas among the parents.</summary>
    public Canvas? ParentCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>();

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p is not null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>Size of a root canvas in canvas units: the screen divided by the scale factor.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var s = ScaleFactor;
            return new Vector2(World.Screen.Width / s, World.Screen.Height / s);
        }
    }

    /// <summary>True when the canvas and every canvas above it are enabled on active objects.</summary>
    public bool IsShown
    {
        get
        {
            for (Canvas? c = this; c is not null; c = c.ParentCanvas)
                if (!c.IsActiveAndEnabled) return false;
            return true;
        }
    }

    protected internal override void OnEnable() => UiContext.For(World).Register(this);

    protected internal override void OnDisable() => UiContext.For(World).Unregister(this);
}
