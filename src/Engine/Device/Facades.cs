namespace Pellam.Engine;

/// <summary>The current world's input.</summary>
public static class Input
{
    public static InputState Current => World.Current.Input;
}

/// <summary>The current world's screen.</summary>
public static class Screen
{
    public static ScreenState Current => World.Current.Screen;

    public static int Width => Current.Width;

    public static int Height => Current.Height;
}

/// <summary>The current world's application facts and quitting.</summary>
public static class Application
{
    public static ApplicationInfo Current => World.Current.Application;

    public static void OpenUrl(string url) => Current.OpenUrl(url);

    public static void Quit() => World.Current.Quit();
}
