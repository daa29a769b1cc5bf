/*
 * Holds one line of text with a caret and a selection anchor, and edits it in Key while the field
 * has the focus. Incoming characters pass through Filter, then are stored whole by SetText or
 * inserted by Replace, which also does the deletions; both skip Changed when the text stays the
 * same. Caret and SelectionAnchor are indexes into the text, and the span between them is the
 * selection. DrawOverlay paints selection, text and blinking caret, and carries ScrollOffset from
 * one draw to the next.
 */
using System.Text;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Ui;

/// <summary>
/// A one-line text box. A click (or <see cref="Activate"/>) gives it the keyboard; typing
/// inserts at the caret (filtered by <see cref="ContentType"/>, cut at
/// <see cref="MaxLength"/>), Shift+arrows select, Ctrl+A selects all, Backspace/Delete remove
/// the selection or one character, Enter submits and ends the edit, Escape ends it.
/// </summary>
public sealed class UiInputField : UiSelectable
{
    private string _text = "";
    /// <summary>
    /// Scratch buffer shared by Filter and Replace; each clears it first, so nothing may be kept in
    /// it between calls.
    /// </summary>
    private readonly StringBuilder _sb = new();
    public string Placeholder = "";
    /// <summary>Most characters kept; 0 means no limit.</summary>
    public int MaxLength;
    public UiContentType ContentType;
    public float FontSize = 18f;
    public Rgba TextColour = Rgba.White;
    public Rgba PlaceholderColour = new(160, 165, 175);
    public Rgba SelectionColour = new(60, 120, 220, 150);

    public event Action<string>? Changed;
    /// <summary>Raised when the edit ends (Enter, Escape, focus moved away).</summary>
    public event Action<string>? EditEnded;
    /// <summary>Raised on Enter.</summary>
    public event Action<string>? Submitted;

    public int Caret { get; private set; }
    public int SelectionAnchor { get; private set; }
    public bool HasSelection => SelectionAnchor != Caret;
    public string SelectedText => HasSelection ? _text[Math.Min(Caret, SelectionAnchor)..Math.Max(Caret, SelectionAnchor)] : "";

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    private void SetText(string value, bool notify)
    {
        // Filtered as if typed into an empty field, so a leading minus or a first dot is judged
        // within the new value alone.
        value = Filter(value, 0, "");
        if (MaxLength > 0 && value.Length > MaxLength) value = value[..MaxLength];
        // Compared after filtering and cutting: setting "12a" on an integer field that holds "12"
        // raises nothing.
        if (value == _text) { ClampCaret(); return; }
        _text = value;
        // Done before Changed, so handlers see a caret and anchor that fit the new text.
        ClampCaret();
        if (notify) Changed?.Invoke(value);
    }

    private void ClampCaret()
    {
        Caret = Math.Clamp(Caret, 0, _text.Length);
        SelectionAnchor = Math.Clamp(SelectionAnchor, 0, _text.Length);
    }

    /// <summary>Gives this field the keyboard with the whole text selected.</summary>
    public void Activate() => Owner?.World?.Service<UiSystem>()?.Focus(this);

    public void Deactivate()
    {
        var ui = Owner?.World?.Service<UiSystem>();
        // Checked first so that a field without the focus can't take it from another control.
        if (ui?.Focused == this) ui.Focus(null);
    }

    public bool IsEditing => IsFocused;

    protected internal override void FocusGained()
    {
        // With everything selected, the first typed character replaces the old text.
        SelectionAnchor = 0;
        Caret = _text.Length;
    }

    protected internal override void FocusLost()
    {
        SelectionAnchor = Caret;
        EditEnded?.Invoke(_text);
    }

    protected internal override void PointerDown(System.Numerics.Vector2 canvasPoint) { }
    protected internal override void Submit() { }

    protected internal override bool Key(InputSystem input)
    {
        if (!Interactable) return false;
        bool shift = input.IsHeld(Morrowcrate.Platform.Input.Key.LeftShift) || input.IsHeld(Morrowcrate.Platform.Input.Key.RightShift);
        bool ctrl = input.IsHeld(Morrowcrate.Platform.Input.Key.LeftControl) || input.IsHeld(Morrowcrate.Platform.Input.Key.RightControl);
        bool used = false;
        if (input.WasPressed(Morrowcrate.Platform.Input.Key.Enter))
        {
            // Raised before the focus is given up, so handlers run while the field is still being
            // edited.
            Submitted?.Invoke(_text);
            Deactivate();
            return true;
        }
        if (input.WasPressed(Morrowcrate.Platform.Input.Key.Escape)) { Deactivate(); return true; }
        if (ctrl && input.WasPressed(Morrowcrate.Platform.Input.Key.A)) { SelectionAnchor = 0; Caret = _text.Length; return true; }
        if (input.WasPressedOrRepeated(Morrowcrate.Platform.Input.Key.Left)) { Move(Caret - 1, shift); used = true; }
        if (input.WasPressedOrRepeated(Morrowcrate.Platform.Input.Key.Right)) { Move(Caret + 1, shift); used = true; }
        if (input.WasPressed(Morrowcrate.Platform.Input.Key.Home)) { Move(0, shift); used = true; }
        if (input.WasPressed(Morrowcrate.Platform.Input.Key.End)) { Move(_text.Length, shift); used = true; }
        if (input.WasPressedOrRepeated(Morrowcrate.Platform.Input.Key.Backspace))
        {
            if (HasSelection) DeleteSelection();
            else if (Caret > 0) { Replace(Caret - 1, 1, ""); Caret--; SelectionAnchor = Caret; }
            used = true;
        }
        if (input.WasPressedOrRepeated(Morrowcrate.Platform.Input.Key.Delete))
        {
            // Without a selection the character after the caret goes, so the caret index stays
            // put.
            if (HasSelection) DeleteSelection();
            else if (Caret < _text.Length) Replace(Caret, 1, "");
            used = true;
        }
        // Characters typed with Ctrl held are ignored, which keeps shortcuts from inserting
        // letters.
        if (input.TypedThisFrame.Count > 0 && !ctrl)
        {
            var typed = string.Concat(input.TypedThisFrame);
            // The selection goes first, so Filter and the length limit below work on the text that
            // remains.
            if (HasSelection) DeleteSelection();
            string ok = Filter(typed, Caret, _text);
            // Only the free room is filled: with MaxLength 8 and 6 characters present, "abc" is
            // cut to "ab". The inner Max covers text already longer than the limit.
            if (MaxLength > 0) ok = ok[..Math.Min(ok.Length, Math.Max(0, MaxLength - _text.Length))];
            if (ok.Length > 0) { Replace(Caret, 0, ok); Caret += ok.Length; SelectionAnchor = Caret; }
            used = true;
        }
        return used;
    }

    private void Move(int to, bool extend)
    {
        // The clamp lets callers pass Caret - 1 or Caret + 1 at either end of the text.
        Caret = Math.Clamp(to, 0, _text.Length);
        // Leaving the anchor behind is what makes or grows a selection.
        if (!extend) SelectionAnchor = Caret;
    }

    private void DeleteSelection()
    {
        int a = Math.Min(Caret, SelectionAnchor), b = Math.Max(Caret, SelectionAnchor);
        Replace(a, b - a, "");
        Caret = SelectionAnchor = a;
    }

    /// <summary>
    /// Swaps count characters at the given index for new ones. It leaves caret and anchor alone, so
    /// callers move them afterwards.
    /// </summary>
    private void Replace(int at, int count, string with)
    {
        _sb.Clear().Append(_text).Remove(at, count).Insert(at, with);
        var next = _sb.ToString();
        if (next == _text) return;
        _text = next;
        Changed?.Invoke(_text);
    }

    /// <summary>The characters of <paramref name="typed"/> the content type allows when inserted at <paramref name="at"/> into <paramref name="current"/>.</summary>
    internal string Filter(string typed, int at, string current)
    {
        _sb.Clear();
        // A dot already in the text blocks another; one accepted in the loop sets the flag too.
        // For a decimal field "-1.5.2" becomes "-1.52".
        bool hasDot = current.Contains('.');
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            // Where the character would land, counting only those accepted so far; a minus passes
            // only at 0, so "--5" gives "-5".
            int pos = at + _sb.Length;
            bool ok = ContentType switch
            {
                UiContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !current.StartsWith('-')),
                UiContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !current.StartsWith('-')) || (c == '.' && !hasDot && (hasDot = true)),
                UiContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                UiContentType.Name => char.IsLetterOrDigit(c) || c is ' ' or '_' or '-',
                _ => true,
            };
            if (ok) _sb.Append(c);
        }
        return _sb.ToString();
    }

    /// <summary>
    /// How far the text is drawn shifted to the left (canvas units): while the field is edited a text
    /// wider than the box scrolls so the caret stays in it; otherwise the start shows.
    /// </summary>
    public float ScrollOffset { get; private set; }

    internal override void DrawOverlay(UiDrawContext ctx, UiSystem ui)
    {
        var area = ctx.Screen.Inset(6 * ctx.Scale, 0, 6 * ctx.Scale, 0);
        // Cuts off text that scrolling pushes outside the box.
        var clip = ctx.Clip.Intersect(ctx.Screen);
        float size = FontSize * ctx.Scale;
        bool empty = _text.Length == 0;
        // One star per character keeps caret and selection indexes valid for the drawn string.
        string shown = ContentType == UiContentType.Password ? new string('*', _text.Length) : _text;
        float textTop = area.Y + (area.Height - size * 1.2f) * 0.5f;
        float caretWidth = MathF.Max(1f, ctx.Scale);
        float shift = 0f;
        if (IsFocused && !empty)
        {
            float caretAt = ctx.Metrics.Measure(shown.AsSpan(0, Math.Min(Caret, shown.Length)), size);
            float whole = ctx.Metrics.Measure(shown, size);
            float room = MathF.Max(1f, area.Width - caretWidth);
            // Starts from the last offset, so the text moves only when the caret would leave the
            // box. With room 100 and the caret at 130 the shift becomes 30; moving the caret back
            // to 20 makes it 20.
            shift = ScrollOffset * ctx.Scale;
            if (caretAt - shift > room) shift = caretAt - room;
            if (caretAt - shift < 0f) shift = caretAt;
            // Pulls the text back after deletions, so no gap stays at the right while text is
            // hidden on the left.
            shift = Math.Clamp(shift, 0f, MathF.Max(0f, whole - room));
        }
        // Kept in canvas units so that it still fits when the scale changes; the floor avoids
        // dividing by zero.
        ScrollOffset = shift / MathF.Max(1e-6f, ctx.Scale);
        if (IsFocused && HasSelection)
        {
            float a = ctx.Metrics.Measure(shown.AsSpan(0, Math.Min(Caret, SelectionAnchor)), size);
            float b = ctx.Metrics.Measure(shown.AsSpan(0, Math.Max(Caret, SelectionAnchor)), size);
            ctx.List.Fill(new Rect(area.X + a - shift, textTop, b - a, size * 1.2f), SelectionColour, ctx.Depth, clip);
        }
        ctx.Pieces.Clear();
        // The left edge moves out by the shift and the width grows as much, so the right edge
        // stays in place.
        var laid = new Rect(area.X - shift, area.Y, area.Width + shift, area.Height);
        TextLayout.Layout(TextLayout.Plain(empty ? Placeholder : shown), laid, size, empty ? PlaceholderColour : TextColour, FontStyle.Regular, TextAlign.Left, false, ctx.Metrics, ctx.Pieces);
        foreach (var p in ctx.Pieces) ctx.List.Text(p, null, ctx.Depth, clip);
        // Blinks on the whole part of Time * 2: even shows the caret, odd hides it, so it shows at
        // 0.2 and not at 0.7.
        if (IsFocused && ((int)(ui.Time * 2) & 1) == 0)
        {
            float x = area.X - shift + ctx.Metrics.Measure(shown.AsSpan(0, Math.Min(Caret, shown.Length)), size);
            ctx.List.Fill(new Rect(x, textTop, caretWidth, size * 1.2f), TextColour, ctx.Depth, clip);
        }
    }
}
