using System.Numerics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Input;

/// <summary>
/// The input layer of a world: polls its sources at the start of each frame, keeps this and the
/// previous frame's state for pressed/released edges, and turns keys, mouse and on-screen
/// controls into named axes ("Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel")
/// and named buttons.
/// </summary>
public sealed class InputSystem : IEngineSystem
{
    private readonly List<IInputSource> _sources = new();
    private InputFrame _now = new(), _before = new();
    private readonly Dictionary<string, AxisDefinition> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axisValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _virtualAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _virtualAxesNext = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Key[]> _buttons = new(StringComparer.Ordinal);
    private readonly HashSet<string> _virtualButtons = new(StringComparer.Ordinal), _virtualButtonsBefore = new(StringComparer.Ordinal), _virtualButtonsNext = new(StringComparer.Ordinal);
    private readonly HashSet<string> _mouseButtonNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MouseButton> _buttonMouse = new(StringComparer.Ordinal);
    private readonly float[] _heldFor = new float[(int)Key.Count], _heldBefore = new float[(int)Key.Count];
    // Presses reported by the sources that have not been shown as a frame with the key down yet.
    private readonly int[] _owedKeys = new int[(int)Key.Count], _owedButtons = new int[(int)MouseButton.Count];
    /// <summary>Presses kept for later frames at most (a stuck source cannot queue clicks without end).</summary>
    public const int MaxOwedPresses = 4;

    public InputSystem()
    {
        DefineAxis(new AxisDefinition { Name = "Horizontal", Positive = [Key.D, Key.Right], Negative = [Key.A, Key.Left] });
        DefineAxis(new AxisDefinition { Name = "Vertical", Positive = [Key.W, Key.Up], Negative = [Key.S, Key.Down] });
        DefineAxis(new AxisDefinition { Name = "Mouse X", Source = AxisSource.MouseX, Scale = 0.1f });
        DefineAxis(new AxisDefinition { Name = "Mouse Y", Source = AxisSource.MouseY, Scale = 0.1f });
        DefineAxis(new AxisDefinition { Name = "Mouse ScrollWheel", Source = AxisSource.Wheel, Scale = 0.1f });
        DefineButton("Fire1", [Key.LeftControl], MouseButton.Left);
        DefineButton("Fire2", [Key.LeftAlt], MouseButton.Right);
        DefineButton("Jump", [Key.Space]);
        DefineButton("Submit", [Key.Enter]);
        DefineButton("Cancel", [Key.Escape]);
    }

    public int Order => -1000;

    /// <summary>Whether the cursor is held in the window centre and hidden (mouse look).</summary>
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;
    public InputFrame Current => _now;
    public Vector2 MousePosition => _now.MousePosition;
    public Vector2 MouseDelta => _now.MouseDelta;
    public Vector2 ScreenSize => _now.ScreenSize;
    public IReadOnlyList<char> TypedThisFrame => _now.Typed;

    public void AddSource(IInputSource source) { if (!_sources.Contains(source)) _sources.Add(source); }
    public void RemoveSource(IInputSource source) => _sources.Remove(source);
    public IReadOnlyList<IInputSource> Sources => _sources;

    public void DefineAxis(AxisDefinition axis)
    {
        _axes[axis.Name] = axis;
        _axisValues.TryAdd(axis.Name, 0f);
    }

    public void DefineButton(string name, Key[] keys, MouseButton? mouse = null)
    {
        _buttons[name] = keys;
        if (mouse is { } m) _buttonMouse[name] = m; else _buttonMouse.Remove(name);
    }

    /// <summary>Whether a named button has a binding (so a default does not replace a rebinding).</summary>
    public bool HasButton(string name) => _buttons.ContainsKey(name) || _buttonMouse.ContainsKey(name);

    /// <summary>The keys and mouse button a named button is bound to, for hints ("Space", "Left mouse"); "" when unbound.</summary>
    public string DescribeButton(string name)
    {
        var parts = new List<string>();
        if (_buttonMouse.TryGetValue(name, out var m)) parts.Add(m + " mouse");
        if (_buttons.TryGetValue(name, out var keys)) foreach (var k in keys) parts.Add(k.ToString());
        return string.Join("/", parts);
    }

    // ---- queries ---------------------------------------------------------------------

    public bool IsHeld(Key key) => _now.Keys[(int)key];
    public bool WasPressed(Key key) => _now.Keys[(int)key] && !_before.Keys[(int)key];
    public bool WasReleased(Key key) => !_now.Keys[(int)key] && _before.Keys[(int)key];
    /// <summary>
    /// True on the frame a key goes down and then, while it stays down, again every
    /// <paramref name="interval"/> seconds after the first <paramref name="delay"/> (text editing).
    /// </summary>
    public bool WasPressedOrRepeated(Key key, float delay = 0.45f, float interval = 0.05f)
    {
        if (WasPressed(key)) return true;
        int k = (int)key;
        float now = _heldFor[k], before = _heldBefore[k];
        if (!_now.Keys[k] || now < delay || interval <= 0f) return false;
        int repeatsNow = (int)((now - delay) / interval);
        int repeatsBefore = before < delay ? -1 : (int)((before - delay) / interval);
        return repeatsNow > repeatsBefore;
    }

    public bool IsHeld(MouseButton b) => _now.Buttons[(int)b];
    public bool WasPressed(MouseButton b) => _now.Buttons[(int)b] && !_before.Buttons[(int)b];
    public bool WasReleased(MouseButton b) => !_now.Buttons[(int)b] && _before.Buttons[(int)b];

    /// <summary>Smoothed value of a named axis in [-1, 1] for keys; unbounded for the mouse. Unknown axes read 0.</summary>
    public float Axis(string name)
    {
        float v = _axisValues.TryGetValue(name, out var a) ? a : 0f;
        if (_virtualAxes.TryGetValue(name, out var t)) v = IsMouseAxis(name) ? v + t : Math.Clamp(v + t, -1f, 1f);
        return v;
    }

    /// <summary>Unsmoothed axis: -1, 0 or 1 for keys (plus on-screen controls).</summary>
    public float AxisRaw(string name)
    {
        if (!_axes.TryGetValue(name, out var def)) return _virtualAxes.GetValueOrDefault(name);
        float v = def.Source switch
        {
            AxisSource.Keys => KeyTarget(def),
            AxisSource.MouseX => _now.MouseDelta.X * def.Scale,
            AxisSource.MouseY => -_now.MouseDelta.Y * def.Scale,
            _ => _now.Wheel * def.Scale,
        };
        v += _virtualAxes.GetValueOrDefault(name);
        return def.Source == AxisSource.Keys ? Math.Clamp(v, -1f, 1f) : v;
    }

    public bool IsButtonHeld(string name) => ButtonState(name, _now) || _virtualButtons.Contains(name);
    public bool WasButtonPressed(string name) => (ButtonState(name, _now) || _virtualButtons.Contains(name)) && !(ButtonState(name, _before) || _virtualButtonsBefore.Contains(name));
    public bool WasButtonReleased(string name) => !(ButtonState(name, _now) || _virtualButtons.Contains(name)) && (ButtonState(name, _before) || _virtualButtonsBefore.Contains(name));

    // ---- on-screen controls ---------------------------------------------------------

    /// <summary>Adds to a named axis for the next frame (touch sticks, look pads). Values add up over one frame.</summary>
    public void FeedAxis(string name, float value) => _virtualAxesNext[name] = _virtualAxesNext.GetValueOrDefault(name) + value;

    /// <summary>Holds a named button for the next frame (touch buttons call this every frame they are held).</summary>
    public void FeedButton(string name) => _virtualButtonsNext.Add(name);

    /// <summary>Zeroes every smoothed axis (after focus loss or a scene change).</summary>
    public void ResetAxes()
    {
        foreach (var k in _axisValues.Keys.ToArray()) _axisValues[k] = 0f;
    }

    // ---- per-frame update -----------------------------------------------------------

    void IEngineSystem.OnFrameBegin(World world) => Advance(world.Clock.RealDelta);

    /// <summary>Moves to the next frame: polls every source and updates the axes.</summary>
    public void Advance(float realDelta)
    {
        (_before, _now) = (_now, _before);
        var size = _before.ScreenSize;
        var pos = _before.MousePosition;
        _now.Clear();
        _now.ScreenSize = size;
        _now.MousePosition = pos;
        foreach (var s in _sources) s.Poll(_now);
        Latch(_now.Keys, _before.Keys, _now.KeyPresses, _owedKeys);
        Latch(_now.Buttons, _before.Buttons, _now.ButtonPresses, _owedButtons);
        for (int i = 0; i < _heldFor.Length; i++)
        {
            _heldBefore[i] = _heldFor[i];
            _heldFor[i] = _now.Keys[i] ? _heldFor[i] + Math.Max(0f, realDelta) : 0f;
        }
        _virtualAxes.Clear();
        foreach (var kv in _virtualAxesNext) _virtualAxes[kv.Key] = kv.Value;
        _virtualAxesNext.Clear();
        _virtualButtonsBefore.Clear();
        _virtualButtonsBefore.UnionWith(_virtualButtons);
        _virtualButtons.Clear();
        _virtualButtons.UnionWith(_virtualButtonsNext);
        _virtualButtonsNext.Clear();
        foreach (var def in _axes.Values)
        {
            float current = _axisValues[def.Name];
            _axisValues[def.Name] = def.Source switch
            {
                AxisSource.Keys => StepKeyAxis(def, current, realDelta),
                AxisSource.MouseX => _now.MouseDelta.X * def.Scale,
                AxisSource.MouseY => -_now.MouseDelta.Y * def.Scale,
                _ => _now.Wheel * def.Scale,
            };
        }
    }

    /// <summary>
    /// Turns the polled held states into this frame's states so that every reported press gives one
    /// frame with the key down: a press already released since the last poll reads as down now and up
    /// in the next frame; a second press while the first still reads as down gets an up frame first.
    /// </summary>
    private static void Latch(bool[] now, bool[] before, int[] presses, int[] owed)
    {
        for (int i = 0; i < now.Length; i++)
        {
            owed[i] = Math.Min(MaxOwedPresses, owed[i] + Math.Max(0, presses[i]));
            bool held = now[i];
            if (before[i]) now[i] = owed[i] == 0 && held;
            else if (owed[i] > 0) { now[i] = true; owed[i]--; }
            else now[i] = held;
        }
    }

    private float StepKeyAxis(AxisDefinition def, float current, float dt)
    {
        float target = KeyTarget(def);
        if (target == 0f) return MoveToward(current, 0f, def.Gravity * dt);
        if (def.Snap && MathF.Sign(current) != 0 && MathF.Sign(current) != MathF.Sign(target)) current = 0f;
        return MoveToward(current, target, def.Sensitivity * dt);
    }

    private float KeyTarget(AxisDefinition def)
    {
        float t = 0f;
        foreach (var k in def.Positive) if (_now.Keys[(int)k]) { t += 1f; break; }
        foreach (var k in def.Negative) if (_now.Keys[(int)k]) { t -= 1f; break; }
        return t;
    }

    private static float MoveToward(float v, float target, float step) =>
        MathF.Abs(target - v) <= step ? target : v + MathF.Sign(target - v) * step;

    private bool IsMouseAxis(string name) => _axes.TryGetValue(name, out var d) && d.Source != AxisSource.Keys;

    private bool ButtonState(string name, InputFrame f)
    {
        if (_buttons.TryGetValue(name, out var keys))
            foreach (var k in keys) if (f.Keys[(int)k]) return true;
        return _buttonMouse.TryGetValue(name, out var m) && f.Buttons[(int)m];
    }
}
