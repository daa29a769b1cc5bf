using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Physics;

/// <summary>
/// Pins a point of this object's body to a point of <see cref="Connected"/> (or to the world when
/// that is null), letting them turn freely about it up to <see cref="SwingLimit"/> degrees between
/// their <see cref="Axis"/> directions. The two bodies of a joint do not collide with each other.
/// </summary>
public sealed class BallJoint : Component
{
    internal PhysicsBody? BodyA;
    internal Vector3 AxisInB;        // the axis as seen by B at creation, so the limit is relative to the rest pose
    [NotCopied] internal bool Bound;   // a copy binds afresh (and sets up its own ignored pairs)
    internal Vector3 LocalAnchorA, LocalAnchorB, WorldPivot, AxisInA;

    public PhysicsBody? Connected { get; set; }
    /// <summary>The pivot in this object's space.</summary>
    public Vector3 Anchor { get; set; }
    /// <summary>The pivot in the connected body's space; computed from <see cref="Anchor"/> when the joint starts if not set.</summary>
    public Vector3? ConnectedAnchor { get; set; }
    /// <summary>Axis (this object's space) whose angle to the connected body's matching axis is limited.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;
    /// <summary>Largest angle between the two bodies' axes, degrees (180 = free).</summary>
    public float SwingLimit { get; set; } = 60f;

    protected internal override void OnActivated() => PhysicsSpace.For(World).AddJoint(this);
    protected internal override void OnDeactivated() => World.Service<PhysicsSpace>()?.RemoveJoint(this);

    internal void Bind(PhysicsSpace space)
    {
        BodyA = Owner.GetInParents<PhysicsBody>();
        if (BodyA is null) return;
        var pivot = Placement.TransformPoint(Anchor);
        var axisWorld = Vector3.Transform(MathX.SafeNormalize(Axis, Vector3.UnitY), Placement.Rotation);
        AxisInA = Vector3.Transform(axisWorld, Quaternion.Conjugate(BodyA.Orientation));
        LocalAnchorA = Vector3.Transform(pivot - BodyA.ComPosition, Quaternion.Conjugate(BodyA.Orientation));
        if (Connected is { } b)
        {
            ConnectedAnchor ??= b.Placement.InverseTransformPoint(pivot);
            var pivotB = b.Placement.TransformPoint(ConnectedAnchor.Value);
            LocalAnchorB = Vector3.Transform(pivotB - b.ComPosition, Quaternion.Conjugate(b.Orientation));
            AxisInB = Vector3.Transform(axisWorld, Quaternion.Conjugate(b.Orientation));
            foreach (var sa in BodyA.Shapes) foreach (var sb in b.Shapes) space.IgnoreCollision(sa, sb);
        }
        else
        {
            ConnectedAnchor ??= pivot;
            WorldPivot = ConnectedAnchor.Value;
            AxisInB = axisWorld;
        }
        Bound = true;
    }
}
