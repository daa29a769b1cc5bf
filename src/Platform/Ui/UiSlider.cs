/*
 * Turns pointer positions and key presses into a number and draws it as a track, fill and handle.
 * Pointer, key and property changes all end in Set, which alone writes the stored value and
 * decides whether Changed fires. Drawing reads the value back as a fraction through Normalized.
 */
using System.Numerics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Ui;

/// <summary>A horizontal slider from <see cref="Min"/> to <see cref="Max"/>: drag or click the track; Left/Right step it while focused.</summary>
public sealed class UiSlider : UiSelectable
{
    private float _value;
    public float Min;
    public float Max = 1f;
    public bool WholeNumbers;
    public Rgba TrackColour = new(12, 14, 18, 220);
    public Rgba FillColour = new(40, 110, 190, 240);
    public Rgba HandleColour = new(200, 205, 215);

    public event Action<float>? Changed;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>
    /// Equal ends give 0 instead of a division by zero. With Min 10 and Max 0, a value of 7.5 gives
    /// 0.25.
    /// </summary>
    public float Normalized => Max == Min ? 0f : (_value - Min) / (Max - Min);

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value)) return;
        // Ordering the ends lets Min exceed Max, since Math.Clamp throws when its lower bound is
        // above the upper.
        float lo = MathF.Min(Min, Max), hi = MathF.Max(Min, Max);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        // Compared after clamping and rounding, so dragging within one whole step raises no event.
        if (value == _value) return;
        _value = value;
        if (notify) Changed?.Invoke(value);
    }

    private void SetFromPoint(Vector2 p)
    {
        var r = RectTransform?.Rect ?? default;
        if (r.Width <= 0) return;
        // With X 50, width 200, Min 0 and Max 10, a point at 100 gives 2.5, which WholeNumbers
        // rounds to 2.
        Value = Min + (Max - Min) * Math.Clamp((p.X - r.X) / r.Width, 0f, 1f);
    }

    protected internal override void PointerDown(Vector2 canvasPoint) { if (Interactable) SetFromPoint(canvasPoint); }
    protected internal override void PointerDrag(Vector2 canvasPoint, Vector2 canvasDelta) { if (Interactable) SetFromPoint(canvasPoint); }
    protected internal override void Submit() { }

    /// <summary>
    /// True tells UiSystem the key is used, so the focus stays even when the value is already at
    /// its end.
    /// </summary>
    protected internal override bool Key(InputSystem input)
    {
        float step = WholeNumbers ? 1f : (Max - Min) / 20f;
        if (input.WasPressed(Morrowcrate.Platform.Input.Key.Left) || input.WasPressed(Morrowcrate.Platform.Input.PadButton.DPadLeft)) { Value -= step; return true; }
        if (input.WasPressed(Morrowcrate.Platform.Input.Key.Right) || input.WasPressed(Morrowcrate.Platform.Input.PadButton.DPadRight)) { Value += step; return true; }
        return false;
    }

    internal override void DrawOverlay(UiDrawContext ctx, UiSystem ui)
    {
        var r = ctx.Screen;
        var track = new Mathematics.Rect(r.X, r.Y + r.Height * 0.35f, r.Width, r.Height * 0.3f);
        ctx.List.Fill(track, TrackColour, ctx.Depth, ctx.Clip);
        ctx.List.Fill(track with { Width = track.Width * Normalized }, FillColour.Multiply(CurrentTint), ctx.Depth, ctx.Clip);
        // The handle is centred on the value, so half of it overhangs the track at either end.
        float hw = MathF.Max(6f, r.Height * 0.5f);
        ctx.List.Fill(new Mathematics.Rect(r.X + r.Width * Normalized - hw / 2, r.Y, hw, r.Height), HandleColour.Multiply(CurrentTint), ctx.Depth, ctx.Clip);
    }
}
