/*
 * An immutable rectangle value that stores a corner and a size and derives its edges on each read,
 * so every operation returns a new rectangle.
 */
using System.Numerics;

namespace Morrowcrate.Platform.Mathematics;

/// <summary>An axis-aligned rectangle: X and Y are the top-left corner (screen convention, +Y down).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// Corners are not sorted: right below left gives a negative Width, and Contains is then false
    /// for all points.
    /// </summary>
    public static Rect FromMinMax(float left, float top, float right, float bottom) => new(left, top, right - left, bottom - top);
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>True when <paramref name="p"/> lies inside (right and bottom edges excluded).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => o.X < Right && o.Right > X && o.Y < Bottom && o.Bottom > Y;

    public Rect Intersect(Rect o)
    {
        float l = MathF.Max(X, o.X), t = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        // Disjoint or merely touching inputs give zero size instead of negative: X spans 0..2 and
        // 5..8 have l = 5, r = 2, so Width is 0 at X = 5.
        return r <= l || b <= t ? new Rect(l, t, 0, 0) : FromMinMax(l, t, r, b);
    }

    public Rect Offset(Vector2 by) => this with { X = X + by.X, Y = Y + by.Y };
    /// <summary>
    /// Scales about the origin, so the position moves too: X 10, Width 4 by 2 becomes X 20, Width
    /// 8.
    /// </summary>
    public Rect Scale(float s) => new(X * s, Y * s, Width * s, Height * s);
    public Rect Scale(Vector2 s) => new(X * s.X, Y * s.Y, Width * s.X, Height * s.Y);
    /// <summary>
    /// Size stops at zero, but the corner still moves by the full left and top; negative insets
    /// grow the rectangle.
    /// </summary>
    public Rect Inset(float left, float top, float right, float bottom) => new(X + left, Y + top, MathF.Max(0, Width - left - right), MathF.Max(0, Height - top - bottom));
}
