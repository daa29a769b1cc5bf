using System.Numerics;
using Morrowcrate.Platform.Input;
using Raylib_cs;
using EngineMouse = Morrowcrate.Platform.Input.MouseButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Morrowcrate.Desktop.Input;

/// <summary>
/// Reads the window's keyboard, mouse, typed text and first game pad into the engine's input frame. Every key press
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
        PollPad(frame);
    }

    /// <summary>The window library's pads, in the order it numbers them.</summary>
    public const int PadSlots = 4;

    /// <summary>
    /// The first connected pad: its buttons as held at the start of the frame (the triggers count as
    /// held past the library's own threshold) and both sticks, with Y turned so that up is positive.
    /// </summary>
    private void PollPad(InputFrame frame)
    {
        int pad = -1;
        for (int i = 0; i < PadSlots && pad < 0; i++) if (Raylib.IsGamepadAvailable(i)) pad = i;
        if (pad < 0) return;
        frame.PadConnected = true;
        foreach (var (engine, native) in PadMap)
            frame.PadButtons[(int)engine] |= Raylib.IsGamepadButtonDown(pad, native);
        frame.PadLeftStick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        frame.PadRightStick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
    }

    private static readonly (PadButton Engine, GamepadButton Native)[] PadMap =
    [
        (PadButton.FaceDown, GamepadButton.RightFaceDown), (PadButton.FaceRight, GamepadButton.RightFaceRight),
        (PadButton.FaceLeft, GamepadButton.RightFaceLeft), (PadButton.FaceUp, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
    ];

    public void Dispose() => _buttons?.Dispose();
}
