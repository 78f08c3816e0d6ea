using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.Desktop.CameraSources;

/// <summary>
/// Moves the simulated phone: right-drag pans, Alt+wheel or +/- goes nearer or further, W/S
/// tilt, Q/E roll, arrows nudge (which trigger lies on the desk is the desk panel's). Keys are left
/// to the app while a text field has the focus. While the app has the gyroscope on, the phone's
/// tilting and rolling are its rotation rate (radians per second about the phone's x and z).
/// </summary>
public sealed class SimulatorControls(DeskSimulator simulator) : EngineSystem
{
    public override int Order => -400;

    /// <summary>Degrees per second a held W/S tilts and a held Q/E rolls the phone.</summary>
    public const float TiltRate = 40f, RollRate = 60f;

    public override void BeforeUpdate()
    {
        var input = World.Input;
        simulator.SetViewShape(World.Screen.Width, World.Screen.Height);
        if (input.GetMouseButton(1))
        {
            var d = input.PointerDelta / MathF.Max(1, World.Screen.Height) * simulator.Distance;
            simulator.Move(new Vector2(d.X, -d.Y));
        }
        if (input.ScrollDelta != 0 && (input.GetKey("LeftAlt") || input.GetKey("RightAlt")))
            simulator.Move(Vector2.Zero, MathF.Pow(0.9f, input.ScrollDelta));
        var typing = TextHasFocus();
        var dt = World.Time.UnscaledDeltaTime;
        float tilt = 0f, roll = 0f;
        if (!typing)
        {
            if (input.GetKey("W")) tilt -= TiltRate;
            if (input.GetKey("S")) tilt += TiltRate;
            if (input.GetKey("Q")) roll -= RollRate;
            if (input.GetKey("E")) roll += RollRate;
        }
        if (tilt != 0f || roll != 0f) simulator.Move(Vector2.Zero, 1f, tilt * dt, roll * dt);
        if (input.GyroEnabled) input.FeedGyro(new Vector3(tilt, 0f, roll) * (MathF.PI / 180f), input.GyroAttitude);
        if (typing) return;
        if (input.GetKey("Left")) simulator.Move(new Vector2(-0.6f * dt, 0));
        if (input.GetKey("Right")) simulator.Move(new Vector2(0.6f * dt, 0));
        if (input.GetKey("Up")) simulator.Move(new Vector2(0, -0.6f * dt));
        if (input.GetKey("Down")) simulator.Move(new Vector2(0, 0.6f * dt));
        if (input.GetKey("Equal") || input.GetKey("KeypadAdd") || input.GetKey("PageUp")) simulator.Move(Vector2.Zero, MathF.Pow(0.5f, dt));
        if (input.GetKey("Minus") || input.GetKey("KeypadSubtract") || input.GetKey("PageDown")) simulator.Move(Vector2.Zero, MathF.Pow(2f, dt));
    }

    private bool TextHasFocus() => EventSystem.Of(World)?.CurrentSelectedGameObject?.GetComponent<InputField>() is not null;
}
