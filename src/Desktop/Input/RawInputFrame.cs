using System.Numerics;
using System.Text;

namespace Pellam.Desktop.Input;

/// <summary>
/// What the mouse and keyboard did during one frame, in window pixels with the origin at the
/// top-left (as the window system reports them). Reused from frame to frame.
/// </summary>
public sealed class RawInputFrame
{
    public Vector2 Pointer;

    public bool Left;

    public bool Right;

    public bool Middle;

    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public float Wheel;

    /// <summary>The pinch modifier (Ctrl) is held.</summary>
    public bool PinchModifier;

    /// <summary>Key changes this frame, in order: engine key name and whether it went down.</summary>
    public readonly List<(string Key, bool Down)> Keys = new();

    public readonly StringBuilder Text = new();

    public void Clear()
    {
        Wheel = 0;
        Keys.Clear();
        Text.Clear();
    }
}
