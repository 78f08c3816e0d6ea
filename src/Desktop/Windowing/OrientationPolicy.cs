using Pellam.Engine;

namespace Pellam.Desktop.Windowing;

/// <summary>
/// What an orientation asked for by the app means for the window's shape: a portrait lock
/// makes it tall, a landscape one wide, automatic rotation keeps whatever the user made it.
/// </summary>
public static class OrientationPolicy
{
    /// <summary>The size the window should take, or null when it may stay as it is.</summary>
    public static (int Width, int Height)? TargetSize(ScreenOrientation requested, int width, int height)
    {
        var wantsTall = requested is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        var wantsWide = requested is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        if (wantsTall && width > height) return (height, width);
        if (wantsWide && height > width) return (height, width);
        return null;
    }
}
