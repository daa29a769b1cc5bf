using System.Numerics;

namespace Morrowcrate.Platform.Input;

/// <summary>
/// Input driven by code: tests and the autoplay pilot hold keys, press them for one frame,
/// move the mouse and type. Held state persists; per-frame movement is consumed by each poll.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _buttons = new bool[(int)MouseButton.Count];
    private readonly List<Key> _tapKeys = new();
    private readonly List<MouseButton> _tapButtons = new();
    private readonly int[] _keyPresses = new int[(int)Key.Count], _buttonPresses = new int[(int)MouseButton.Count];
    private readonly List<char> _typed = new();
    private readonly SortedDictionary<int, Vector2> _touches = new();
    private Vector2 _mouseDelta;
    private float _wheel;

    public Vector2 MousePosition { get; set; } = new(640, 360);
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public void Hold(Key key) => _held[(int)key] = true;
    public void Release(Key key) => _held[(int)key] = false;
    public void Set(Key key, bool down) => _held[(int)key] = down;
    /// <summary>Holds the key for exactly the next polled frame.</summary>
    public void Tap(Key key) => _tapKeys.Add(key);
    public void Hold(MouseButton b) => _buttons[(int)b] = true;
    public void Release(MouseButton b) => _buttons[(int)b] = false;
    public void Set(MouseButton b, bool down) => _buttons[(int)b] = down;
    public void Tap(MouseButton b) => _tapButtons.Add(b);
    /// <summary>A press and its release both before the next poll (a quick click inside one frame).</summary>
    public void PressAndRelease(MouseButton b) => _buttonPresses[(int)b]++;
    /// <summary>A key pressed and released again before the next poll.</summary>
    public void PressAndRelease(Key key) => _keyPresses[(int)key]++;
    /// <summary>Holds or lets go of a key or mouse binding (a wheel binding only turns the wheel when held down for one poll).</summary>
    public void Set(InputBinding binding, bool down)
    {
        switch (binding.Kind)
        {
            case BindingKind.Key: Set((Key)binding.Code, down); break;
            case BindingKind.Mouse: Set((MouseButton)binding.Code, down); break;
            case BindingKind.Wheel when down: Scroll(binding.Code); break;
        }
    }

    /// <summary>A key or mouse binding down for exactly the next polled frame; a wheel binding one notch its way.</summary>
    public void Tap(InputBinding binding)
    {
        switch (binding.Kind)
        {
            case BindingKind.Key: Tap((Key)binding.Code); break;
            case BindingKind.Mouse: Tap((MouseButton)binding.Code); break;
            case BindingKind.Wheel: Scroll(binding.Code); break;
        }
    }

    public void MoveMouse(Vector2 delta) => _mouseDelta += delta;
    public void Scroll(float notches) => _wheel += notches;
    public void Type(string text) => _typed.AddRange(text);
    /// <summary>Puts a finger down (or moves it) at a window position; it stays until <see cref="Lift"/>.</summary>
    public void Touch(int id, Vector2 position) => _touches[id] = position;
    public void Lift(int id) => _touches.Remove(id);

    public void ReleaseAll()
    {
        Array.Clear(_held);
        Array.Clear(_buttons);
        _tapKeys.Clear();
        _tapButtons.Clear();
        Array.Clear(_keyPresses);
        Array.Clear(_buttonPresses);
    }

    public void Poll(InputFrame frame)
    {
        for (int i = 0; i < _held.Length; i++) frame.Keys[i] |= _held[i];
        for (int i = 0; i < _buttons.Length; i++) frame.Buttons[i] |= _buttons[i];
        for (int i = 0; i < _keyPresses.Length; i++) frame.KeyPresses[i] += _keyPresses[i];
        for (int i = 0; i < _buttonPresses.Length; i++) frame.ButtonPresses[i] += _buttonPresses[i];
        Array.Clear(_keyPresses);
        Array.Clear(_buttonPresses);
        foreach (var k in _tapKeys) frame.Keys[(int)k] = true;
        foreach (var b in _tapButtons) frame.Buttons[(int)b] = true;
        _tapKeys.Clear();
        _tapButtons.Clear();
        frame.MouseDelta += _mouseDelta;
        frame.MousePosition = MousePosition;
        frame.Wheel += _wheel;
        frame.Typed.AddRange(_typed);
        foreach (var (id, p) in _touches) frame.Touches.Add(new TouchPoint(id, p));
        frame.ScreenSize = ScreenSize;
        _mouseDelta = Vector2.Zero;
        _wheel = 0;
        _typed.Clear();
    }
}
