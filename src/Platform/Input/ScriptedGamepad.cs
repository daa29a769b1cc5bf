using System.Numerics;

namespace Morrowcrate.Platform.Input;

/// <summary>
/// A game pad driven by code, for tests and pilots: connect it, hold or tap its buttons, push its
/// sticks. It reports what a real pad's backend reports (held buttons, presses, raw stick values);
/// the input layer applies the dead zones and bindings to it exactly as to a real one.
/// </summary>
public sealed class ScriptedGamepad : IInputSource
{
    private readonly bool[] _held = new bool[(int)PadButton.Count];
    private readonly List<PadButton> _taps = new();
    private readonly int[] _presses = new int[(int)PadButton.Count];

    public bool Connected { get; set; } = true;
    /// <summary>Raw deflections, +X right, +Y up; kept until changed.</summary>
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }

    public void Hold(PadButton b) => _held[(int)b] = true;
    public void Release(PadButton b) => _held[(int)b] = false;
    /// <summary>Holds the button for exactly the next polled frame.</summary>
    public void Tap(PadButton b) => _taps.Add(b);
    /// <summary>A press and its release both before the next poll.</summary>
    public void PressAndRelease(PadButton b) => _presses[(int)b]++;

    public void ReleaseAll()
    {
        Array.Clear(_held);
        _taps.Clear();
        Array.Clear(_presses);
        LeftStick = RightStick = Vector2.Zero;
    }

    public void Poll(InputFrame frame)
    {
        if (!Connected) { _taps.Clear(); Array.Clear(_presses); return; }
        frame.PadConnected = true;
        for (int i = 0; i < _held.Length; i++) frame.PadButtons[i] |= _held[i];
        for (int i = 0; i < _presses.Length; i++) frame.PadButtonPresses[i] += _presses[i];
        foreach (var b in _taps) frame.PadButtons[(int)b] = true;
        _taps.Clear();
        Array.Clear(_presses);
        frame.PadLeftStick = LeftStick;
        frame.PadRightStick = RightStick;
    }
}
