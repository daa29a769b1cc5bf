using System.Numerics;

namespace Morrowcrate.Platform.Input;

/// <summary>The raw state an input source reports for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>Keys held at the moment of the poll.</summary>
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] Buttons = new bool[(int)MouseButton.Count];
    /// <summary>
    /// Presses since the previous poll, counted by sources that see each one (held ones included, and
    /// ones already released again). The input layer turns every press into a frame with the key
    /// down, so a press and release between two frames still counts. Sources that only know the held
    /// state leave these at 0.
    /// </summary>
    public readonly int[] KeyPresses = new int[(int)Key.Count];
    public readonly int[] ButtonPresses = new int[(int)MouseButton.Count];
    /// <summary>Cursor position in window pixels, origin top-left.</summary>
    public Vector2 MousePosition;
    /// <summary>Mouse movement this frame in pixels (+X right, +Y down).</summary>
    public Vector2 MouseDelta;
    /// <summary>Wheel movement this frame in notches (+ away from the user).</summary>
    public float Wheel;
    /// <summary>Characters typed this frame, for text fields.</summary>
    public readonly List<char> Typed = new();
    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize = new(1280, 720);
    /// <summary>Fingers on a touch screen this frame (empty without one).</summary>
    public readonly List<TouchPoint> Touches = new();
    /// <summary>Whether a game pad is connected; its buttons and sticks read at rest otherwise.</summary>
    public bool PadConnected;
    /// <summary>Pad buttons held at the poll, and presses since the last one (like the keys).</summary>
    public readonly bool[] PadButtons = new bool[(int)PadButton.Count];
    public readonly int[] PadButtonPresses = new int[(int)PadButton.Count];
    /// <summary>Stick deflections as the pad reports them, each component in [-1, 1], +X right and +Y up.</summary>
    public Vector2 PadLeftStick, PadRightStick;

    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(Buttons);
        Array.Clear(KeyPresses);
        Array.Clear(ButtonPresses);
        MouseDelta = Vector2.Zero;
        Wheel = 0;
        Typed.Clear();
        Touches.Clear();
        PadConnected = false;
        Array.Clear(PadButtons);
        Array.Clear(PadButtonPresses);
        PadLeftStick = PadRightStick = Vector2.Zero;
    }

    public void CopyTo(InputFrame other)
    {
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(Buttons, other.Buttons, Buttons.Length);
        Array.Copy(KeyPresses, other.KeyPresses, KeyPresses.Length);
        Array.Copy(ButtonPresses, other.ButtonPresses, ButtonPresses.Length);
        other.MousePosition = MousePosition;
        other.MouseDelta = MouseDelta;
        other.Wheel = Wheel;
        other.Typed.Clear();
        other.Typed.AddRange(Typed);
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
        other.ScreenSize = ScreenSize;
        other.PadConnected = PadConnected;
        Array.Copy(PadButtons, other.PadButtons, PadButtons.Length);
        Array.Copy(PadButtonPresses, other.PadButtonPresses, PadButtonPresses.Length);
        other.PadLeftStick = PadLeftStick;
        other.PadRightStick = PadRightStick;
    }
}
