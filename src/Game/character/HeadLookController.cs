using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Character;

/// <summary>
/// Bends chains of a body's bones so that the head and upper body turn towards a target: each
/// segment turns by a share of the angle between the body's look direction and the way to the
/// target (beyond a threshold, up to a limit), easing at its responsiveness; the turn is spread
/// over the bones of the chain. Runs after the clips have posed the body.
/// </summary>
public sealed class HeadLookController : Component
{
    /// <summary>The body's frame; its own object when not set.</summary>
    public Placement? rootNode;
    public BendingSegment[] segments = [];
    public NonAffectedJoints[] nonAffectedJoints = [];
    /// <summary>The body's look and up directions in <see cref="rootNode"/> space (this engine looks along −Z).</summary>
    public Vector3 headLookVector = new(0f, 0f, -1f);
    public Vector3 headUpVector = new(0f, 1f, 0f);
    public Placement? target;
    /// <summary>Share of the full turn applied.</summary>
    public float effect = 1f;
    /// <summary>Restore each chain's rest pose every frame before bending (for bones no clip poses every frame).</summary>
    public bool overrideAnimation;

    [NotCopied] private Vector3[]? _jointDirections;
    /// <summary>Each segment's bones, first bone first, found once before the first frame.</summary>
    [NotCopied] private List<Placement>[]? _chains;

    protected override void OnFirstFrame()
    {
        rootNode ??= Placement;
        _chains = new List<Placement>[segments.Length];
        for (int n = 0; n < segments.Length; n++)
        {
            var s = segments[n];
            _chains[n] = new List<Placement>();
            if (s.firstTransform is null || s.lastTransform is null) continue;
            var parent = ParentRotation(s);
            var inv = Quaternion.Inverse(parent);
            s.referenceLookDir = Vector3.Transform(Vector3.Transform(Vector3.Normalize(headLookVector), rootNode.Rotation), inv);
            s.referenceUpDir = Vector3.Transform(Vector3.Transform(Vector3.Normalize(headUpVector), rootNode.Rotation), inv);
            s.angleH = s.angleV = 0f;
            s.dirUp = s.referenceUpDir;
            s.chainLength = 1;
            for (var t = s.lastTransform; t is not null && !ReferenceEquals(t, s.firstTransform) && t.Parent is not null; t = t.Parent) s.chainLength++;
            var chain = _chains[n] = Chain(s);
            s.origRotations = new Quaternion[chain.Count];
            for (int i = 0; i < chain.Count; i++) s.origRotations[i] = chain[i].LocalRotation;
        }
    }

    /// <summary>The chain's bones, first bone first.</summary>
    private static List<Placement> Chain(BendingSegment s)
    {
        var list = new List<Placement>();
        for (var t = s.lastTransform; t is not null; t = t.Parent)
        {
            list.Add(t);
            if (ReferenceEquals(t, s.firstTransform) || list.Count >= Math.Max(1, s.chainLength)) break;
        }
        list.Reverse();
        return list;
    }

    private static Quaternion ParentRotation(BendingSegment s) => s.firstTransform!.Parent?.Rotation ?? Quaternion.Identity;

    protected override void OnAfterFrame()
    {
        float dt = World.Clock.Delta;
        if (dt <= 0f || target is null) return;
        if (_jointDirections is null || _jointDirections.Length != nonAffectedJoints.Length) _jointDirections = new Vector3[nonAffectedJoints.Length];
        for (int i = 0; i < nonAffectedJoints.Length; i++) _jointDirections[i] = ChildDirection(nonAffectedJoints[i].joint);

        if (_chains is null || _chains.Length != segments.Length) return;
        for (int n = 0; n < segments.Length; n++)
        {
            var s = segments[n];
            var bones = _chains[n];
            if (s.firstTransform is null || s.lastTransform is null || bones.Count == 0) continue;
            if (overrideAnimation)
                for (int i = 0; i < bones.Count && i < s.origRotations.Length; i++) bones[i].LocalRotation = s.origRotations[i];
            Bend(s, bones, dt);
        }

        for (int i = 0; i < nonAffectedJoints.Length; i++)
        {
            var j = nonAffectedJoints[i];
            if (j.joint is null) continue;
            var now = ChildDirection(j.joint);
            if (now == Vector3.Zero || _jointDirections[i] == Vector3.Zero) continue;
            var wanted = SlerpDirection(_jointDirections[i], now, j.effect);
            j.joint.Rotation = FromTo(now, wanted) * j.joint.Rotation;
        }
    }

    private void Bend(BendingSegment s, List<Placement> chain, float dt)
    {
        var parent = ParentRotation(s);
        var toTarget = target!.Position - s.lastTransform!.Position;
        if (toTarget.LengthSquared() < 1e-10f) return;
        var goal = Vector3.Transform(Vector3.Normalize(toTarget), Quaternion.Inverse(parent));

        float h = AngleAroundAxis(s.referenceLookDir, goal, s.referenceUpDir);
        var rightOfGoal = Vector3.Cross(s.referenceUpDir, goal);
        float v = AngleAroundAxis(goal - Vector3.Dot(goal, s.referenceUpDir) * s.referenceUpDir, goal, rightOfGoal);
        h = Shape(h, s);
        v = Shape(v, s);
        s.angleH = MathX.Lerp(s.angleH, h, dt * s.responsiveness);
        s.angleV = MathX.Lerp(s.angleV, v, dt * s.responsiveness);

        var right = Vector3.Cross(s.referenceUpDir, s.referenceLookDir);
        var look = Vector3.Transform(Vector3.Transform(s.referenceLookDir, Axis(right, s.angleV)), Axis(s.referenceUpDir, s.angleH));
        var up = s.referenceUpDir;
        OrthoNormalize(ref look, ref up);
        s.dirUp = SlerpDirection(s.dirUp, up, MathX.Clamp01(dt * 5f));
        var dirUp = s.dirUp;
        OrthoNormalize(ref look, ref dirUp);
        s.dirUp = dirUp;

        var turn = (parent * MathX.LookRotation(look, dirUp)) * Quaternion.Inverse(parent * MathX.LookRotation(s.referenceLookDir, s.referenceUpDir));
        var step = Quaternion.Slerp(Quaternion.Identity, turn, effect / Math.Max(1, chain.Count));
        for (int i = chain.Count - 1; i >= 0; i--) chain[i].Rotation = step * chain[i].Rotation;
    }

    /// <summary>The angle past the threshold, scaled by the multiplier but never trailing the goal by more than the largest difference, clamped.</summary>
    private static float Shape(float a, BendingSegment s)
    {
        float sign = a >= 0f ? 1f : -1f;
        float t = MathF.Max(0f, MathF.Abs(a) - s.thresholdAngleDifference) * sign;
        float m = s.bendingMultiplier >= 0f ? 1f : -1f;
        float shaped = MathF.Max(MathF.Abs(t) * MathF.Abs(s.bendingMultiplier), MathF.Abs(a) - s.maxAngleDifference) * sign * m;
        return Math.Clamp(shaped, -s.maxBendingAngle, s.maxBendingAngle);
    }

    /// <summary>
    /// The angle from <paramref name="dirA"/> to <paramref name="dirB"/> about <paramref name="axis"/>:
    /// both flattened onto the plane across the axis, unsigned degrees, negative when the turn is
    /// clockwise about the axis.
    /// </summary>
    public static float AngleAroundAxis(Vector3 dirA, Vector3 dirB, Vector3 axis)
    {
        dirA -= Vector3.Dot(dirA, axis) / MathF.Max(axis.LengthSquared(), 1e-12f) * axis;
        dirB -= Vector3.Dot(dirB, axis) / MathF.Max(axis.LengthSquared(), 1e-12f) * axis;
        float angle = MathX.Angle(dirA, dirB);
        return Vector3.Dot(axis, Vector3.Cross(dirA, dirB)) < 0f ? -angle : angle;
    }

    private static Quaternion Axis(Vector3 axis, float degrees) =>
        axis.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);

    private static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
    {
        normal = MathX.SafeNormalize(normal, -Vector3.UnitZ);
        tangent -= Vector3.Dot(tangent, normal) * normal;
        tangent = MathX.SafeNormalize(tangent, MathF.Abs(normal.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
    }

    /// <summary>Spherical interpolation between two directions.</summary>
    private static Vector3 SlerpDirection(Vector3 from, Vector3 to, float t)
    {
        if (from == Vector3.Zero) return to;
        var q = Quaternion.Slerp(Quaternion.Identity, FromTo(from, to), t);
        return Vector3.Transform(from, q) * MathX.Lerp(from.Length(), to.Length(), t) / MathF.Max(from.Length(), 1e-6f);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var a = MathX.SafeNormalize(from);
        var b = MathX.SafeNormalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float d = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (d > 0.99999f) return Quaternion.Identity;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-10f) axis = MathF.Abs(a.X) < 0.9f ? Vector3.Cross(a, Vector3.UnitX) : Vector3.Cross(a, Vector3.UnitY);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(d));
    }

    private static Vector3 ChildDirection(Placement? joint)
    {
        if (joint is null || joint.ChildCount == 0) return Vector3.Zero;
        return joint.Child(0).Position - joint.Position;
    }
}
