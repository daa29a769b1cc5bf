using System.Numerics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Gui;

/// <summary>
/// The immediate-mode GUI of a world. Components draw controls from their GUI-pass hook; each
/// call both draws (into <see cref="DrawList"/>) and answers for this frame's input (a button
/// returns true on the frame it is clicked). Coordinates are GUI units with the origin at the
/// top-left; <see cref="Scale"/> maps them to pixels, so a HUD laid out for a reference
/// resolution fits any window. Which control is under the pointer is decided from the
/// previous frame's controls, so the topmost (lowest <see cref="Depth"/>) wins.
/// </summary>
public sealed partial class GuiContext : IEngineSystem
{
    private readonly List<Hit> _hits = new(), _lastHits = new();
    private readonly Dictionary<int, int> _idUses = new();
    private readonly Stack<(Vector2 Offset, Rect Clip)> _groups = new();
    private readonly List<TextPiece> _pieces = new();
    private InputSystem? _input;
    private int _hoverId, _activeId, _focusId, _seq;
    private Vector2 _offset;
    private Rect _clip;
    private string? _nextControlName, _focusName, _pendingFocusName;
    private float _time;
    private bool _pressed, _released, _held;

    public GuiContext(IFontMetrics? metrics = null)
    {
        Metrics = metrics ?? ApproximateFontMetrics.Instance;
        Skin = GuiSkin.CreateDefault();
        DefaultSkin = Skin;
    }

    public int Order => 950;

    public GuiDrawList DrawList { get; } = new();
    public IFontMetrics Metrics { get; set; }
    public GuiSkin DefaultSkin { get; }
    private GuiSkin _skin = null!;
    /// <summary>Styles used by controls called without one. Setting null restores the default skin.</summary>
    public GuiSkin Skin { get => _skin; set => _skin = value ?? DefaultSkin; }

    /// <summary>Tint multiplied into everything drawn.</summary>
    public Rgba Colour = Rgba.White;
    /// <summary>Tint of control backgrounds.</summary>
    public Rgba BackgroundColour = Rgba.White;
    /// <summary>Tint of control text.</summary>
    public Rgba ContentColour = Rgba.White;
    /// <summary>Drawing order between components: lower is drawn on top and gets the pointer first.</summary>
    public int Depth;
    /// <summary>When false, controls draw but ignore input.</summary>
    public bool Enabled = true;
    /// <summary>Set by any control whose value changed this frame; the caller may clear it.</summary>
    public bool Changed;
    /// <summary>GUI units to pixels.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenPixels { get; private set; } = new(1280, 720);
    /// <summary>Window size in GUI units (pixels divided by <see cref="Scale"/>).</summary>
    public float ScreenWidth => ScreenPixels.X / Scale.X;
    public float ScreenHeight => ScreenPixels.Y / Scale.Y;
    /// <summary>Pointer position in the current group's GUI units.</summary>
    public Vector2 Pointer => (_input?.MousePosition ?? Vector2.Zero) / Scale - _offset;

    /// <summary>True when the pointer was over an interactive control or window last frame (the game then ignores the click).</summary>
    public bool PointerOverGui => _hoverId != 0 || _activeId != 0;
    /// <summary>True while a text field has the keyboard.</summary>
    public bool KeyboardCaptured => _focusId != 0;

    /// <summary>Makes controls fit a layout designed for <paramref name="width"/> × <paramref name="height"/>: uniform scale, the smaller ratio.</summary>
    public void ScaleToReference(float width, float height)
    {
        float s = MathF.Min(ScreenPixels.X / MathF.Max(1, width), ScreenPixels.Y / MathF.Max(1, height));
        Scale = new Vector2(MathF.Max(0.05f, s));
    }

    void IEngineSystem.OnFrameLate(World world) => BeginPass(world.Service<InputSystem>(), world.Clock.RealTime);

    /// <summary>Starts a GUI pass: clears the draw list, reads input, resets colours, depth and scale.</summary>
    public void BeginPass(InputSystem? input, double realTime)
    {
        _input = input;
        _time = (float)realTime;
        ScreenPixels = input?.ScreenSize ?? ScreenPixels;
        DrawList.Clear();
        Colour = BackgroundColour = ContentColour = Rgba.White;
        Depth = 0;
        Enabled = true;
        Scale = Vector2.One;
        _skin ??= DefaultSkin;
        _groups.Clear();
        _offset = Vector2.Zero;
        _clip = new Rect(0, 0, ScreenPixels.X, ScreenPixels.Y);
        _pressed = input?.WasPressed(MouseButton.Left) ?? false;
        _released = input?.WasReleased(MouseButton.Left) ?? false;
        _held = input?.IsHeld(MouseButton.Left) ?? false;
        if (!_held && !_released) _activeId = 0;
        _lastHits.Clear();
        _lastHits.AddRange(_hits);
        _hits.Clear();
        _idUses.Clear();
        _seq = 0;
        _hoverId = 0;
        var mouse = input?.MousePosition ?? new Vector2(-1);
        int bestDepth = int.MaxValue, bestSeq = -1;
        foreach (var h in _lastHits)
        {
            if (!h.Area.Contains(mouse)) continue;
            if (h.Depth < bestDepth || (h.Depth == bestDepth && h.Seq > bestSeq)) { bestDepth = h.Depth; bestSeq = h.Seq; _hoverId = h.Id; }
        }
        if (_pressed && _focusId != 0 && _hoverId != _focusId) Blur();
        if (_pendingFocusName is not null) { _focusName = _pendingFocusName; _pendingFocusName = null; _focusId = -1; }
    }

    private readonly record struct Hit(int Id, Rect Area, int Depth, int Seq);

    // ---- ids, groups, coordinates ---------------------------------------------------

    private int ControlId(int kind, Rect r)
    {
        var key = HashCode.Combine(kind, MathF.Round(r.X + _offset.X), MathF.Round(r.Y + _offset.Y), MathF.Round(r.Width), MathF.Round(r.Height));
        int n = _idUses.GetValueOrDefault(key);
        _idUses[key] = n + 1;
        int id = HashCode.Combine(key, n);
        return id == 0 ? 1 : id;
    }

    private Rect ToScreen(Rect r) => r.Offset(_offset).Scale(Scale);

    private void RegisterHit(int id, Rect screen)
    {
        var area = screen.Intersect(_clip);
        if (area.Width > 0 && area.Height > 0) _hits.Add(new Hit(id, area, Depth, _seq++));
    }

    /// <summary>Starts a group: later coordinates are relative to <paramref name="area"/>'s corner and drawing is clipped to it.</summary>
    public void BeginGroup(Rect area)
    {
        _groups.Push((_offset, _clip));
        var screen = ToScreen(area);
        _clip = _clip.Intersect(screen);
        _offset += area.Position;
    }

    public void EndGroup()
    {
        if (_groups.Count == 0) return;
        (_offset, _clip) = _groups.Pop();
    }

    private static Rgba Tint(Rgba c, Rgba a, Rgba b) => c.Multiply(a).Multiply(b);

    private float FontSizeOf(GuiStyle s) => (s.FontSize > 0 ? s.FontSize : Skin.FontSize) * Scale.Y;

    // ---- drawing helpers ------------------------------------------------------------

    private void DrawBackground(Rect screen, GuiStyleState state)
    {
        var tint = Colour.Multiply(BackgroundColour);
        if (state.Background is { } tex) DrawList.Image(screen, tex, tint, Depth, _clip);
        else if (state.Fill.A > 0) DrawList.Fill(screen, state.Fill.Multiply(tint), Depth, _clip);
        if (state.Border.A > 0) DrawList.Outline(screen, state.Border.Multiply(tint), Depth, _clip);
    }

    private void DrawText(Rect screen, string? text, GuiStyle style, GuiStyleState state, Rgba? colourOverride = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        var inner = screen.Inset(style.PaddingLeft * Scale.X, style.PaddingTop * Scale.Y, style.PaddingRight * Scale.X, style.PaddingBottom * Scale.Y);
        var colour = Tint(colourOverride ?? state.TextColour, Colour, ContentColour);
        var spans = style.RichText ? RichText.Parse(text) : TextLayout.Plain(text);
        _pieces.Clear();
        TextLayout.Layout(spans, inner, FontSizeOf(style), colour, style.FontStyle, style.Alignment, style.WordWrap, Metrics, _pieces, Scale.Y);
        var clip = style.ClipText ? _clip.Intersect(inner) : _clip;
        foreach (var p in _pieces) DrawList.Text(p, style.Font ?? Skin.Font, Depth, clip);
    }

    /// <summary>Size of <paramref name="text"/> in GUI units in a style (padding included).</summary>
    public Vector2 CalcSize(string? text, GuiStyle? style = null)
    {
        style ??= Skin.Label;
        float size = style.FontSize > 0 ? style.FontSize : Skin.FontSize;
        var v = TextLayout.Measure(text, size, style.FontStyle, style.RichText, Metrics);
        return v + new Vector2(style.PaddingLeft + style.PaddingRight, style.PaddingTop + style.PaddingBottom);
    }

    /// <summary>Height the text needs at <paramref name="width"/> when wrapped.</summary>
    public float CalcHeight(string? text, float width, GuiStyle? style = null)
    {
        style ??= Skin.Label;
        float size = style.FontSize > 0 ? style.FontSize : Skin.FontSize;
        var inner = width - style.PaddingLeft - style.PaddingRight;
        return TextLayout.Measure(text, size, style.FontStyle, style.RichText, Metrics, style.WordWrap ? inner : float.PositiveInfinity).Y
            + style.PaddingTop + style.PaddingBottom;
    }
}
