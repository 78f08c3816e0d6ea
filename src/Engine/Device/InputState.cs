using System.Numerics;

namespace Pellam.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame. Positions are screen pixels, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1);

/// <summary>
/// What the user does this frame, as the host reports it: touches, the pointer, keys, typed
/// text, the gyroscope. Hosts write with the Feed methods before the frame; components read.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> touches = new();
    private readonly HashSet<string> keysDown = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> keysHeld = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> keysUp = new(StringComparer.OrdinalIgnoreCase);
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] buttonsDown = new bool[3];
    private readonly bool[] buttonsUp = new bool[3];

    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Text typed this frame, in order.</summary>
    public string TypedText { get; private set; } = "";

    public bool GyroEnabled { get; set; }

    /// <summary>Rotation rate in degrees per second about x, y, z.</summary>
    public Vector3 GyroRotationRate { get; private set; }

    public Quaternion GyroAttitude { get; private set; } = Quaternion.Identity;

    public bool GetMouseButton(int button) => button is >= 0 and < 3 && buttons[button];

    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && buttonsDown[button];

    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && buttonsUp[button];

    /// <summary>Key names as the host spells them ("Escape", "Return", "A", "Left" …).</summary>
    public bool GetKeyDown(string key) => keysDown.Contains(key);

    public bool GetKey(string key) => keysHeld.Contains(key);

    public bool GetKeyUp(string key) => keysUp.Contains(key);

    /// <summary>
    /// Pointer axes as a phone reports finger movement: pixels moved this frame by the primary
    /// touch (or the mouse while a button is held).
    /// </summary>
    public float GetAxis(string axis) => axis switch
    {
        "Mouse X" => PointerDelta.X,
        "Mouse Y" => PointerDelta.Y,
        "Mouse ScrollWheel" => ScrollDelta,
        _ => 0f,
    };

    public Vector2 PointerDelta { get; private set; }

    // --- host side ---------------------------------------------------------------------

    /// <summary>Clears the per-frame events; the host calls it before feeding a new frame.</summary>
    public void BeginFrame()
    {
        touches.Clear();
        keysDown.Clear();
        keysUp.Clear();
        Array.Clear(buttonsDown);
        Array.Clear(buttonsUp);
        ScrollDelta = 0f;
        TypedText = "";
        PointerDelta = Vector2.Zero;
    }

    public void FeedTouch(Touch touch) => touches.Add(touch);

    public void FeedMouse(Vector2 position, bool[]? heldButtons = null)
    {
        PointerDelta += position - MousePosition;
        MousePosition = position;
        if (heldButtons is null) return;
        for (var i = 0; i < 3 && i < heldButtons.Length; i++)
        {
            if (heldButtons[i] && !buttons[i]) buttonsDown[i] = true;
            if (!heldButtons[i] && buttons[i]) buttonsUp[i] = true;
            buttons[i] = heldButtons[i];
        }
    }

    public void FeedScroll(float delta) => ScrollDelta += delta;

    public void FeedKey(string key, bool down)
    {
        if (down)
        {
            if (keysHeld.Add(key)) keysDown.Add(key);
        }
        else if (keysHeld.Remove(key))
        {
            keysUp.Add(key);
        }
    }

    public void FeedText(string text) => TypedText += text;

    public void FeedGyro(Vector3 rotationRate, Quaternion attitude)
    {
        GyroRotationRate = rotationRate;
        GyroAttitude = attitude;
    }
}
