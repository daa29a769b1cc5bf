/*
 * Keeps a chosen index into a public option list, plus an open flag and a separate highlight.
 * Pointer and keyboard input open the list or pick from it, and every choice ends in Set, which
 * clamps the index and decides whether Changed is raised. While the list is open, arrows move only
 * the highlight; Submit turns it into the value. Drawing and hit testing share ItemRect, so the
 * rows seen are the rows hit.
 */
using System.Numerics;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Ui;

/// <summary>
/// Shows the chosen option; a click opens the list of <see cref="Options"/> under it and a click
/// on one chooses it. While focused: Up/Down change the choice (or the highlight when open),
/// Enter opens and confirms, Escape closes.
/// </summary>
public sealed class UiDropdown : UiSelectable
{
    private int _value;
    public List<string> Options = new();
    public float FontSize = 18f;
    public Rgba TextColour = Rgba.White;
    public Rgba ListColour = new(16, 18, 24, 245);
    public Rgba HighlightColour = new(40, 110, 190, 255);

    public event Action<int>? Changed;

    public bool IsOpen { get; private set; }
    /// <summary>Option under the keyboard highlight while open.</summary>
    public int Highlight { get; private set; }

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// Null when the list is empty or has been shortened below the stored index, since editing
    /// Options does not clamp _value again.
    /// </summary>
    public string? SelectedText => _value >= 0 && _value < Options.Count ? Options[_value] : null;

    public void SetWithoutNotify(int value) => Set(value, notify: false);

    private void Set(int value, bool notify)
    {
        // Clamping comes before the comparison: with three options, setting 7 gives 2, and if 2 is
        // already chosen nothing is raised. An empty list gives 0.
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (value == _value) return;
        _value = value;
        if (notify) Changed?.Invoke(value);
    }

    public void Open() { if (Interactable && Options.Count > 0) { IsOpen = true; Highlight = _value; } }
    public void Close() => IsOpen = false;

    protected internal override void PointerUp(Vector2 canvasPoint, bool inside)
    {
        if (!inside) return;
        if (IsOpen) Close(); else Open();
    }

    protected internal override void Submit()
    {
        if (!IsOpen) { Open(); return; }
        // Changed handlers run here, while IsOpen is still true; the list closes after they
        // return.
        Value = Highlight;
        Close();
    }

    protected internal override bool Key(InputSystem input)
    {
        if (!Interactable || Options.Count == 0) return false;
        // Down is tested first, so it wins when both directions are pressed in one frame.
        int step = input.WasPressed(Morrowcrate.Platform.Input.Key.Down) || input.WasPressed(Morrowcrate.Platform.Input.PadButton.DPadDown) ? 1
            : input.WasPressed(Morrowcrate.Platform.Input.Key.Up) || input.WasPressed(Morrowcrate.Platform.Input.PadButton.DPadUp) ? -1 : 0;
        if (step != 0)
        {
            // An open list moves its highlight silently; a closed one changes the value at once
            // and raises Changed.
            if (IsOpen) Highlight = Math.Clamp(Highlight + step, 0, Options.Count - 1);
            else Value = Math.Clamp(_value + step, 0, Options.Count - 1);
            return true;
        }
        if (IsOpen && input.WasButtonPressed(Morrowcrate.Platform.Input.InputSystem.Cancel)) { Close(); return true; }
        return false;
    }

    protected internal override void FocusLost() => Close();

    /// <summary>Rectangle of option <paramref name="i"/> of the open list, in canvas units.</summary>
    public Rect ItemRect(int i)
    {
        var r = RectTransform?.Rect ?? default;
        // Rows have the control's own height and stack from its bottom edge: with Bottom 130 and
        // Height 30, option 2 starts at 190.
        return new Rect(r.X, r.Bottom + i * r.Height, r.Width, r.Height);
    }

    /// <summary>Option under a canvas point of the open list, or -1.</summary>
    internal int ItemAt(Vector2 p)
    {
        if (!IsOpen) return -1;
        for (int i = 0; i < Options.Count; i++) if (ItemRect(i).Contains(p)) return i;
        return -1;
    }

    internal void Choose(int i)
    {
        Value = i;
        Close();
    }

    internal override void DrawOverlay(UiDrawContext ctx, UiSystem ui)
    {
        var label = ctx.Screen.Inset(8 * ctx.Scale, 0, 24 * ctx.Scale, 0);
        DrawText(ctx, SelectedText, label, ctx.Clip, ctx.Depth);
        var arrow = new Rect(ctx.Screen.Right - 20 * ctx.Scale, ctx.Screen.Y, 16 * ctx.Scale, ctx.Screen.Height);
        DrawText(ctx, IsOpen ? "^" : "v", arrow, ctx.Clip, ctx.Depth);
        if (!IsOpen) return;
        int depth = ctx.Depth - 5;
        // The list hangs below the control, so ctx.Clip could cut it off; this oversized clip
        // replaces it.
        var full = new Rect(0, 0, 100000, 100000);
        for (int i = 0; i < Options.Count; i++)
        {
            var r = ItemRect(i).Scale(ctx.Scale);
            ctx.List.Fill(r, i == Highlight ? HighlightColour : ListColour, depth, full);
            DrawText(ctx, Options[i], r.Inset(8 * ctx.Scale, 0, 4 * ctx.Scale, 0), full, depth);
        }
    }

    private void DrawText(UiDrawContext ctx, string? text, Rect area, Rect clip, int depth)
    {
        if (string.IsNullOrEmpty(text)) return;
        // The context's piece list is reused for each text, so leftovers must not reach the loop
        // below.
        ctx.Pieces.Clear();
        TextLayout.Layout(TextLayout.Plain(text), area, FontSize * ctx.Scale, TextColour.Multiply(CurrentTint), FontStyle.Regular, TextAlign.Left, false, ctx.Metrics, ctx.Pieces);
        foreach (var p in ctx.Pieces) ctx.List.Text(p, null, depth, clip);
    }
}
