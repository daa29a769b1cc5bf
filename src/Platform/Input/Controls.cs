/*
 * Forwards static calls to the input layer of whichever world is current, so callers need no
 * reference to it. It keeps no state: every member goes through System.
 */
using System.Numerics;

namespace Morrowcrate.Platform.Input;

/// <summary>Static view of the current world's input layer.</summary>
public static class Controls
{
    /// <summary>
    /// Looked up on each access, not cached, so a change of World.Current takes effect at the next
    /// call.
    /// </summary>
    public static InputSystem System => World.Current.Service<InputSystem>() ?? throw new InvalidOperationException("The world has no input layer.");
    public static float Axis(string name) => System.Axis(name);
    public static float AxisRaw(string name) => System.AxisRaw(name);
    public static bool IsHeld(Key key) => System.IsHeld(key);
    public static bool WasPressed(Key key) => System.WasPressed(key);
    public static bool WasReleased(Key key) => System.WasReleased(key);
    public static bool IsHeld(MouseButton b) => System.IsHeld(b);
    public static bool WasPressed(MouseButton b) => System.WasPressed(b);
    public static bool WasReleased(MouseButton b) => System.WasReleased(b);
    public static bool IsButtonHeld(string name) => System.IsButtonHeld(name);
    /// <summary>
    /// Edge of the whole button, not of one binding: pressing a second bound key while the first is
    /// held gives no new press.
    /// </summary>
    public static bool WasButtonPressed(string name) => System.WasButtonPressed(name);
    public static Vector2 MousePosition => System.MousePosition;
    public static bool CursorLocked { get => System.CursorLocked; set => System.CursorLocked = value; }
    public static bool CursorVisible { get => System.CursorVisible; set => System.CursorVisible = value; }
}
