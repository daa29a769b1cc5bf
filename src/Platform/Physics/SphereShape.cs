/*
 * Answers ray casts, sphere sweeps and distance queries for a sphere, all measured from the world
 * centre with the scaled radius that ReadScale derives from the local one.
 */
using System.Numerics;
using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Platform.Physics;

/// <summary>A sphere of <see cref="Radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereShape : PhysicsShape
{
    private float _radius = 0.5f;
    internal float WorldRadius = 0.5f;

    public float Radius
    {
        get => _radius;
        // The negated test also rejects NaN, while zero is accepted.
        set { if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), "A radius must not be negative."); _radius = value; PoseChanged(); }
    }

    internal override float CoreRadius => WorldRadius;

    /// <summary>
    /// Absolute values keep mirrored scales positive: radius 0.5 under scale (1, -3, 2) gives 1.5.
    /// </summary>
    private protected override void ReadScale(Vector3 scale) =>
        WorldRadius = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));

    private protected override Aabb ComputeBounds() => Aabb.FromCenter(WorldCenter, new Vector3(WorldRadius));

    internal override bool CastRay(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!Geometry.RaySphere(origin, dir, WorldCenter, WorldRadius, maxDistance, out distance, out _)) return false;
        normal = Geometry.SafeDir(origin + dir * distance - WorldCenter, -dir);
        return true;
    }

    internal override bool CastSphere(Vector3 c, Vector3 d, float r, out float t, out Vector3 normal)
    {
        normal = default;
        // Growing this sphere by r reduces the moving sphere to a ray from its centre; d is the
        // whole displacement, so t is a fraction from 0 to 1.
        if (!Geometry.RaySphere(c, d, WorldCenter, WorldRadius + r, 1f, out t, out _)) return false;
        normal = Geometry.SafeDir(c + d * t - WorldCenter, -MathX.SafeNormalize(d));
        return true;
    }

    internal override float CoreDistance(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onCore)
    {
        // The core is just the centre point, so the returned distance does not have CoreRadius
        // subtracted.
        onCore = WorldCenter;
        onSegment = Geometry.ClosestOnSegment(WorldCenter, a, b);
        return Vector3.Distance(onSegment, onCore);
    }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        var d = p - WorldCenter;
        float l = d.Length();
        // Inside points come back unchanged, which also avoids dividing by zero at the centre.
        return l <= WorldRadius ? p : WorldCenter + d * (WorldRadius / l);
    }
}
