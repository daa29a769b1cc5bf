using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Physics;

/// <summary>
/// Makes its object (and the shapes on it and its children) move under physics: gravity, forces,
/// contacts with the terrain and other shapes, friction and restitution. A kinematic body is moved
/// by code and pushes dynamic bodies without being pushed. A body that stays nearly still for
/// <see cref="PhysicsSpace.SleepDelay"/> seconds falls asleep and costs nothing until something
/// wakes it (a force, a velocity set, a contact from a moving body, a block change next to it).
/// The body owns its object's world pose while it is dynamic.
/// </summary>
public sealed class PhysicsBody : Component
{
    private float _mass = 1f;
    internal float InvMass = 1f;
    internal Vector3 InvInertiaLocal = Vector3.One;
    internal Vector3 LocalCenterOfMass;
    internal Vector3 ComPosition;          // world centre of mass during the step
    internal Quaternion Orientation = Quaternion.Identity;
    internal Vector3 ForceAccum, TorqueAccum;
    internal float StillTime, SmoothedMotion;
    [NotCopied] internal int SpaceIndex = -1;
    [NotCopied] internal PhysicsSpace? Space;
    internal readonly List<PhysicsShape> Shapes = new(2);
    internal Vector3 LastKinematicPosition;
    internal Quaternion LastKinematicRotation = Quaternion.Identity;
    internal bool HasKinematicPose;
    internal int IslandMark;

    private float _drag, _angularDrag = 0.05f, _maxAngularSpeed = 50f;

    /// <summary>
    /// Kilograms. Like every property of a body it may be set before the body is on a live object
    /// (on a template, or before it is added); the value is kept and used once the body is live.
    /// </summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be positive and finite.");
            _mass = value;
            // The shapes and pose are only known while the body is in a space; joining one recomputes the rest.
            if (Space is not null) RecomputeMass();
            else InvMass = 1f / value;
        }
    }

    internal Vector3 V, W;

    /// <summary>Metres per second. Setting a non-zero velocity wakes the body.</summary>
    public Vector3 Velocity { get => V; set { V = value; if (value != Vector3.Zero) Wake(); } }
    /// <summary>Radians per second about each world axis. Setting a non-zero spin wakes the body.</summary>
    public Vector3 AngularVelocity { get => W; set { W = value; if (value != Vector3.Zero) Wake(); } }
    public bool UseGravity { get; set; } = true;
    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag { get => _drag; set => _drag = NonNegative(value, "A drag"); }
    /// <summary>Angular damping per second (0 = none).</summary>
    public float AngularDrag { get => _angularDrag; set => _angularDrag = NonNegative(value, "An angular drag"); }
    public bool IsKinematic { get; set; }
    /// <summary>Largest angular speed, radians per second.</summary>
    public float MaxAngularSpeed
    {
        get => _maxAngularSpeed;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A largest angular speed must not be negative.");
            _maxAngularSpeed = value;
        }
    }
    public bool IsSleeping { get; private set; }
    public bool IsDynamic => !IsKinematic;

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 CenterOfMass => Pose.TransformPoint(LocalCenterOfMass);

    /// <summary>The owner's placement; a body that is not on an object yet has no pose.</summary>
    private Placement Pose => Owner?.Placement ?? throw new InvalidOperationException("This body is not on an object yet, so it has no pose.");

    protected internal override void OnActivated()
    {
        PhysicsSpace.For(World).AddBody(this);
        Wake();
    }

    protected internal override void OnDeactivated() => Space?.RemoveBody(this);

    // ---- forces --------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        if (IsKinematic || !Finite(force)) return;
        switch (kind)
        {
            case ForceKind.Force: ForceAccum += force; break;
            case ForceKind.Acceleration: ForceAccum += force * _mass; break;
            case ForceKind.Impulse: V += force * InvMass; break;
            default: V += force; break;
        }
        Wake();
    }

    /// <summary>Adds a force at a world point; off the centre of mass it also spins the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceKind kind = ForceKind.Force)
    {
        if (IsKinematic || !Finite(force)) return;
        var torque = Vector3.Cross(point - CenterOfMass, force);
        AddForce(force, kind);
        AddTorque(torque, kind);
    }

    public void AddTorque(Vector3 torque, ForceKind kind = ForceKind.Force)
    {
        if (IsKinematic || !Finite(torque)) return;
        switch (kind)
        {
            case ForceKind.Force: TorqueAccum += torque; break;
            case ForceKind.Acceleration: TorqueAccum += torque * _mass; break;
            case ForceKind.Impulse: W += ApplyInvInertia(torque); break;
            default: W += torque; break;
        }
        Wake();
    }

    /// <summary>
    /// A blast of <paramref name="power"/> at <paramref name="center"/>: pushes away from a point
    /// <paramref name="upwardsModifier"/> metres below the centre (so bodies are thrown up), scaled by
    /// 1 - distance / radius where distance runs from the centre to the nearest point of the body's
    /// shapes. Bodies beyond <paramref name="radius"/> are untouched; a radius of 0 means no falloff.
    /// </summary>
    public void AddExplosionForce(float power, Vector3 center, float radius, float upwardsModifier = 0f, ForceKind kind = ForceKind.Force)
    {
        if (IsKinematic || !float.IsFinite(power) || !(radius >= 0f)) return;
        float distance = DistanceTo(center);
        if (radius > 0f && distance > radius) return;
        float scale = radius > 0f ? 1f - distance / radius : 1f;
        var com = CenterOfMass;
        var from = center - Vector3.UnitY * upwardsModifier;
        var dir = MathX.SafeNormalize(com - from, Vector3.UnitY);
        AddForce(dir * (power * scale), kind);
    }

    /// <summary>Distance from <paramref name="p"/> to the nearest point of the body's shapes (0 inside), or to its centre of mass without shapes.</summary>
    public float DistanceTo(Vector3 p)
    {
        if (Shapes.Count == 0) return Vector3.Distance(p, CenterOfMass);
        float best = float.MaxValue;
        foreach (var s in Shapes)
        {
            if (s.Space is null) s.SyncPose();
            best = MathF.Min(best, Vector3.Distance(p, s.ClosestPoint(p)));
        }
        return best;
    }

    public void Wake()
    {
        if (IsSleeping) SmoothedMotion = SleepSpeed();
        IsSleeping = false;
        StillTime = 0f;
    }

    private float SleepSpeed() => Space?.SleepSpeed ?? 0.12f;

    public void Sleep()
    {
        if (IsKinematic) return;
        IsSleeping = true;
        V = Vector3.Zero;
        W = Vector3.Zero;
        ForceAccum = TorqueAccum = Vector3.Zero;
    }

    /// <summary>Moves the body at once (teleport), keeping its velocity.</summary>
    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        Pose.SetPose(position, rotation);
        HasKinematicPose = false;
        foreach (var s in Shapes) s.SyncPose();
        Wake();
    }

    // ---- mass --------------------------------------------------------------------------

    internal void RecomputeMass()
    {
        InvMass = IsKinematic ? 0f : 1f / _mass;
        // Centre of mass: the mean of the shape centres (object space); inertia of their combined bounds.
        var com = Vector3.Zero;
        int n = 0;
        var invRot = Quaternion.Conjugate(Placement.Rotation);
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        foreach (var s in Shapes)
        {
            if (s.IsTrigger) continue;
            var local = Vector3.Transform(s.WorldCenter - Placement.Position, invRot);
            com += local; n++;
            var half = s switch
            {
                BoxShape b => b.HalfExtents,
                SphereShape sp => new Vector3(sp.WorldRadius),
                CapsuleShape c => CapsuleHalf(c, invRot),
                _ => new Vector3(0.5f),
            };
            // Box-shaped shapes keep their orientation relative to the body.
            var rel = Quaternion.Normalize(invRot * s.WorldRotation);
            var m = Matrix4x4.CreateFromQuaternion(rel);
            var e = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            lo = Vector3.Min(lo, local - e); hi = Vector3.Max(hi, local + e);
        }
        LocalCenterOfMass = n > 0 ? com / n : Vector3.Zero;
        var size = n > 0 ? Vector3.Max(hi - lo, new Vector3(0.05f)) : new Vector3(0.5f);
        float k = _mass / 12f;
        var inertia = new Vector3(k * (size.Y * size.Y + size.Z * size.Z), k * (size.X * size.X + size.Z * size.Z), k * (size.X * size.X + size.Y * size.Y));
        if (Shapes.Count == 1 && Shapes[0] is SphereShape only)
            inertia = new Vector3(0.4f * _mass * only.WorldRadius * only.WorldRadius);
        InvInertiaLocal = IsKinematic ? Vector3.Zero : new Vector3(1f / MathF.Max(inertia.X, 1e-6f), 1f / MathF.Max(inertia.Y, 1e-6f), 1f / MathF.Max(inertia.Z, 1e-6f));
    }

    private static Vector3 CapsuleHalf(CapsuleShape c, Quaternion invRot)
    {
        var axis = Vector3.Transform(c.SegB - c.SegA, Quaternion.Conjugate(c.WorldRotation)) * 0.5f;
        return Vector3.Abs(axis) + new Vector3(c.WorldRadius);
    }

    /// <summary>World inverse inertia applied to a vector.</summary>
    internal Vector3 ApplyInvInertia(Vector3 v)
    {
        if (InvMass == 0f) return Vector3.Zero;
        var q = Orientation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        return Vector3.Transform(local * InvInertiaLocal, q);
    }

    internal void SetSleeping(bool sleeping) { if (sleeping) Sleep(); else Wake(); }

    private static float NonNegative(float value, string what) =>
        value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} must be zero or more and finite.");

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public override string ToString() => $"PhysicsBody on '{Owner?.Name}'";
}
