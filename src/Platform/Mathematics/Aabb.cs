/*
 * Immutable box for bounds and overlap tests: growing it returns a new box, and no constructor
 * check orders the corners, so Min above Max on an axis means empty.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Morrowcrate.Platform.Mathematics;

/// <summary>An axis-aligned box given by its lowest and highest corners.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public static Aabb FromCenter(Vector3 center, Vector3 halfSize) => new(center - halfSize, center + halfSize);
    /// <summary>
    /// Inverted extremes make this the start value for Union: adding a point p gives Min = Max = p.
    /// </summary>
    public static readonly Aabb Empty = new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 HalfSize => (Max - Min) * 0.5f;
    /// <summary>
    /// Strict comparison, so a flat box or a single point is not empty.
    /// </summary>
    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    /// <summary>
    /// Bounds are inclusive, so boxes that only share a face overlap.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// A negative margin shrinks the box; beyond half the size on an axis, it turns empty.
    /// </summary>
    public Aabb Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));
    public Aabb Union(in Aabb o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
    public Aabb Union(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    /// <summary>The box swept along <paramref name="motion"/>.</summary>
    public Aabb Swept(Vector3 motion) => new(Min + Vector3.Min(motion, Vector3.Zero), Max + Vector3.Max(motion, Vector3.Zero));

    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);
}
