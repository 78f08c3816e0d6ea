/*
 * Polls Raylib for one frame and overwrites every field of the reused RawInputFrame, with buttons
 * and Ctrl as held states and keys as changes.
 */
using Raylib_cs;

namespace Pellam.Desktop.Input;

/// <summary>Reads the real mouse and keyboard from the Raylib window.</summary>
public sealed class RaylibInputSource : IInputSource
{
    public void Read(RawInputFrame frame)
    {
        frame.Clear();
        frame.Pointer = Raylib.GetMousePosition();
        frame.Left = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.Right = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.Middle = Raylib.IsMouseButtonDown(MouseButton.Middle);
        frame.Wheel = Raylib.GetMouseWheelMove();
        frame.PinchModifier = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        foreach (var (key, name, repeats) in KeyNames.All)
        {
            if (Raylib.IsKeyPressed(key))
            {
                frame.Keys.Add((name, true));
            }
            else if (repeats && Raylib.IsKeyPressedRepeat(key))
            {
                // A held editing key repeats like a fresh press, as on a phone keyboard.
                frame.Keys.Add((name, false));
                frame.Keys.Add((name, true));
            }
            // Not part of the else chain: a key pressed and released within one frame reports
            // down, then up.
            if (Raylib.IsKeyReleased(key)) frame.Keys.Add((name, false));
        }
        int c;
        // Raylib queues typed characters, and zero means the queue is empty.
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            // Drops control characters and values that are not valid code points; ConvertFromUtf32
            // would throw on surrogates.
            if (c < 0x20 || (c >= 0xD800 && c <= 0xDFFF) || c > 0x10FFFF) continue;
            if (c < 0x10000) frame.Text.Append((char)c);
            else frame.Text.Append(char.ConvertFromUtf32(c));
        }
    }
}
