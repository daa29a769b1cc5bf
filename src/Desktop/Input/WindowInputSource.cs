using System.Numerics;
using Morrowcrate.Platform.Input;
using Raylib_cs;
using EngineMouse = Morrowcrate.Platform.Input.MouseButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Morrowcrate.Desktop.Input;

/// <summary>Reads the window's keyboard, mouse and typed text into the engine's input frame.</summary>
public sealed class WindowInputSource : IInputSource
{
    public void Poll(InputFrame frame)
    {
        var map = KeyMap.ToNative;
        for (int i = 1; i < map.Length; i++)
            if (map[i] != KeyboardKey.Null && Raylib.IsKeyDown(map[i])) frame.Keys[i] = true;
        frame.Buttons[(int)EngineMouse.Left] |= Raylib.IsMouseButtonDown(RlMouse.Left);
        frame.Buttons[(int)EngineMouse.Right] |= Raylib.IsMouseButtonDown(RlMouse.Right);
        frame.Buttons[(int)EngineMouse.Middle] |= Raylib.IsMouseButtonDown(RlMouse.Middle);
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
}
