using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Physics;

/// <summary>
/// A collision shape on a scene object: a box, sphere or capsule placed by the object's
/// placement plus a local <see cref="Center"/> offset. A shape without a <see cref="PhysicsBody"/>
/// on its object or an ancestor is static. Triggers never block anything; they report overlaps.
/// The space reads the shape's pose at the start of every fixed step and frame (or on
/// <see cref="PhysicsSpace.SyncPoses"/>), so queries see one consistent picture.
/// </summary>
public abstract class PhysicsShape : Component
{
    private Vector3 _center;
    private bool _isTrigger;
    // Runtime bookkeeping: a copy of the object starts without it and registers afresh.
    [NotCopied] internal int SpaceIndex = -1;
    [NotCopied] internal PhysicsSpace? Space;
    [NotCopied] internal int Stamp;
    [NotCopied] internal int ShapeId;
    internal int Generation;
    // World pose cache.
    internal Vector3 WorldCenter;
    internal Quaternion WorldRotation = Quaternion.Identity;
    internal Aabb CachedBounds;

    /// <summary>Offset of the shape's centre from the object's origin, in the object's space.</summary>
    public Vector3 Center { get => _center; set { _center = value; PoseChanged(); } }
    /// <summary>A trigger reports overlaps and blocks nothing; it adds nothing to its body's mass.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; PoseChanged(); }
    }
    public PhysicsMaterial Material { get; set; } = PhysicsMaterial.Default;
    /// <summary>The body that moves this shape (the nearest live one on its object or above), or null for a static or not-live shape.</summary>
    public PhysicsBody? Body { get; internal set; }
    public int Layer => Owner.Layer;
    /// <summary>World-space bounding box at the last pose sync.</summary>
    public Aabb Bounds => CachedBounds;
    public bool IsStatic => Body is null && this is not CharacterMover;

    /// <summary>Radius of the rounding around the shape's core (0 for a box).</summary>
    internal abstract float CoreRadius { get; }

    protected internal override void OnActivated() => PhysicsSpace.For(World).AddShape(this);

    protected internal override void OnDeactivated() => Space?.RemoveShape(this);

    /// <summary>The shape's centre, size or kind changed: refresh the pose cache and the mass of the body it belongs to.</summary>
    internal void PoseChanged()
    {
        if (Space is null) return;
        SyncPose();
        if (Body is { Space: not null } body) body.RecomputeMass();
    }

    /// <summary>Reads the placement into the pose cache and recomputes the bounds.</summary>
    internal virtual void SyncPose()
    {
        var p = Placement;
        WorldRotation = p.Rotation;
        WorldCenter = p.TransformPoint(_center);
        ReadScale(p.LossyScale);
        CachedBounds = ComputeBounds();
        _syncedPose = p.PoseVersion;
        if (Space is { } space) space.BoundsChanged = true;
    }

    /// <summary>
    /// The space's sync of every frame and step: the pose cache is read again only when the placement
    /// may have moved since (most shapes of a level stand still). Changes to the shape itself sync at once.
    /// </summary>
    internal void SyncPoseIfMoved()
    {
        if (Placement.PoseVersion == _syncedPose && _syncedPose >= 0) return;
        SyncPose();
    }

    [NotCopied] private int _syncedPose = -1;

    private protected abstract void ReadScale(Vector3 scale);
    private protected abstract Aabb ComputeBounds();

    /// <summary>Ray from outside the shape; unit direction; distance and outward normal.</summary>
    internal abstract bool CastRay(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>Sphere moving by d; fraction of d at contact. A sphere that starts overlapping ignores the shape.</summary>
    internal abstract bool CastSphere(Vector3 c, Vector3 d, float r, out float t, out Vector3 normal);

    /// <summary>Closest points between segment a-b and the shape's core; returns their distance.</summary>
    internal abstract float CoreDistance(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onCore);

    /// <summary>Closest point of the solid shape to p (p itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 p);

    /// <summary>
    /// A capsule (segment a-b, radius r) moving by d, by conservative advancement on the exact
    /// distance. With <paramref name="blockOverlap"/> a capsule that starts overlapping is stopped
    /// at once when it moves deeper; otherwise the shape is ignored.
    /// </summary>
    internal virtual bool CastCapsule(Vector3 a, Vector3 b, Vector3 d, float r, bool blockOverlap, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        float rs = r + CoreRadius;
        float dist = CoreDistance(a, b, out var p, out var q) - rs;
        if (dist <= 0f)
        {
            if (!blockOverlap) return false;
            normal = Geometry.SafeDir(p - q, -MathX.SafeNormalize(d, Vector3.UnitY));
            return Geometry.MovesInto(d, normal);
        }
        float len = d.Length();
        if (len < 1e-9f) return false;
        const float Tolerance = 1e-4f;
        for (int i = 0; i < 64; i++)
        {
            if (dist < Tolerance) break;
            t += dist / len;
            if (t > 1f) return false;
            dist = CoreDistance(a + d * t, b + d * t, out p, out q) - rs;
        }
        // Converged (or out of iterations, which only ever stops early: never a miss reported as a hit behind a wall).
        normal = Geometry.SafeDir(p - q, -d / len);
        return Geometry.MovesInto(d, normal);
    }

    /// <summary>True when the sphere (c, r) overlaps the solid shape.</summary>
    internal bool OverlapsSphere(Vector3 c, float r) => CoreDistance(c, c, out _, out _) <= r + CoreRadius;

    /// <summary>True when the capsule (a-b, r) overlaps the solid shape.</summary>
    internal bool OverlapsCapsule(Vector3 a, Vector3 b, float r) => CoreDistance(a, b, out _, out _) <= r + CoreRadius;
}
