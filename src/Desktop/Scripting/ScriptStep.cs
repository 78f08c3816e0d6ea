using Pellam.Engine;

namespace Pellam.Desktop.Scripting;

/// <summary>One line of a host script. <see cref="Line"/> and <see cref="Text"/> point back at the source.</summary>
public abstract record ScriptStep
{
    public int Line { get; init; }

    public string Text { get; init; } = "";
}

public sealed record WaitStep(double Seconds) : ScriptStep;

public sealed record FramesStep(int Count) : ScriptStep;

public sealed record TapStep(ScriptPoint Point) : ScriptStep;

/// <summary>The wheel turned by <paramref name="Notches"/> (positive away from the user) with the pointer at a point.</summary>
public sealed record WheelStep(ScriptPoint Point, float Notches) : ScriptStep;

public sealed record TapObjectStep(string Name) : ScriptStep;

public sealed record DragStep(ScriptPoint From, ScriptPoint To, int Frames) : ScriptStep;

public sealed record KeyStep(string Key) : ScriptStep;

public sealed record TypeStep(string Value) : ScriptStep;

/// <summary>The phone screen as PNG, or with <paramref name="WholeWindow"/> the window with the desk panel beside it.</summary>
public sealed record ScreenshotStep(string Path, bool WholeWindow = false) : ScriptStep;

public sealed record AssertActiveStep(string Name, bool Expected) : ScriptStep;

public sealed record AssertTextStep(string Name, string Expected) : ScriptStep;

public sealed record WaitActiveStep(string Name, double TimeoutSeconds) : ScriptStep;

public sealed record AssertLogStep(string Fragment) : ScriptStep;

public sealed record AssertNoErrorsStep : ScriptStep;

public sealed record OrientationStep(ScreenOrientation Orientation) : ScriptStep;

public sealed record ResizeStep(int Width, int Height) : ScriptStep;

public sealed record SceneStep(string Name) : ScriptStep;

public sealed record QuitStep : ScriptStep;

public sealed record ReleaseMediaStep : ScriptStep;
