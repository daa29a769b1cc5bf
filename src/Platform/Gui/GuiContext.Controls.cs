/*
 * Draws the immediate-mode controls and, in the same call, answers this frame's input for them.
 * Rectangles arrive in GUI units and ToScreen turns them into pixels for both drawing and hit
 * testing. An interactive control takes an id from ControlId and registers its area; the next
 * BeginPass picks _hoverId from those areas. A press over the hovered control claims _activeId
 * until the button is released, so one control owns a drag, while _focusId marks the text field
 * that has the keyboard. Callers keep the values: each call takes the current one and returns the
 * new one, so BeginPass must run before the frame's controls.
 */
using System.Numerics;
using System.Text;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Gui;

public sealed partial class GuiContext
{
    /// <summary>
    /// Mixed into the id hash, so that two kinds of control on the same rectangle get separate ids.
    /// </summary>
    private const int KindButton = 1, KindToggle = 2, KindField = 3, KindSlider = 4, KindWindow = 5, KindRepeat = 6, KindBlocker = 7;
    /// <summary>
    /// Reused by whichever field has focus. It is refilled from the caller's text on each call, so
    /// nothing carries over between frames.
    /// </summary>
    private readonly StringBuilder _edit = new();
    /// <summary>
    /// One caret serves all fields, since one field has focus at a time. It is an index between
    /// characters, from 0 to the text length.
    /// </summary>
    private int _caret;
    /// <summary>
    /// Pixels from the thumb's leading edge to the pointer, set when a slider is pressed and used
    /// until it is released.
    /// </summary>
    private float _sliderGrab;

    // ---- passive controls -----------------------------------------------------------

    public void Label(Rect area, string? text, GuiStyle? style = null)
    {
        style ??= Skin.Label;
        // No hit area is registered, so a label leaves the pointer to the controls beneath it.
        DrawText(ToScreen(area), text, style, style.Normal);
    }

    public void Label(Rect area, Texture? image, GuiStyle? style = null)
    {
        if (image is null) return;
        DrawTexture(area, image, ScaleMode.Fit);
    }

    /// <summary>A background box with an optional caption; it also stops clicks reaching controls below it.</summary>
    public void Box(Rect area, string? text = null, GuiStyle? style = null)
    {
        style ??= Skin.Box;
        var screen = ToScreen(area);
        DrawBackground(screen, style.Normal);
        // Equal depths keep their call order, so the caption has to be added after the background
        // or it would be covered.
        DrawText(screen, text, style, style.Normal);
    }

    public void Box(Rect area, Texture? image, GuiStyle? style = null)
    {
        style ??= Skin.Box;
        DrawBackground(ToScreen(area), style.Normal);
        if (image is not null) DrawTexture(area, image, ScaleMode.Fit);
    }

    /// <summary>Fills a rectangle with a colour (times <see cref="Colour"/>).</summary>
    public void FillRect(Rect area, Rgba colour) => DrawList.Fill(ToScreen(area), colour.Multiply(Colour), Depth, _clip);

    public void Line(Vector2 from, Vector2 to, Rgba colour, float thickness = 1f) =>
        DrawList.Line((from + _offset) * Scale, (to + _offset) * Scale, colour.Multiply(Colour), thickness * Scale.Y, Depth, _clip);

    public void DrawTexture(Rect area, Texture? image, ScaleMode mode = ScaleMode.Stretch, float aspect = 0f)
    {
        if (image is null) return;
        var screen = ToScreen(area);
        // A positive aspect overrides the image's own proportions.
        float imageAspect = aspect > 0 ? aspect : image.Width / (float)image.Height;
        // The floor keeps a zero-height area from dividing by zero.
        float areaAspect = screen.Width / MathF.Max(screen.Height, 1e-3f);
        var uv = new Rect(0, 0, 1, 1);
        if (mode == ScaleMode.Fit)
        {
            // Fit shrinks the target and centres it: an image of aspect 2 in a 100 by 100 pixel
            // area becomes 100 by 50, moved down 25.
            if (imageAspect > areaAspect) { float h = screen.Width / imageAspect; screen = new Rect(screen.X, screen.Y + (screen.Height - h) / 2, screen.Width, h); }
            else { float w = screen.Height * imageAspect; screen = new Rect(screen.X + (screen.Width - w) / 2, screen.Y, w, screen.Height); }
        }
        else if (mode == ScaleMode.Crop)
        {
            // Crop keeps the target and narrows the source instead: aspect 2 in a square area
            // gives f = 0.5, so the middle half of the width (0.25 to 0.75) is shown.
            if (imageAspect > areaAspect) { float f = areaAspect / imageAspect; uv = new Rect((1 - f) / 2, 0, f, 1); }
            else { float f = imageAspect / areaAspect; uv = new Rect(0, (1 - f) / 2, 1, f); }
        }
        DrawList.Image(screen, image, Colour, Depth, _clip, uv);
    }

    /// <summary>Draws part of a texture; <paramref name="uv"/> is in 0..1 texture space, origin top-left.</summary>
    public void DrawTexture(Rect area, Texture? image, Rect uv)
    {
        if (image is null) return;
        DrawList.Image(ToScreen(area), image, Colour, Depth, _clip, uv);
    }

    // ---- buttons --------------------------------------------------------------------

    /// <summary>True on the frame the button is released after a press that started on it.</summary>
    public bool Button(Rect area, string? text, GuiStyle? style = null) => ButtonCore(area, text, null, style ?? Skin.Button, KindButton, repeat: false);

    public bool Button(Rect area, Texture? image, GuiStyle? style = null) => ButtonCore(area, null, image, style ?? Skin.Button, KindButton, repeat: false);

    /// <summary>True on every frame the button is held down with the pointer over it.</summary>
    public bool RepeatButton(Rect area, string? text, GuiStyle? style = null) => ButtonCore(area, text, null, style ?? Skin.Button, KindRepeat, repeat: true);

    private bool ButtonCore(Rect area, string? text, Texture? image, GuiStyle style, int kind, bool repeat)
    {
        // TakeName runs even though a button has no use for the name; otherwise the name would
        // stay pending and go to the next control. ControlId counts repeats of the same rectangle,
        // so call it once per control.
        int id = TakeName(ControlId(kind, area));
        var screen = ToScreen(area);
        // The hover id comes from the areas registered last frame, so a control can't be hovered
        // on the first frame it appears.
        bool hover = Enabled && _hoverId == id;
        bool result = false;
        if (Enabled)
        {
            RegisterHit(id, screen);
            // The test for zero stops a second control from taking a press that already has an
            // owner.
            if (hover && _pressed && _activeId == 0) _activeId = id;
            if (_activeId == id)
            {
                // The current pointer is tested here, not last frame's hover. With no input system
                // it counts as (-1, -1), outside the window.
                bool inside = screen.Contains(_input?.MousePosition ?? new Vector2(-1));
                if (repeat) result = _held && inside;
                if (_released)
                {
                    // Sliding off the button before letting go cancels the click.
                    if (!repeat) result = inside;
                    _activeId = 0;
                    if (result) Log.Debug($"Button '{text ?? image?.ToString() ?? "?"}' clicked.");
                }
            }
        }
        // Worked out after the release is handled, so the button stops looking pressed on the
        // frame it reports the click.
        var state = style.StateFor(hover, _activeId == id, _focusId == id, on: false);
        DrawBackground(screen, state);
        if (image is not null) DrawTexture(area, image, ScaleMode.Fit);
        DrawText(screen, text, style, state);
        return result;
    }

    /// <summary>An on/off switch; returns the new value (flipped on the frame it is clicked).</summary>
    public bool Toggle(Rect area, bool value, string? text, GuiStyle? style = null)
    {
        style ??= Skin.Toggle;
        int id = TakeName(ControlId(KindToggle, area));
        var screen = ToScreen(area);
        bool hover = Enabled && _hoverId == id;
        if (Enabled)
        {
            RegisterHit(id, screen);
            if (hover && _pressed && _activeId == 0) _activeId = id;
            if (_activeId == id && _released)
            {
                // Releasing outside leaves the value alone, and Changed is set just when it flips.
                if (screen.Contains(_input?.MousePosition ?? new Vector2(-1))) { value = !value; Changed = true; }
                _activeId = 0;
            }
        }
        // Uses the value after any flip, so the new look shows on the same frame.
        var state = style.StateFor(hover, _activeId == id, false, value);
        DrawBackground(screen, state);
        DrawText(screen, text, style, state);
        return value;
    }

    // ---- sliders ----------------------------------------------------------------------

    public float HorizontalSlider(Rect area, float value, float left, float right) => Slider(area, value, left, right, horizontal: true);

    public float VerticalSlider(Rect area, float value, float top, float bottom) => Slider(area, value, top, bottom, horizontal: false);

    /// <summary>
    /// Start may be greater than end, which makes the value fall as the thumb moves right or down.
    /// All track arithmetic is in pixels along one axis.
    /// </summary>
    private float Slider(Rect area, float value, float start, float end, bool horizontal)
    {
        // NaN would pass through the clamps below and spoil the thumb position, so a value that
        // isn't finite restarts at the start.
        if (!float.IsFinite(value)) value = start;
        int id = TakeName(ControlId(KindSlider, area));
        var screen = ToScreen(area);
        // The thumb is 12 GUI units long but no longer than the track, which keeps span from going
        // negative.
        float thumb = MathF.Min(12f * (horizontal ? Scale.X : Scale.Y), horizontal ? screen.Width : screen.Height);
        float span = (horizontal ? screen.Width : screen.Height) - thumb;
        // Math.Clamp throws when its minimum exceeds its maximum, so a reversed range has to be
        // put in order first.
        float lo = MathF.Min(start, end), hi = MathF.Max(start, end);
        // Equal ends would divide by zero. From 10 to 0, a value of 7.5 gives t = 0.25. An
        // out-of-range value is drawn at the nearest end but returned unchanged until the slider
        // is grabbed.
        float t = end == start ? 0f : Math.Clamp((value - start) / (end - start), 0f, 1f);
        if (Enabled)
        {
            RegisterHit(id, screen);
            var mouse = _input?.MousePosition ?? Vector2.Zero;
            float along = horizontal ? mouse.X - screen.X : mouse.Y - screen.Y;
            if (_hoverId == id && _pressed && _activeId == 0)
            {
                _activeId = id;
                float thumbPos = t * span;
                // Grabbing the thumb keeps its offset; clicking the track jumps the thumb there.
                _sliderGrab = along >= thumbPos && along <= thumbPos + thumb ? along - thumbPos : thumb / 2f;
            }
            // Also runs on the press frame, so a click on the track takes effect at once. The
            // pointer may leave the slider during a drag; the position is clamped to the ends.
            if (_activeId == id)
            {
                if (span > 0)
                {
                    // With range 0 to 100, span 200, along 106 and a grab of 6, nt is 0.5 and the
                    // value becomes 50.
                    float nt = Math.Clamp((along - _sliderGrab) / span, 0f, 1f);
                    float nv = Math.Clamp(start + (end - start) * nt, lo, hi);
                    if (nv != value) { value = nv; t = nt; Changed = true; }
                }
                if (_released) _activeId = 0;
            }
        }
        DrawBackground(screen, Skin.SliderTrack.Normal);
        // Uses the updated t, so the thumb keeps up with the pointer within the same frame.
        var thumbRect = horizontal ? new Rect(screen.X + t * span, screen.Y, thumb, screen.Height) : new Rect(screen.X, screen.Y + t * span, screen.Width, thumb);
        DrawBackground(thumbRect, Skin.SliderThumb.StateFor(_hoverId == id, _activeId == id, false, false));
        return value;
    }

    // ---- text fields ------------------------------------------------------------------

    /// <summary>Names the next control, so it can be focused by name and its focus asked for.</summary>
    public void SetNextControlName(string? name) => _nextControlName = name;

    /// <summary>Gives the keyboard to the named control from the next frame.</summary>
    public void FocusControl(string? name)
    {
        // An empty name drops focus immediately, while a real one waits for BeginPass to turn it
        // into a request.
        if (string.IsNullOrEmpty(name)) { Blur(); return; }
        _pendingFocusName = name;
    }

    /// <summary>
    /// Empty when nothing has focus or the focused field has no name. While a FocusControl request
    /// waits for its field, _focusId is -1 and the requested name is returned.
    /// </summary>
    public string FocusedControlName => _focusId != 0 ? _focusName ?? "" : "";

    private string? _thisControlName;

    /// <summary>
    /// Moves the pending name to the control being handled, so each name serves one control. The id
    /// passes through unchanged, letting the call wrap ControlId.
    /// </summary>
    private int TakeName(int id)
    {
        _thisControlName = _nextControlName;
        _nextControlName = null;
        return id;
    }

    private void Blur()
    {
        _focusId = 0;
        _focusName = null;
    }

    /// <summary>
    /// A one-line text box. Click it to type; Backspace, Delete, arrows, Home and End edit;
    /// Escape or a click elsewhere lets go. Returns the (possibly edited) text, at most
    /// <paramref name="maxLength"/> characters when that is positive.
    /// </summary>
    public string TextField(Rect area, string? text, int maxLength = -1, GuiStyle? style = null) =>
        TextEdit(area, text ?? "", maxLength, style ?? Skin.TextField, multiLine: false);

    /// <summary>A text box that also takes Enter as a new line and wraps.</summary>
    public string TextArea(Rect area, string? text, int maxLength = -1, GuiStyle? style = null) =>
        TextEdit(area, text ?? "", maxLength, style ?? Skin.TextArea, multiLine: true);

    /// <summary>
    /// The caller owns the text and must pass the result back next frame, or the edits are lost.
    /// Typed characters are applied before the editing keys.
    /// </summary>
    private string TextEdit(Rect area, string text, int maxLength, GuiStyle style, bool multiLine)
    {
        int id = TakeName(ControlId(KindField, area));
        string? name = _thisControlName;
        var screen = ToScreen(area);
        bool hover = Enabled && _hoverId == id;
        if (Enabled) RegisterHit(id, screen);
        // BeginPass sets -1 for a focus request by name. The first field with that name claims it,
        // and replacing -1 with a real id stops later fields from matching.
        if (_focusId == -1 && name is not null && name == _focusName) { _focusId = id; _caret = text.Length; }
        // A click puts the caret at the end of the text, wherever in the field it landed.
        if (Enabled && hover && _pressed) { _focusId = id; _focusName = name; _caret = text.Length; }
        // Happens before the comparison below, so shortening an overlong text does not by itself
        // set Changed.
        if (maxLength > 0 && text.Length > maxLength) text = text[..maxLength];
        bool focused = _focusId == id;
        if (focused && Enabled && _input is { } input)
        {
            _edit.Clear().Append(text);
            // The caller may have passed shorter text than last frame, or the cut above may have
            // left the caret past the end.
            _caret = Math.Clamp(_caret, 0, _edit.Length);
            foreach (char ch in input.TypedThisFrame)
            {
                // Enter, Backspace and the like are handled as keys below, so their control
                // characters must not be inserted.
                if (char.IsControl(ch)) continue;
                if (maxLength > 0 && _edit.Length >= maxLength) break;
                _edit.Insert(_caret++, ch);
            }
            // The caret steps back first, then the character there goes: "abc" with the caret at 2
            // loses "b" and leaves it at 1.
            if (input.WasPressedOrRepeated(Key.Backspace) && _caret > 0) _edit.Remove(--_caret, 1);
            if (input.WasPressedOrRepeated(Key.Delete) && _caret < _edit.Length) _edit.Remove(_caret, 1);
            if (input.WasPressedOrRepeated(Key.Left)) _caret = Math.Max(0, _caret - 1);
            if (input.WasPressedOrRepeated(Key.Right)) _caret = Math.Min(_edit.Length, _caret + 1);
            if (input.WasPressed(Key.Home)) _caret = 0;
            if (input.WasPressed(Key.End)) _caret = _edit.Length;
            // A new line counts towards maxLength like any other character.
            if (multiLine && input.WasPressed(Key.Enter) && (maxLength <= 0 || _edit.Length < maxLength)) _edit.Insert(_caret++, '\n');
            // The local focused flag stays true, so edits made on this frame are still kept.
            if (input.WasPressed(Key.Escape)) Blur();
            string edited = _edit.ToString();
            if (edited != text) { text = edited; Changed = true; }
        }
        var state = style.StateFor(hover, false, focused, false);
        DrawBackground(screen, state);
        DrawText(screen, text, style, state);
        // The caret blinks in half-second steps: at 1.2 s the product truncates to 2 and it shows,
        // at 1.7 s to 3 and it hides.
        if (focused && ((int)(_time * 2f) & 1) == 0)
        {
            var inner = screen.Inset(style.PaddingLeft * Scale.X, style.PaddingTop * Scale.Y, style.PaddingRight * Scale.X, style.PaddingBottom * Scale.Y);
            float size = FontSizeOf(style);
            // A disabled field skips the clamp above, so the caret is limited again here before
            // slicing the text.
            float x = inner.X + Metrics.Measure(text.AsSpan(0, Math.Min(_caret, text.Length)), size, style.FontStyle);
            float y = inner.Y + (inner.Height - size) * style.Alignment.Vertical();
            // Held at least a pixel inside the right edge and drawn at least a pixel wide, so a
            // small scale can't make it vanish.
            DrawList.Fill(new Rect(MathF.Min(x, inner.Right - 1), y, MathF.Max(1f, Scale.X), size), Tint(state.TextColour, Colour, ContentColour), Depth, _clip);
        }
        return text;
    }

    /// <summary>Caret position of the focused text field (characters from the start).</summary>
    public int Caret => _caret;
}
