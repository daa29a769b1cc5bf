/*
 * Reduces a capsule to a world-space segment, SegA to SegB, and a radius, WorldRadius, which the
 * bounds, casts and distance queries all read. ReadScale derives them from the local size,
 * WorldRotation and WorldCenter, so those must be current before it runs, and it must run before
 * any query. CharacterMover sets the same three fields itself, without rotation or scale.
 */
using System.Numerics;
using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Platform.Physics;

/// <summary>Which local axis a capsule runs along.</summary>
public enum CapsuleAxis : byte { X, Y, Z }

/// <summary>
/// A capsule: a segment along <see cref="Axis"/> rounded by <see cref="Radius"/>; <see cref="Height"/>
/// is the full length including both caps (never less than twice the radius).
/// </summary>
public class CapsuleShape : PhysicsShape
{
    private float _radius = 0.5f, _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;
    internal float WorldRadius = 0.5f;
    internal Vector3 SegA, SegB;

    public float Radius
    {
        get => _radius;
        // Written as a negated comparison so that NaN is rejected too; zero is accepted.
        set { if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), "A radius must not be negative."); _radius = value; PoseChanged(); }
    }

    public float Height
    {
        get => _height;
        set { if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), "A height must not be negative."); _height = value; PoseChanged(); }
    }

    public CapsuleAxis Axis { get => _axis; set { _axis = value; PoseChanged(); } }

    internal override float CoreRadius => WorldRadius;

    private protected override void ReadScale(Vector3 scale)
    {
        // Mirroring scales are negative, and a size needs the magnitude.
        var s = Vector3.Abs(scale);
        float along = _axis switch { CapsuleAxis.X => s.X, CapsuleAxis.Y => s.Y, _ => s.Z };
        // The cross-section stays round, so the larger of the two sideways scales sets the radius.
        float across = _axis switch { CapsuleAxis.X => MathF.Max(s.Y, s.Z), CapsuleAxis.Y => MathF.Max(s.X, s.Z), _ => MathF.Max(s.X, s.Y) };
        WorldRadius = _radius * across;
        // Height 2 and radius 0.5 at scale 1 give half = 0.5. Scaled by 2 sideways, the radius
        // becomes 1 and half 0, leaving a sphere.
        float half = MathF.Max(0f, _height * along * 0.5f - WorldRadius);
        var axis = _axis switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Y => Vector3.UnitY, _ => Vector3.UnitZ };
        var w = Vector3.Transform(axis, WorldRotation) * half;
        SegA = WorldCenter - w;
        SegB = WorldCenter + w;
    }

    private protected override Aabb ComputeBounds()
    {
        var r = new Vector3(WorldRadius);
        return new Aabb(Vector3.Min(SegA, SegB) - r, Vector3.Max(SegA, SegB) + r);
    }

    internal override bool CastRay(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!Geometry.RayCapsule(origin, dir, SegA, SegB, WorldRadius, maxDistance, out distance, out _)) return false;
        var p = origin + dir * distance;
        // The reversed ray direction is supplied for a hit point on the segment itself, where the
        // difference is zero.
        normal = Geometry.SafeDir(p - Geometry.ClosestOnSegment(p, SegA, SegB), -dir);
        return true;
    }

    internal override bool CastSphere(Vector3 c, Vector3 d, float r, out float t, out Vector3 normal)
    {
        normal = default;
        // A moving sphere is cast as a point against a capsule grown by r: radii 0.5 and 0.25 make
        // 0.75. The limit is 1 because d is the whole motion, so t is a fraction of it.
        if (!Geometry.RayCapsule(c, d, SegA, SegB, WorldRadius + r, 1f, out t, out _)) return false;
        var p = c + d * t;
        normal = Geometry.SafeDir(p - Geometry.ClosestOnSegment(p, SegA, SegB), -MathX.SafeNormalize(d));
        return true;
    }

    internal override float CoreDistance(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onCore)
    {
        // Measures between centre lines only; callers subtract the radii, as Depenetrate does with
        // CoreRadius.
        Geometry.ClosestSegmentSegment(a, b, SegA, SegB, out onSegment, out onCore);
        return Vector3.Distance(onSegment, onCore);
    }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        var c = Geometry.ClosestOnSegment(p, SegA, SegB);
        var d = p - c;
        float l = d.Length();
        // A point inside is returned unchanged, which also keeps l = 0 out of the division.
        // Outside, with radius 0.5 and l = 2, the result lies a quarter of the way from c to p.
        return l <= WorldRadius ? p : c + d * (WorldRadius / l);
    }
}
