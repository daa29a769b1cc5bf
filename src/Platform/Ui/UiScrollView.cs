using System.Numerics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Ui;

/// <summary>
/// A window onto a taller <see cref="Content"/> (usually a vertical layout group of rows): the
/// wheel or a drag on the view scrolls it, and what lies outside the view is clipped.
/// </summary>
public sealed class UiScrollView : UiSelectable
{
    /// <summary>The moving child; laid out from the view's top-left, shifted up by <see cref="Offset"/>.</summary>
    public UiRect? Content;
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep = 40f;

    public UiScrollView() => Focusable = false;

    /// <summary>How far the content is scrolled, in canvas units (0 = top).</summary>
    public float Offset { get; private set; }
    public float MaxOffset { get; internal set; }

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float Fraction
    {
        get => MaxOffset <= 0 ? 0f : Offset / MaxOffset;
        set => Offset = Math.Clamp(value, 0f, 1f) * MaxOffset;
    }

    public void ScrollBy(float units) => Offset = Math.Clamp(Offset + units, 0f, MathF.Max(0f, MaxOffset));

    internal void Clamp() => Offset = Math.Clamp(Offset, 0f, MathF.Max(0f, MaxOffset));

    protected internal override bool Wheel(float notches)
    {
        if (MaxOffset <= 0) return false;
        ScrollBy(-notches * WheelStep);
        return true;
    }

    protected internal override void PointerDrag(Vector2 canvasPoint, Vector2 canvasDelta) => ScrollBy(-canvasDelta.Y);
    protected internal override void Submit() { }
}
