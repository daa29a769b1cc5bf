using System.Numerics;
using Morrowcrate.Platform.Input;
using Raylib_cs;
using EngineMouse = Morrowcrate.Platform.Input.MouseButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Morrowcrate.Desktop.Input;

/// <summary>
/// Reads the window's keyboard, mouse and typed text into the engine's input frame. Every key press
/// is reported, also one released again before the frame began (from the window library's queue of
/// pressed keys); so is every mouse button press where the display tells them one by one
/// (<see cref="X11ButtonLatch"/>), else the buttons' state at the start of the frame.
/// </summary>
public sealed class WindowInputSource : IInputSource, IDisposable
{
    private readonly X11ButtonLatch? _buttons = X11ButtonLatch.TryOpen();

    /// <summary>Whether mouse clicks inside one frame are seen (the display reports each press).</summary>
    public bool SeesEveryClick => _buttons is not null;

    public void Poll(InputFrame frame)
    {
        var map = KeyMap.ToNative;
        for (int i = 1; i < map.Length; i++)
            if (map[i] != KeyboardKey.Null && Raylib.IsKeyDown(map[i])) frame.Keys[i] = true;
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            if (KeyMap.FromNative(k) is var key and not Key.None) frame.KeyPresses[(int)key]++;
        if (_buttons is not null)
        {
            // The button state comes from the same ordered stream as the presses, so the two always agree.
            _buttons.Drain(frame.ButtonPresses, frame.Buttons, accept: Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen());
        }
        else
        {
            frame.Buttons[(int)EngineMouse.Left] |= Raylib.IsMouseButtonDown(RlMouse.Left);
            frame.Buttons[(int)EngineMouse.Right] |= Raylib.IsMouseButtonDown(RlMouse.Right);
            frame.Buttons[(int)EngineMouse.Middle] |= Raylib.IsMouseButtonDown(RlMouse.Middle);
        }
        frame.MousePosition = Raylib.GetMousePosition();
        frame.MouseDelta += Raylib.GetMouseDelta();
        frame.Wheel += Raylib.GetMouseWheelMove();
        frame.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++) frame.Touches.Add(new TouchPoint(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x20 || c == 0x7f) continue;
            if (c <= 0xFFFF) frame.Typed.Add((char)c);
            else frame.Typed.AddRange(char.ConvertFromUtf32(c));
        }
    }

    public void Dispose() => _buttons?.Dispose();
}
