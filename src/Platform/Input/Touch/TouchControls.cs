using System.Globalization;
using System.Numerics;
using System.Text;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Input.Touch;

/// <summary>
/// On-screen controls for touch play: a movement stick, a look area and the action buttons
/// (fire, aim, jump, crouch, reload, weapon switch, pause). They feed the same named axes and
/// buttons as the keyboard and mouse, so game code reads one input either way. Fingers drive
/// them; on a desktop the mouse does. Shown and active only while <see cref="Enabled"/> (the
/// touch setting). In <see cref="Editing"/> mode dragging a control moves it instead; the layout
/// can be saved as text and read back (<see cref="SaveLayout"/>, <see cref="LoadLayout"/>).
/// </summary>
public sealed class TouchControls : IEngineSystem
{
    private readonly List<TouchControl> _controls = new();
    private readonly List<(int Id, Vector2 Position)> _pointers = new();
    private InputSystem? _input;

    public TouchControls()
    {
        Add(new TouchControl("Move", TouchControlKind.Stick, new Vector2(0.14f, 0.74f), new Vector2(220, 220)) { Label = "" });
        Add(new TouchControl("Look", TouchControlKind.LookPad, new Vector2(0.62f, 0.45f), new Vector2(600, 500)) { AxisX = "Mouse X", AxisY = "Mouse Y", Sensitivity = 0.15f });
        Add(Btn("Fire", FireButton, 0.9f, 0.62f, 130, "FIRE"));
        Add(Btn("Aim", AimButton, 0.78f, 0.80f, 90, "AIM"));
        Add(Btn("Jump", JumpButton, 0.93f, 0.86f, 90, "JUMP"));
        Add(Btn("Crouch", CrouchButton, 0.80f, 0.93f, 70, "CROUCH"));
        Add(Btn("Reload", ReloadButton, 0.70f, 0.90f, 70, "R"));
        Add(Btn("Switch", SwitchButton, 0.93f, 0.40f, 70, "SWAP"));
        Add(Btn("Pause", PauseButton, 0.96f, 0.07f, 60, "II"));
    }

    /// <summary>
    /// The named buttons the on-screen buttons hold. They are the names the game reads its actions
    /// by, so a finger on a button reaches the game the way the key or pad button bound to it does.
    /// </summary>
    public const string FireButton = "Fire", AimButton = "Aim", JumpButton = "Jump", CrouchButton = "Crouch",
        ReloadButton = "Reload", SwitchButton = "Switch Weapon", PauseButton = "Menu";

    private static TouchControl Btn(string name, string button, float x, float y, float size, string label) =>
        new(name, TouchControlKind.Button, new Vector2(x, y), new Vector2(size)) { Button = button, Label = label };

    /// <summary>Runs right after the input layer has polled, so what it feeds counts next frame.</summary>
    public int Order => -990;
    public bool Enabled { get; set; }
    public bool Editing { get; set; }
    public IReadOnlyList<TouchControl> Controls => _controls;
    public float ReferenceWidth { get; set; } = 1280f;
    public float ReferenceHeight { get; set; } = 720f;

    public static TouchControls Of(World world)
    {
        var t = world.Service<TouchControls>();
        if (t is null) { t = new TouchControls(); world.AddService(t); world.AddSystem(new DrawStage(t)); }
        return t;
    }

    public void Add(TouchControl c)
    {
        _controls.RemoveAll(x => x.Name == c.Name);
        _controls.Add(c);
    }

    public TouchControl? Find(string name) => _controls.Find(c => c.Name == name);

    /// <summary>Window size scale of control sizes.</summary>
    public float ScaleFor(Vector2 screen) => MathF.Min(screen.X / ReferenceWidth, screen.Y / ReferenceHeight);

    void IEngineSystem.OnFrameBegin(World world)
    {
        _input = world.Service<InputSystem>();
        if (_input is not null) Update(_input);
    }

    /// <summary>Reads this frame's fingers (or the mouse) and feeds the input layer for the next frame.</summary>
    public void Update(InputSystem input)
    {
        _pointers.Clear();
        var frame = input.Current;
        if (frame.Touches.Count > 0) foreach (var t in frame.Touches) _pointers.Add((t.Id, t.Position));
        else if (input.IsHeld(MouseButton.Left)) _pointers.Add((-1, input.MousePosition));
        if (!Enabled)
        {
            foreach (var c in _controls) { c.Pointer = null; c.Value = Vector2.Zero; }
            return;
        }
        var screen = input.ScreenSize;
        float scale = ScaleFor(screen);

        // Fingers that lifted let go of their controls.
        foreach (var c in _controls)
            if (c.Pointer is { } id && !_pointers.Exists(p => p.Id == id)) { c.Pointer = null; c.Value = Vector2.Zero; }

        // New fingers grab the topmost control under them (buttons before the stick before the look pad).
        foreach (var (id, pos) in _pointers)
        {
            if (_controls.Exists(c => c.Pointer == id)) continue;
            TouchControl? grab = null;
            foreach (var kind in new[] { TouchControlKind.Button, TouchControlKind.Stick, TouchControlKind.LookPad })
            {
                grab = _controls.Find(c => c.Kind == kind && c.Visible && c.Pointer is null && Hit(c, pos, screen, scale));
                if (grab is not null) break;
            }
            if (grab is null) continue;
            grab.Pointer = id;
            grab.LastPoint = pos;
            grab.GrabOffset = grab.Centre * screen - pos;
        }

        foreach (var c in _controls)
        {
            if (c.Pointer is not { } id) continue;
            var pos = _pointers.Find(p => p.Id == id).Position;
            if (Editing)
            {
                c.Centre = Vector2.Clamp((pos + c.GrabOffset) / screen, Vector2.Zero, Vector2.One);
                continue;
            }
            switch (c.Kind)
            {
                case TouchControlKind.Stick:
                {
                    var centre = c.Centre * screen;
                    float radius = MathF.Max(1f, c.Size.X * scale / 2f);
                    var d = (pos - centre) / radius;
                    d.Y = -d.Y; // up on screen is forward
                    d = StickShaping.Apply(d, c.DeadZone);
                    c.Value = d;
                    input.FeedAxis(c.AxisX, d.X);
                    input.FeedAxis(c.AxisY, d.Y);
                    break;
                }
                case TouchControlKind.LookPad:
                {
                    var delta = pos - c.LastPoint;
                    input.FeedAxis(c.AxisX, delta.X * c.Sensitivity);
                    input.FeedAxis(c.AxisY, -delta.Y * c.Sensitivity);
                    break;
                }
                default:
                    if (c.Button is { } b) input.FeedButton(b);
                    break;
            }
            c.LastPoint = pos;
        }
    }

    private static bool Hit(TouchControl c, Vector2 p, Vector2 screen, float scale)
    {
        var r = c.ScreenRect(screen, scale);
        if (c.Kind == TouchControlKind.LookPad) return r.Contains(p);
        // Round controls: inside the circle of the larger half-size, a little forgiving.
        return Vector2.Distance(p, r.Center) <= MathF.Max(r.Width, r.Height) * 0.55f;
    }

    /// <summary>The layout as text: one "name x y" line per control (invariant culture).</summary>
    public string SaveLayout()
    {
        var sb = new StringBuilder();
        foreach (var c in _controls) sb.Append(c.Name).Append(' ').Append(c.Centre.X.ToString("0.####", CultureInfo.InvariantCulture)).Append(' ').Append(c.Centre.Y.ToString("0.####", CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads a saved layout; unknown names and malformed lines are skipped, positions clamped to the window. Returns how many controls moved.</summary>
    public int LoadLayout(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int moved = 0;
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3 || Find(parts[0]) is not { } c) continue;
            if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) continue;
            if (!float.IsFinite(x) || !float.IsFinite(y)) continue;
            c.Centre = Vector2.Clamp(new Vector2(x, y), Vector2.Zero, Vector2.One);
            moved++;
        }
        return moved;
    }

    /// <summary>Draws the controls on the GUI layer (translucent, on top of the HUD).</summary>
    public void Draw(GuiContext gui)
    {
        if (!Enabled) return;
        var screen = gui.ScreenPixels;
        float scale = ScaleFor(screen);
        var clip = new Rect(0, 0, screen.X, screen.Y);
        const int depth = -50;
        foreach (var c in _controls)
        {
            if (!c.Visible) continue;
            var r = c.ScreenRect(screen, scale);
            var fill = new Rgba(255, 255, 255, (byte)(c.IsHeld ? 90 : 45));
            switch (c.Kind)
            {
                case TouchControlKind.LookPad:
                    if (Editing) gui.DrawList.Outline(r, new Rgba(255, 255, 255, 60), depth, clip);
                    break;
                case TouchControlKind.Stick:
                    gui.DrawList.Outline(r, new Rgba(255, 255, 255, 110), depth, clip, 2f);
                    var knob = r.Center + new Vector2(c.Value.X, -c.Value.Y) * r.Width * 0.35f;
                    float k = r.Width * 0.3f;
                    gui.DrawList.Fill(new Rect(knob.X - k / 2, knob.Y - k / 2, k, k), fill, depth, clip);
                    break;
                default:
                    gui.DrawList.Fill(r, fill, depth, clip);
                    gui.DrawList.Outline(r, new Rgba(255, 255, 255, 120), depth, clip);
                    if (c.Label.Length > 0)
                    {
                        var pieces = new List<TextPiece>();
                        TextLayout.Layout(TextLayout.Plain(c.Label), r, 16 * scale, Rgba.White, FontStyle.Bold, TextAlign.Center, false, gui.Metrics, pieces);
                        foreach (var p in pieces) gui.DrawList.Text(p, null, depth, clip);
                    }
                    break;
            }
        }
    }

    private sealed class DrawStage(TouchControls owner) : IEngineSystem
    {
        public int Order => 970;
        void IEngineSystem.OnFrameLate(World world) { if (world.Service<GuiContext>() is { } g) owner.Draw(g); }
    }
}
