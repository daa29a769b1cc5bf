/*
 * Answers bounds, ray, sphere-sweep and closest-point queries for a rotated box. Queries move into
 * the box's own frame, where it is axis-aligned around the origin, and results are turned back to
 * world space. Scale lives in HalfExtents alone, so that change of frame preserves lengths.
 */
using System.Numerics;
using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Platform.Physics;

/// <summary>An oriented box of <see cref="Size"/> (full extents, in the object's space).</summary>
public sealed class BoxShape : PhysicsShape
{
    private Vector3 _size = Vector3.One;
    internal Vector3 HalfExtents = new(0.5f);

    public Vector3 Size
    {
        get => _size;
        set
        {
            // Written as a negated test so that NaN is rejected too; zero is allowed.
            if (!(value.X >= 0 && value.Y >= 0 && value.Z >= 0)) throw new ArgumentOutOfRangeException(nameof(value), "A box size must not be negative.");
            _size = value; PoseChanged();
        }
    }

    internal override float CoreRadius => 0f;

    /// <summary>
    /// Abs keeps the halves positive under mirroring: size (2, 1, 4) with scale (1, -2, 1) gives
    /// (1, 1, 2).
    /// </summary>
    private protected override void ReadScale(Vector3 scale) => HalfExtents = Vector3.Abs(_size * scale) * 0.5f;

    private protected override Aabb ComputeBounds()
    {
        var m = Matrix4x4.CreateFromQuaternion(WorldRotation);
        var h = HalfExtents;
        // Each world axis sums the absolute reach of the three rotated half edges: halves (2, 1,
        // 1) turned 90 degrees about Z give (1, 2, 1).
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return new Aabb(WorldCenter - e, WorldCenter + e);
    }

    /// <summary>
    /// The conjugate undoes the rotation only while WorldRotation has unit length.
    /// </summary>
    internal Vector3 ToLocal(Vector3 p) => Vector3.Transform(p - WorldCenter, Quaternion.Conjugate(WorldRotation));
    internal Vector3 ToLocalDir(Vector3 d) => Vector3.Transform(d, Quaternion.Conjugate(WorldRotation));
    internal Vector3 ToWorld(Vector3 p) => Vector3.Transform(p, WorldRotation) + WorldCenter;
    internal Vector3 ToWorldDir(Vector3 d) => Vector3.Transform(d, WorldRotation);

    internal override bool CastRay(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var lo = ToLocal(origin);
        normal = default; distance = 0;
        // A ray that starts inside the box or on its surface reports no hit.
        if (Vector3.Clamp(lo, -HalfExtents, HalfExtents) == lo) return false;
        if (!Geometry.RayBox(lo, ToLocalDir(dir), -HalfExtents, HalfExtents, maxDistance, out distance, out var n)) return false;
        normal = ToWorldDir(n);
        return true;
    }

    internal override bool CastSphere(Vector3 c, Vector3 d, float r, out float t, out Vector3 normal)
    {
        normal = default;
        if (!Geometry.SweepSphereBox(ToLocal(c), ToLocalDir(d), -HalfExtents, HalfExtents, r, false, out t, out var n)) return false;
        normal = ToWorldDir(n);
        return true;
    }

    internal override float CoreDistance(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onCore)
    {
        Geometry.ClosestSegmentBox(ToLocal(a), ToLocal(b), -HalfExtents, HalfExtents, out var ls, out var lb);
        onSegment = ToWorld(ls); onCore = ToWorld(lb);
        return Vector3.Distance(ls, lb);
    }

    /// <summary>
    /// A point inside the box is its own closest point; with halves of 1, local (3, 0.5, 0) clamps
    /// to (1, 0.5, 0).
    /// </summary>
    public override Vector3 ClosestPoint(Vector3 p) => ToWorld(Vector3.Clamp(ToLocal(p), -HalfExtents, HalfExtents));
}
