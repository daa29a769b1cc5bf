using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Ui;

/// <summary>
/// Where a UI element sits inside its parent's rectangle, in canvas units with the origin at
/// the top-left and +Y down. <see cref="AnchorMin"/> and <see cref="AnchorMax"/> pick a box
/// in the parent (0..1 of its width and height); <see cref="Pivot"/> is the element's own
/// reference point (0..1); <see cref="Position"/> moves the pivot from the anchors' reference
/// point; <see cref="Size"/> is the size when both anchors coincide, or what is added to the
/// anchored span when they differ (negative insets it).
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 30);

    /// <summary>Absolute rectangle in canvas units, as of the last layout.</summary>
    public Rect Rect { get; internal set; }
    /// <summary>Absolute rectangle in window pixels, as of the last layout.</summary>
    public Rect ScreenRect { get; internal set; }
    /// <summary>Set by a layout group: the rectangle it assigned (canvas units), used instead of the anchors.</summary>
    [NotCopied] internal Rect? Assigned;

    /// <summary>Rectangle inside a parent rectangle by the anchors, pivot, position and size.</summary>
    public Rect Resolve(Rect parent)
    {
        if (Assigned is { } a) return a;
        float minX = parent.X + AnchorMin.X * parent.Width, maxX = parent.X + AnchorMax.X * parent.Width;
        float minY = parent.Y + AnchorMin.Y * parent.Height, maxY = parent.Y + AnchorMax.Y * parent.Height;
        float w = MathF.Max(0f, maxX - minX + Size.X);
        float h = MathF.Max(0f, maxY - minY + Size.Y);
        float px = minX + (maxX - minX) * Pivot.X + Position.X;
        float py = minY + (maxY - minY) * Pivot.Y + Position.Y;
        return new Rect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>Anchors the element to a corner or edge of its parent with a fixed size (the common HUD case).</summary>
    public UiRect Anchor(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> on every side.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        Position = Vector2.Zero;
        Size = new Vector2(-2 * inset);
        return this;
    }
}
