namespace Pellam.Engine;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    /// <summary>Follows the device (here: the window's shape), within the allowed orientations.</summary>
    AutoRotation,
}

/// <summary>Size and orientation of the screen; the host reports size changes, the app asks for orientations.</summary>
public sealed class ScreenState
{
    private ScreenOrientation requested = ScreenOrientation.AutoRotation;

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    public float Dpi { get; set; } = 160f;

    /// <summary>What the app asked for; <see cref="ScreenOrientation.AutoRotation"/> lets the screen follow the device.</summary>
    public ScreenOrientation Orientation
    {
        get => requested;
        set
        {
            if (requested == value) return;
            requested = value;
            OrientationRequested?.Invoke(value);
        }
    }

    /// <summary>The orientation the screen shows now, derived from its shape.</summary>
    public ScreenOrientation CurrentOrientation => Width > Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    public bool AutorotateToPortrait { get; set; } = true;

    public bool AutorotateToPortraitUpsideDown { get; set; }

    public bool AutorotateToLandscapeLeft { get; set; } = true;

    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Raised when the app asks for an orientation; the host changes the window.</summary>
    public event Action<ScreenOrientation>? OrientationRequested;

    public event Action<int, int>? Resized;

    /// <summary>Host side: the window's client size changed.</summary>
    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Resized?.Invoke(Width, Height);
    }
}
