using System.Numerics;
using Morrowcrate.Platform.Diagnostics;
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
    // Named buttons: the bindings each listens to, in the order given (the first is the one hints show).
    private readonly Dictionary<string, InputBinding[]> _buttons = new(StringComparer.Ordinal);
    private readonly HashSet<string> _virtualButtons = new(StringComparer.Ordinal), _virtualButtonsBefore = new(StringComparer.Ordinal), _virtualButtonsNext = new(StringComparer.Ordinal);
    private readonly float[] _heldFor = new float[(int)Key.Count], _heldBefore = new float[(int)Key.Count];
    // Presses reported by the sources that have not been shown as a frame with the key down yet.
    private readonly int[] _owedKeys = new int[(int)Key.Count], _owedButtons = new int[(int)MouseButton.Count], _owedPad = new int[(int)PadButton.Count];
    // Inputs taken by a binding capture: they read as up until they are let go.
    private readonly bool[] _swallowedKeys = new bool[(int)Key.Count], _swallowedButtons = new bool[(int)MouseButton.Count], _swallowedPad = new bool[(int)PadButton.Count];
    private Vector2 _padLeft, _padRight;
    private readonly Dictionary<string, float> _padAxes = new(StringComparer.Ordinal);
    private bool _capturing;
    /// <summary>Presses kept for later frames at most (a stuck source cannot queue clicks without end).</summary>
    public const int MaxOwedPresses = 4;
    /// <summary>Stick deflection past which the left stick counts as a menu direction.</summary>
    public const float NavigationThreshold = 0.6f;

    public InputSystem()
    {
        DefineAxis(new AxisDefinition { Name = "Horizontal", Positive = [Key.D, Key.Right], Negative = [Key.A, Key.Left], Pad = PadAxis.LeftX });
        DefineAxis(new AxisDefinition { Name = "Vertical", Positive = [Key.W, Key.Up], Negative = [Key.S, Key.Down], Pad = PadAxis.LeftY });
        DefineAxis(new AxisDefinition { Name = "Mouse X", Source = AxisSource.MouseX, Scale = 0.1f, Pad = PadAxis.RightX, PadRate = DefaultPadLookRate });
        DefineAxis(new AxisDefinition { Name = "Mouse Y", Source = AxisSource.MouseY, Scale = 0.1f, Pad = PadAxis.RightY, PadRate = DefaultPadLookRate });
        DefineAxis(new AxisDefinition { Name = "Mouse ScrollWheel", Source = AxisSource.Wheel, Scale = 0.1f });
        DefineButton("Jump", [Key.Space]);
        SetBindings(Submit, [InputBinding.Of(Key.Enter), InputBinding.Of(PadButton.FaceDown)]);
        SetBindings(Cancel, [InputBinding.Of(Key.Escape), InputBinding.Of(PadButton.FaceRight)]);
    }

    /// <summary>The menus' confirm and back buttons (Return or the pad's bottom button; Escape or its right one).</summary>
    public const string Submit = "Submit", Cancel = "Cancel";

    /// <summary>
    /// Look-axis units per second at full deflection of the pad's look stick: with the default look
    /// sensitivity of 2 degrees per unit, a little under half a turn a second.
    /// </summary>
    public const float DefaultPadLookRate = 90f;

    /// <summary>Part of a pad stick's deflection that reads as zero (the on-screen stick's rule and value).</summary>
    public float PadDeadZone { get; set; } = StickShaping.DefaultDeadZone;
    /// <summary>Whether a pad was connected at the last poll.</summary>
    public bool PadConnected => _now.PadConnected;
    /// <summary>The pad's sticks after the dead zone, as of this frame.</summary>
    public Vector2 PadLeftStick => _padLeft;
    public Vector2 PadRightStick => _padRight;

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

    /// <summary>Binds a named button to keys and, optionally, a mouse button (replacing what it had).</summary>
    public void DefineButton(string name, Key[] keys, MouseButton? mouse = null)
    {
        var list = new List<InputBinding>();
        if (mouse is { } m) list.Add(InputBinding.Of(m));
        foreach (var k in keys) list.Add(InputBinding.Of(k));
        SetBindings(name, list);
    }

    /// <summary>
    /// Binds a named button to any keys, mouse buttons, pad buttons and wheel turns (replacing what it
    /// had). Invalid entries and repeats are left out; an empty list leaves the name defined but unbound
    /// (on-screen controls still hold it).
    /// </summary>
    public void SetBindings(string name, IEnumerable<InputBinding> bindings)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bindings);
        var list = new List<InputBinding>();
        foreach (var b in bindings) if (b.IsValid && !list.Contains(b)) list.Add(b);
        _buttons[name] = list.ToArray();
    }

    /// <summary>What a named button listens to (empty when it is unbound or unknown).</summary>
    public IReadOnlyList<InputBinding> GetBindings(string name) => _buttons.TryGetValue(name, out var b) ? b : [];

    /// <summary>Whether a named button has been defined (so a default does not replace a rebinding).</summary>
    public bool HasButton(string name) => _buttons.ContainsKey(name);

    /// <summary>Every named button defined so far.</summary>
    public IEnumerable<string> ButtonNames => _buttons.Keys;

    /// <summary>The bindings of a named button for hints ("Space", "Left mouse"), joined by "/"; "" when unbound.</summary>
    public string DescribeButton(string name, bool includePad = false)
    {
        var parts = new List<string>();
        foreach (var b in GetBindings(name)) if (includePad || !b.IsPad) parts.Add(b.DisplayName);
        return string.Join("/", parts);
    }

    /// <summary>Turns an axis's sign (inverted look) or back.</summary>
    public void SetAxisInverted(string name, bool inverted)
    {
        if (_axes.TryGetValue(name, out var def) && def.Invert != inverted) _axes[name] = def with { Invert = inverted };
    }

    public bool IsAxisInverted(string name) => _axes.TryGetValue(name, out var def) && def.Invert;

    public AxisDefinition? GetAxis(string name) => _axes.GetValueOrDefault(name);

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

    public bool IsHeld(PadButton b) => _now.PadButtons[(int)b];
    public bool WasPressed(PadButton b) => _now.PadButtons[(int)b] && !_before.PadButtons[(int)b];
    public bool WasReleased(PadButton b) => !_now.PadButtons[(int)b] && _before.PadButtons[(int)b];

    /// <summary>Whether one binding is held this frame (a wheel binding: the wheel turned its way this frame).</summary>
    public bool IsHeld(InputBinding b) => BindingState(b, _now);
    public bool WasPressed(InputBinding b) => BindingState(b, _now) && !BindingState(b, _before);

    /// <summary>
    /// Smoothed value of a named axis in [-1, 1] for keys (with the pad's stick and on-screen controls);
    /// unbounded for the mouse. Unknown axes read 0.
    /// </summary>
    public float Axis(string name)
    {
        float v = _axisValues.TryGetValue(name, out var a) ? a : 0f;
        v += _padAxes.GetValueOrDefault(name);
        v += _virtualAxes.GetValueOrDefault(name);
        if (!_axes.TryGetValue(name, out var def)) return Math.Clamp(v, -1f, 1f);
        if (def.Source == AxisSource.Keys) v = Math.Clamp(v, -1f, 1f);
        return def.Invert ? -v : v;
    }

    /// <summary>Unsmoothed axis: -1, 0 or 1 for keys (plus the pad's stick and on-screen controls).</summary>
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
        v += _padAxes.GetValueOrDefault(name);
        v += _virtualAxes.GetValueOrDefault(name);
        if (def.Source == AxisSource.Keys) v = Math.Clamp(v, -1f, 1f);
        return def.Invert ? -v : v;
    }

    public bool IsButtonHeld(string name) => ButtonState(name, _now) || _virtualButtons.Contains(name);
    public bool WasButtonPressed(string name) => (ButtonState(name, _now) || _virtualButtons.Contains(name)) && !(ButtonState(name, _before) || _virtualButtonsBefore.Contains(name));
    public bool WasButtonReleased(string name) => !(ButtonState(name, _now) || _virtualButtons.Contains(name)) && (ButtonState(name, _before) || _virtualButtonsBefore.Contains(name));

    /// <summary>
    /// A menu direction this frame: the arrow key, the direction pad or the left stick pushed past
    /// <see cref="NavigationThreshold"/> (counted once per push).
    /// </summary>
    public bool WasNavigated(NavDirection direction)
    {
        var (key, pad) = direction switch
        {
            NavDirection.Up => (Key.Up, PadButton.DPadUp),
            NavDirection.Down => (Key.Down, PadButton.DPadDown),
            NavDirection.Left => (Key.Left, PadButton.DPadLeft),
            _ => (Key.Right, PadButton.DPadRight),
        };
        if (WasPressed(key) || WasPressed(pad)) return true;
        return StickPast(_now.PadLeftStick, direction) && !StickPast(_before.PadLeftStick, direction);
    }

    private static bool StickPast(Vector2 s, NavDirection d) => d switch
    {
        NavDirection.Up => s.Y > NavigationThreshold,
        NavDirection.Down => s.Y < -NavigationThreshold,
        NavDirection.Left => s.X < -NavigationThreshold,
        _ => s.X > NavigationThreshold,
    };

    // ---- binding capture (the controls screen's "press a key") ------------------------------

    /// <summary>
    /// Waits for the next press of any key, mouse button or pad button, or a wheel turn. That press is
    /// taken: nothing else sees it (it reads as up until it is let go), and <see cref="TakeCaptured"/>
    /// returns it.
    /// </summary>
    public void BeginCapture()
    {
        _capturing = true;
        Captured = null;
    }

    public void CancelCapture() => _capturing = false;

    /// <summary>A capture is waiting for its press.</summary>
    public bool IsCapturing => _capturing;

    /// <summary>The press the last capture took, until it is taken.</summary>
    public InputBinding? Captured { get; private set; }

    public InputBinding? TakeCaptured()
    {
        var c = Captured;
        Captured = null;
        return c;
    }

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

    void IEngineSystem.OnFrameBegin(World world)
    {
        Advance(world.Clock.RealDelta);
        if (world.Log.IsEnabled(LogLevel.Debug)) LogPresses(world.Log);
    }

    /// <summary>Names each button as it goes down, with what pressed it (the debug log of a binding problem).</summary>
    private void LogPresses(Logger log)
    {
        foreach (var (name, bindings) in _buttons)
        {
            if (!WasButtonPressed(name)) continue;
            string by = _virtualButtons.Contains(name) ? "on-screen control" : "";
            foreach (var b in bindings) if (WasPressed(b)) { by = b.DisplayName; break; }
            log.Write(LogLevel.Debug, $"Input: \"{name}\" pressed ({by}).");
        }
    }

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
        Latch(_now.PadButtons, _before.PadButtons, _now.PadButtonPresses, _owedPad);
        Swallow(_now.Keys, _swallowedKeys);
        Swallow(_now.Buttons, _swallowedButtons);
        Swallow(_now.PadButtons, _swallowedPad);
        if (_capturing) CaptureOne();
        _padLeft = _now.PadConnected ? StickShaping.Apply(_now.PadLeftStick, PadDeadZone) : Vector2.Zero;
        _padRight = _now.PadConnected ? StickShaping.Apply(_now.PadRightStick, PadDeadZone) : Vector2.Zero;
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
        _padAxes.Clear();
        foreach (var def in _axes.Values)
        {
            if (def.Pad != PadAxis.None) _padAxes[def.Name] = PadValue(def, realDelta);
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
        bool up = def.PositiveButton is { } pb && ButtonState(pb, _now), down = def.NegativeButton is { } nb && ButtonState(nb, _now);
        foreach (var k in def.Positive) if (_now.Keys[(int)k]) { up = true; break; }
        foreach (var k in def.Negative) if (_now.Keys[(int)k]) { down = true; break; }
        return (up ? 1f : 0f) - (down ? 1f : 0f);
    }

    private static float MoveToward(float v, float target, float step) =>
        MathF.Abs(target - v) <= step ? target : v + MathF.Sign(target - v) * step;

    /// <summary>What one pad stick component adds to an axis this frame.</summary>
    private float PadValue(AxisDefinition def, float realDelta)
    {
        var stick = def.Pad is PadAxis.LeftX or PadAxis.LeftY ? _padLeft : _padRight;
        float c = def.Pad is PadAxis.LeftX or PadAxis.RightX ? stick.X : stick.Y;
        if (def.PadRate <= 0f) return c;
        return c * stick.Length() * def.PadRate * Math.Max(0f, realDelta);
    }

    private bool ButtonState(string name, InputFrame f)
    {
        if (!_buttons.TryGetValue(name, out var bindings)) return false;
        foreach (var b in bindings) if (BindingState(b, f)) return true;
        return false;
    }

    private static bool BindingState(InputBinding b, InputFrame f) => b.Kind switch
    {
        BindingKind.Key => b.Code > 0 && b.Code < f.Keys.Length && f.Keys[b.Code],
        BindingKind.Mouse => b.Code >= 0 && b.Code < f.Buttons.Length && f.Buttons[b.Code],
        BindingKind.Pad => b.Code >= 0 && b.Code < f.PadButtons.Length && f.PadButtons[b.Code],
        _ => b.Code > 0 ? f.Wheel > 0f : f.Wheel < 0f,
    };

    /// <summary>Keeps inputs a capture took reading up until they are let go.</summary>
    private static void Swallow(bool[] now, bool[] swallowed)
    {
        for (int i = 0; i < now.Length; i++)
        {
            if (!swallowed[i]) continue;
            if (now[i]) now[i] = false;
            else swallowed[i] = false;
        }
    }

    /// <summary>Takes this frame's first new press for the running capture.</summary>
    private void CaptureOne()
    {
        InputBinding? got = null;
        for (int i = 1; i < _now.Keys.Length && got is null; i++)
            if (_now.Keys[i] && !_before.Keys[i]) { got = InputBinding.Of((Key)i); _swallowedKeys[i] = true; _now.Keys[i] = false; }
        for (int i = 0; i < _now.Buttons.Length && got is null; i++)
            if (_now.Buttons[i] && !_before.Buttons[i]) { got = InputBinding.Of((MouseButton)i); _swallowedButtons[i] = true; _now.Buttons[i] = false; }
        for (int i = 0; i < _now.PadButtons.Length && got is null; i++)
            if (_now.PadButtons[i] && !_before.PadButtons[i]) { got = InputBinding.Of((PadButton)i); _swallowedPad[i] = true; _now.PadButtons[i] = false; }
        if (got is null && _now.Wheel != 0f) got = _now.Wheel > 0f ? InputBinding.WheelUp : InputBinding.WheelDown;
        if (got is null) return;
        _now.Wheel = 0f;
        _now.Typed.Clear();
        Captured = got;
        _capturing = false;
    }
}
