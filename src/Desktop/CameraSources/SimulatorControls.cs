using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.Desktop.CameraSources;

/// <summary>
/// Moves the simulated phone: right-drag pans, Alt+wheel or +/- goes nearer or further, W/S
/// tilt, Q/E roll, arrows nudge (which trigger lies on the desk is the desk panel's). Keys are left
/// to the app while a text field has the focus.
/// </summary>
public sealed class SimulatorControls(DeskSimulator simulator) : EngineSystem
{
    public override int Order => -400;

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
        if (TextHasFocus()) return;
        var dt = World.Time.UnscaledDeltaTime;
        if (input.GetKey("W")) simulator.Move(Vector2.Zero, 1f, -40f * dt);
        if (input.GetKey("S")) simulator.Move(Vector2.Zero, 1f, 40f * dt);
        if (input.GetKey("Q")) simulator.Move(Vector2.Zero, 1f, 0f, -60f * dt);
        if (input.GetKey("E")) simulator.Move(Vector2.Zero, 1f, 0f, 60f * dt);
        if (input.GetKey("Left")) simulator.Move(new Vector2(-0.6f * dt, 0));
        if (input.GetKey("Right")) simulator.Move(new Vector2(0.6f * dt, 0));
        if (input.GetKey("Up")) simulator.Move(new Vector2(0, -0.6f * dt));
        if (input.GetKey("Down")) simulator.Move(new Vector2(0, 0.6f * dt));
        if (input.GetKey("Equal") || input.GetKey("KeypadAdd") || input.GetKey("PageUp")) simulator.Move(Vector2.Zero, MathF.Pow(0.5f, dt));
        if (input.GetKey("Minus") || input.GetKey("KeypadSubtract") || input.GetKey("PageDown")) simulator.Move(Vector2.Zero, MathF.Pow(2f, dt));
    }

    private bool TextHasFocus() => EventSystem.Of(World)?.CurrentSelectedGameObject?.GetComponent<InputField>() is not null;
}
