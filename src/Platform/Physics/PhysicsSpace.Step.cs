/*
 * Advances the rigid bodies by one time step and holds the contact solver. Step brings body state
 * up to date, integrates velocities, generates contacts, then runs joints and contacts in turn
 * over the same velocities before any position moves. Contact generation passes its context
 * through the _gen fields: BeginPair sets them, the collision routines supply the geometry, and
 * EmitContact joins both into an entry of _contacts. The solver works on ComPosition and
 * Orientation, and each change to those is written back to Placement and the shapes. Sleep, bounds
 * and pair reports come last because they need the final state.
 */
using System.Numerics;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Physics;

public sealed partial class PhysicsSpace
{
    private ContactPoint[] _contacts = new ContactPoint[256];
    /// <summary>
    /// Entries of _contacts below this count belong to the latest step; those above it are
    /// leftovers, and EmitContact clears each one before reuse.
    /// </summary>
    private int _contactCount;
    // Pair being generated, read by EmitContact.
    private PhysicsBody? _genA, _genB;
    private PhysicsShape? _genShapeA, _genShapeB;
    private BlockCoord _genBlock;
    private float _genFriction, _genRestitution;
    /// <summary>
    /// Velocity of a CharacterMover on the B side. It stands in for a body's velocity when the
    /// contact has no body B, and is zero for terrain and other shapes.
    /// </summary>
    private Vector3 _genVelocityB;
    private readonly List<PhysicsShape> _pairScratch = new();
    private readonly Stack<PhysicsBody> _wakeScratch = new();
    private readonly List<(PhysicsBody Body, Vector3 Before)> _projectScratch = new();

    /// <summary>How far apart two shapes may be and still be handed to the solver, beyond the motion of the step.</summary>
    public float ContactMargin { get; set; } = 0.05f;

    /// <summary>Number of solver contacts of the last step.</summary>
    public int LastContactCount => _contactCount;

    /// <summary>Advances every body by <paramref name="dt"/> seconds and reports contacts and trigger overlaps.</summary>
    public void Step(float dt)
    {
        // The negated comparison also rejects NaN, for which dt > 0 is false. Later stages divide
        // by dt, so zero must not get through. An early return leaves the previous step's contacts
        // and count in place.
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        RefreshBlockTriggers();
        SyncPoses();
        PrepareBodies(dt);
        BindJoints();
        IntegrateVelocities(dt);
        // Contacts are gathered after the velocities have been integrated, so the search margin
        // already includes this step's gravity and forces.
        _contactCount = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.IsKinematic || body.IsSleeping) continue;
            GenerateContacts(body, dt);
        }
        PrepareContacts(dt);
        // Joints and contacts disturb each other's result, so they alternate. Contacts go second,
        // which gives them the last word on velocity before positions move.
        for (int it = 0; it < SolverIterations; it++)
        {
            SolveJoints(dt);
            SolveContacts();
        }
        IntegratePositions(dt);
        ProjectJoints(dt);
        UpdateSleep(dt);
        // Every pose may have changed, so the bounds are marked stale before EnsureSynced; the
        // pair updates after it then work from the new positions.
        _dirty = true;
        EnsureSynced();
        UpdateContactPairs(dt);
        UpdateTriggerPairs();
    }

    private void PrepareBodies(float dt)
    {
        foreach (var b in _bodies)
        {
            var p = b.Placement;
            if (b.IsKinematic)
            {
                var pos = p.Position; var rot = p.Rotation;
                // Kinematic bodies are moved from outside, so their velocity is derived from the
                // pose change since the last step; this is what lets them push and carry others.
                // On the first kinematic step there is no earlier pose to compare with, and V and
                // W stay as they are.
                if (b.HasKinematicPose)
                {
                    b.V = (pos - b.LastKinematicPosition) / dt;
                    var dq = rot * Quaternion.Conjugate(b.LastKinematicRotation);
                    // A quaternion and its negative are the same rotation. Keeping W positive
                    // picks the short way round: W = -0.9 would read as about 308 degrees, while
                    // the flipped one gives about 52 degrees the other way.
                    if (dq.W < 0) dq = -dq;
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    float s = axis.Length();
                    // Below this length the axis has no usable direction, so the spin counts as
                    // zero instead of dividing by almost nothing.
                    b.W = s > 1e-7f ? axis / s * (2f * MathF.Atan2(s, dq.W) / dt) : Vector3.Zero;
                }
                b.LastKinematicPosition = pos; b.LastKinematicRotation = rot; b.HasKinematicPose = true;
                b.InvMass = 0f; b.InvInertiaLocal = Vector3.Zero;
            }
            else
            {
                // Zero inverse mass is what a kinematic spell leaves behind, so a body that has
                // become dynamic gets its mass back here.
                if (b.InvMass == 0f) b.RecomputeMass();
                // Forgets the stored pose, so a later kinematic spell does not measure its first
                // velocity from an old position.
                b.HasKinematicPose = false;
            }
            b.Orientation = p.Rotation;
            b.ComPosition = p.TransformPoint(b.LocalCenterOfMass);
        }
    }

    /// <summary>
    /// Runs once through the joints in list order, so waking may take several steps to travel along
    /// a chain: if joint B-C is visited before A-B, an awake A wakes B in this pass but not C.
    /// </summary>
    private void BindJoints()
    {
        foreach (var j in _joints)
        {
            if (!j.Bound) j.Bind(this);
            if (j.BodyA is not { } a) continue;
            // A joint keeps its two bodies awake together.
            var b = j.Connected;
            if (b is null) continue;
            if (!a.IsSleeping && b.IsSleeping) b.Wake();
            else if (a.IsSleeping && !b.IsSleeping) a.Wake();
        }
    }

    private void IntegrateVelocities(float dt)
    {
        var g = Gravity;
        foreach (var b in _bodies)
        {
            if (b.IsKinematic || b.IsSleeping) continue;
            var v = b.V;
            if (b.UseGravity) v += g * dt;
            v += b.ForceAccum * (b.InvMass * dt);
            var w = b.W + b.ApplyInvInertia(b.TorqueAccum) * dt;
            // Forces and torques act for one step only and have to be added again for the next.
            b.ForceAccum = b.TorqueAccum = Vector3.Zero;
            // This form of drag stays between 0 and 1 for any step length. With a drag of 100 and
            // dt 0.02 the factor is 1/3, where 1 - drag * dt would give -1 and reverse the motion.
            if (b.Drag > 0f) v *= 1f / (1f + dt * b.Drag);
            if (b.AngularDrag > 0f) w *= 1f / (1f + dt * b.AngularDrag);
            b.V = v;
            b.W = MathX.ClampMagnitude(w, b.MaxAngularSpeed);
        }
    }

    // ---- contact generation --------------------------------------------------------------

    private void GenerateContacts(PhysicsBody body, float dt)
    {
        // The reach grows with speed so that a fast body gets its contact before it arrives: at
        // speed 10 and dt 0.02 it is 0.05 + 0.2 = 0.25 with the default ContactMargin.
        float margin = ContactMargin + body.V.Length() * dt;
        int mask = CollisionMask(body.Owner.Layer);
        foreach (var sa in body.Shapes)
        {
            if (sa.IsTrigger || sa.Space != this) continue;
            var box = sa.CachedBounds.Expanded(margin);
            if (_terrain is { } grid && (mask & (1 << (TerrainLayer & 31))) != 0) TerrainContacts(body, sa, grid, box, margin);
            // Copied to a separate list because the loop below can wake bodies while it runs.
            _pairScratch.Clear();
            _pairScratch.AddRange(Gather(box));
            foreach (var sb in _pairScratch)
            {
                if (sb.IsTrigger || ReferenceEquals(sb.Body, body) || (mask & (1 << (sb.Owner.Layer & 31))) == 0) continue;
                var other = sb.Body;
                // Only an awake dynamic partner runs its own GenerateContacts, so sleeping,
                // kinematic and bodiless shapes are handled here whatever their index.
                if (other is { IsKinematic: false, IsSleeping: false } && other.SpaceIndex < body.SpaceIndex) continue; // the pair was done from the other side
                if (IsCollisionIgnored(sa, sb)) continue;
                // A sleeping body is solid ground to a body that merely rests on it; only one that
                // moves into it, slides over it or pulls away from under it wakes it.
                if (other is { IsSleeping: true } && MovesAgainst(body, dt)) WakePile(other);
                // Has to come before Collide, since EmitContact takes bodies, materials and
                // velocity from the fields set here.
                BeginPair(body, sa, other, sb, default);
                Collide(sa, sb, margin);
            }
        }
    }

    /// <summary>
    /// Whether <paramref name="body"/> moves enough to wake what it touches: its speed beyond this
    /// step's pull of gravity (which the contact it rests on takes back) is over twice the sleep speed.
    /// </summary>
    private bool MovesAgainst(PhysicsBody body, float dt)
    {
        // With gravity 10 and dt 0.02, a resting body carries a speed of 0.2 at this point purely
        // from integration; subtracting it leaves zero, so the body wakes nothing.
        var v = body.UseGravity ? body.V - Gravity * dt : body.V;
        return v.Length() + 0.3f * body.W.Length() > 2f * SleepSpeed;
    }

    /// <summary>
    /// Wakes <paramref name="first"/> and, in a chain, every sleeping body touching a woken one: a pile
    /// wakes as a whole, so that no part of it left asleep holds the others like a fixed wall.
    /// </summary>
    private void WakePile(PhysicsBody first)
    {
        first.Wake();
        _wakeScratch.Push(first);
        while (_wakeScratch.TryPop(out var woken))
            foreach (var ws in woken.Shapes)
            {
                var reach = ws.CachedBounds.Expanded(ContactMargin);
                foreach (var b in _bodies)
                {
                    // A body is pushed only as it wakes, so it enters the stack once and the loop
                    // ends even when bodies touch in a ring.
                    if (!b.IsSleeping) continue;
                    foreach (var s in b.Shapes)
                        if (s.CachedBounds.Overlaps(reach)) { b.Wake(); _wakeScratch.Push(b); break; }
                }
            }
    }

    private void TerrainContacts(PhysicsBody body, PhysicsShape sa, VoxelGrid grid, Aabb box, float margin)
    {
        // Block (x, y, z) fills the unit cube from x to x + 1, so flooring the bounds gives the
        // cells touched. In X, -0.3 to 2.4 becomes cells 0 to 2 after clamping. A box wholly
        // outside the grid gets a start above its end, and the loops do not run.
        int x0 = Math.Max(0, (int)MathF.Floor(box.Min.X)), x1 = Math.Min(grid.SizeX - 1, (int)MathF.Floor(box.Max.X));
        int y0 = Math.Max(0, (int)MathF.Floor(box.Min.Y)), y1 = Math.Min(grid.SizeY - 1, (int)MathF.Floor(box.Max.Y));
        int z0 = Math.Max(0, (int)MathF.Floor(box.Min.Z)), z1 = Math.Min(grid.SizeZ - 1, (int)MathF.Floor(box.Max.Z));
        var half = new Vector3(0.5f);
        for (int y = y0; y <= y1; y++)
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    if (!grid.IsSolid(x, y, z)) continue;
                    var block = new BlockCoord(x, y, z);
                    // Set again for each block because every contact records the block it came
                    // from.
                    BeginPair(body, sa, null, null, block);
                    var sink = new ContactSink { Space = this };
                    ContactGen.ShapeVsBox(sa, new Vector3(x + 0.5f, y + 0.5f, z + 0.5f), Quaternion.Identity, half, margin, ref sink, grid, block, false);
                }
    }

    private void BeginPair(PhysicsBody a, PhysicsShape sa, PhysicsBody? b, PhysicsShape? sb, BlockCoord block)
    {
        _genA = a; _genShapeA = sa;
        _genB = b is { IsKinematic: false } ? b : b; // kinematic bodies take part with zero inverse mass
        _genShapeB = sb; _genBlock = block;
        var ma = sa.Material;
        var mb = sb?.Material ?? TerrainMaterial;
        // The geometric mean lets either frictionless side remove friction altogether; 0.4 and 0.9
        // give 0.6. Restitution instead takes the bouncier side.
        _genFriction = MathF.Sqrt(MathF.Max(0f, ma.Friction * mb.Friction));
        _genRestitution = MathF.Max(ma.Restitution, mb.Restitution);
        _genVelocityB = sb is CharacterMover m ? m.Velocity : Vector3.Zero;
    }

    /// <summary>
    /// Picks the routine by shape type. A box as b is tested first and covers every a. If only a is
    /// a box the roles swap, and the last argument is true to say the box is a's; a capsule is then
    /// tested by its two end spheres. What remains is treated as two rounded segments.
    /// </summary>
    private void Collide(PhysicsShape a, PhysicsShape b, float margin)
    {
        var sink = new ContactSink { Space = this };
        switch (b)
        {
            case BoxShape bb:
                ContactGen.ShapeVsBox(a, bb.WorldCenter, bb.WorldRotation, bb.HalfExtents, margin, ref sink, null, default, false);
                return;
            case SphereShape bs when a is BoxShape ab:
                ContactGen.PointVsBox(bs.WorldCenter, bs.WorldRadius, ab.WorldCenter, ab.WorldRotation, ab.HalfExtents, margin, ref sink, null, default, true);
                return;
            case CapsuleShape bc when a is BoxShape ab:
                ContactGen.PointVsBox(bc.SegA, bc.WorldRadius, ab.WorldCenter, ab.WorldRotation, ab.HalfExtents, margin, ref sink, null, default, true);
                ContactGen.PointVsBox(bc.SegB, bc.WorldRadius, ab.WorldCenter, ab.WorldRotation, ab.HalfExtents, margin, ref sink, null, default, true);
                return;
        }
        Core(a, out var a0, out var a1, out float ra);
        Core(b, out var b0, out var b1, out float rb);
        ContactGen.RoundVsRound(a0, a1, ra, b0, b1, rb, margin, ref sink);
    }

    /// <summary>
    /// Reduces a shape to a segment with a radius. A sphere is a segment of no length, and any
    /// other type counts as a bare point at its centre.
    /// </summary>
    private static void Core(PhysicsShape s, out Vector3 p0, out Vector3 p1, out float r)
    {
        switch (s)
        {
            case SphereShape sp: p0 = p1 = sp.WorldCenter; r = sp.WorldRadius; return;
            case CapsuleShape c: p0 = c.SegA; p1 = c.SegB; r = c.WorldRadius; return;
            default: p0 = p1 = s.WorldCenter; r = 0f; return;
        }
    }

    internal void EmitContact(Vector3 point, Vector3 normal, float separation)
    {
        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
        // The reference is taken after the resize, which replaces the array. Clearing the entry
        // sets the accumulated impulses to zero, so the solver starts each step from nothing.
        ref var c = ref _contacts[_contactCount++];
        c = default;
        c.A = _genA!; c.B = _genB; c.ShapeA = _genShapeA!; c.ShapeB = _genShapeB; c.Block = _genBlock;
        c.Point = point; c.Normal = normal; c.Separation = separation;
        c.Friction = _genFriction; c.Restitution = _genRestitution; c.VelocityB = _genVelocityB;
    }

    // ---- solver ------------------------------------------------------------------------------

    private static Vector3 PointVelocity(PhysicsBody? b, Vector3 r, Vector3 fallback) =>
        b is null ? fallback : b.V + Vector3.Cross(b.W, r);

    /// <summary>
    /// Impulse needed along n to change the relative velocity at the point by one unit. For a body
    /// of mass 2 resting on terrain right below its centre, k is 0.5 and the result 2. A sleeping b
    /// counts as immovable, and a result of 0 turns the impulse off.
    /// </summary>
    private static float EffectiveMass(PhysicsBody a, PhysicsBody? b, Vector3 ra, Vector3 rb, Vector3 n)
    {
        float k = a.InvMass + Vector3.Dot(n, Vector3.Cross(a.ApplyInvInertia(Vector3.Cross(ra, n)), ra));
        if (b is not null && !b.IsSleeping) k += b.InvMass + Vector3.Dot(n, Vector3.Cross(b.ApplyInvInertia(Vector3.Cross(rb, n)), rb));
        return k > 1e-9f ? 1f / k : 0f;
    }

    private static void ApplyImpulse(PhysicsBody a, PhysicsBody? b, Vector3 ra, Vector3 rb, Vector3 impulse)
    {
        a.V += impulse * a.InvMass;
        a.W += a.ApplyInvInertia(Vector3.Cross(ra, impulse));
        // Must leave out the same sleeping bodies as EffectiveMass, or the impulse would not match
        // the mass it was computed for.
        if (b is null || b.IsSleeping || b.InvMass == 0f) return;
        b.V -= impulse * b.InvMass;
        b.W -= b.ApplyInvInertia(Vector3.Cross(rb, impulse));
    }

    private void PrepareContacts(float dt)
    {
        // Overlap up to Slop is tolerated, which keeps resting contacts alive, and a fifth of the
        // rest is corrected per step. Approaches slower than BounceThreshold do not bounce, so
        // resting bodies do not jitter.
        const float Slop = 0.005f, Baumgarte = 0.2f, BounceThreshold = 1f;
        for (int i = 0; i < _contactCount; i++)
        {
            ref var c = ref _contacts[i];
            c.RA = c.Point - c.A.ComPosition;
            c.RB = c.B is null ? Vector3.Zero : c.Point - c.B.ComPosition;
            var n = c.Normal;
            // Builds a tangent from whichever components of the unit normal cannot all be near
            // zero, so Normalize never gets a zero vector.
            c.T1 = MathF.Abs(n.X) > 0.57f ? Vector3.Normalize(new Vector3(n.Y, -n.X, 0)) : Vector3.Normalize(new Vector3(0, n.Z, -n.Y));
            c.T2 = Vector3.Cross(n, c.T1);
            c.MassN = EffectiveMass(c.A, c.B, c.RA, c.RB, n);
            c.MassT1 = EffectiveMass(c.A, c.B, c.RA, c.RB, c.T1);
            c.MassT2 = EffectiveMass(c.A, c.B, c.RA, c.RB, c.T2);
            var rel = PointVelocity(c.A, c.RA, Vector3.Zero) - PointVelocity(c.B, c.RB, c.VelocityB);
            c.RelativeVelocity = rel;
            float vn = Vector3.Dot(rel, n);
            float bounce = vn < -BounceThreshold ? -c.Restitution * vn : 0f;
            // With a gap, the target lets the body close exactly that gap: 0.02 at dt 0.02 allows
            // an approach speed of 1. It bounces only if it would cross the gap this step. With
            // overlap, a depth of 0.015 gives a push-out speed of 0.2 * 0.01 / 0.02 = 0.1.
            if (c.Separation > 0f)
                c.Target = bounce > 0f && vn * dt < -c.Separation ? bounce : -c.Separation / dt;
            else
                c.Target = MathF.Max(bounce, Baumgarte * MathF.Max(0f, -c.Separation - Slop) / dt);
        }
    }

    private void SolveContacts()
    {
        for (int i = 0; i < _contactCount; i++)
        {
            ref var c = ref _contacts[i];
            var n = c.Normal;
            var rel = PointVelocity(c.A, c.RA, Vector3.Zero) - PointVelocity(c.B is { IsSleeping: false } ? c.B : null, c.RB, c.B is null ? c.VelocityB : Vector3.Zero);
            float vn = Vector3.Dot(rel, n);
            float dl = (c.Target - vn) * c.MassN;
            // The running total is clamped, not the single change, so a later iteration can take
            // back an earlier push but contacts never pull. With 3 accumulated and a change of -5,
            // the total becomes 0 and -3 is applied.
            float acc = MathF.Max(c.AccN + dl, 0f);
            dl = acc - c.AccN; c.AccN = acc;
            if (dl != 0f) ApplyImpulse(c.A, c.B, c.RA, c.RB, n * dl);
            float limit = c.Friction * c.AccN;
            if (limit <= 0f) continue;
            // The normal impulse has just changed the velocities, so friction needs a fresh
            // reading.
            rel = PointVelocity(c.A, c.RA, Vector3.Zero) - PointVelocity(c.B is { IsSleeping: false } ? c.B : null, c.RB, c.B is null ? c.VelocityB : Vector3.Zero);
            float d1 = -Vector3.Dot(rel, c.T1) * c.MassT1;
            float a1 = Math.Clamp(c.AccT1 + d1, -limit, limit); d1 = a1 - c.AccT1; c.AccT1 = a1;
            float d2 = -Vector3.Dot(rel, c.T2) * c.MassT2;
            float a2 = Math.Clamp(c.AccT2 + d2, -limit, limit); d2 = a2 - c.AccT2; c.AccT2 = a2;
            ApplyImpulse(c.A, c.B, c.RA, c.RB, c.T1 * d1 + c.T2 * d2);
        }
    }

    private void SolveJoints(float dt)
    {
        foreach (var j in _joints)
        {
            // Skips joints that cannot move anything: a missing connected body counts as fixed,
            // like a kinematic one.
            if (j.BodyA is not { } a || !j.Bound || a.IsKinematic && (j.Connected?.IsKinematic ?? true)) continue;
            var b = j.Connected;
            if (a.IsSleeping && (b is null || b.IsSleeping)) continue;
            var ra = Vector3.Transform(j.LocalAnchorA, a.Orientation);
            var pa = a.ComPosition + ra;
            Vector3 pb, rb;
            if (b is null) { rb = Vector3.Zero; pb = j.WorldPivot; }
            else { rb = Vector3.Transform(j.LocalAnchorB, b.Orientation); pb = b.ComPosition + rb; }
            var error = pa - pb;
            var relV = PointVelocity(a, ra, Vector3.Zero) - PointVelocity(b, rb, Vector3.Zero);
            for (int axis = 0; axis < 3; axis++)
            {
                var n = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                float m = EffectiveMass(a, b, ra, rb, n);
                float cErr = Vector3.Dot(error, n), v = Vector3.Dot(relV, n);
                // Cancels the relative velocity and adds enough to close a fifth of the pivot
                // error per step; an error of 0.1 at dt 0.02 asks for a closing speed of 1. The
                // velocity is read again after each axis because an off-centre impulse also
                // changes the other two.
                float lambda = -(v + 0.2f * cErr / dt) * m;
                ApplyImpulse(a, b, ra, rb, n * lambda);
                relV = PointVelocity(a, ra, Vector3.Zero) - PointVelocity(b, rb, Vector3.Zero);
            }
            // Swing limit between the two axes.
            if (j.SwingLimit >= 180f) continue;
            var axisA = Vector3.Transform(j.AxisInA, a.Orientation);
            var axisB = b is null ? j.AxisInB : Vector3.Transform(j.AxisInB, b.Orientation);
            float cos = Math.Clamp(Vector3.Dot(axisA, axisB), -1f, 1f);
            float angle = MathF.Acos(cos) * MathX.Rad2Deg;
            if (angle <= j.SwingLimit) continue;
            var turn = Vector3.Cross(axisA, axisB);
            // Parallel or opposite axes give no direction to turn in.
            if (turn.LengthSquared() < 1e-10f) continue;
            turn = Vector3.Normalize(turn);
            float k = Vector3.Dot(turn, a.ApplyInvInertia(turn)) + (b is null ? 0f : Vector3.Dot(turn, b.ApplyInvInertia(turn)));
            if (k < 1e-9f) continue;
            float wRel = Vector3.Dot(a.W - (b?.W ?? Vector3.Zero), turn);
            float target = 0.2f * (angle - j.SwingLimit) * MathX.Deg2Rad / dt;
            float li = (target - wRel) / k;
            // The limit works one way: it only turns the axes back towards each other, and leaves
            // them alone if they already return fast enough.
            if (li <= 0f) continue;
            a.W += a.ApplyInvInertia(turn * li);
            if (b is not null) b.W -= b.ApplyInvInertia(turn * li);
        }
    }

    private void IntegratePositions(float dt)
    {
        foreach (var b in _bodies)
        {
            if (b.IsKinematic || b.IsSleeping) continue;
            var v = b.V; var w = b.W;
            // One NaN or infinity makes the whole sum non-finite, so a single test covers all six
            // components. The body keeps its last pose.
            if (!float.IsFinite(v.X + v.Y + v.Z + w.X + w.Y + w.Z))
            {
                Log.Error($"{b} reached a non-finite velocity; stopped it.");
                b.V = Vector3.Zero; b.W = Vector3.Zero;
                continue;
            }
            b.ComPosition += v * dt;
            var q = b.Orientation;
            // First-order rotation step, q + 0.5 * dt * w * q. The sum drifts from unit length,
            // hence the Normalize.
            var spin = new Quaternion(w.X, w.Y, w.Z, 0f) * q;
            q = Quaternion.Normalize(new Quaternion(q.X + spin.X * 0.5f * dt, q.Y + spin.Y * 0.5f * dt, q.Z + spin.Z * 0.5f * dt, q.W + spin.W * 0.5f * dt));
            b.Orientation = q;
            // The body turns about its centre of mass while Placement stores the origin, so the
            // rotated and scaled offset is taken off.
            var origin = b.ComPosition - Vector3.Transform(b.LocalCenterOfMass * b.Placement.LossyScale, q);
            b.Placement.SetPose(origin, q);
            foreach (var s in b.Shapes) s.SyncPose();
        }
    }

    /// <summary>
    /// Pulls jointed pivots back together after integration (translation only, shared by inverse
    /// mass). A body moved back against its own velocity loses that part of it, up to the distance
    /// moved over the step: a part that a contact keeps pushing out while its joint holds it in place
    /// (an arm pressed into the floor by its shoulder) then comes to rest and sleeps instead of
    /// carrying the push as speed for ever. The correction never adds speed.
    /// </summary>
    private void ProjectJoints(float dt)
    {
        if (_joints.Count == 0) return;
        _projectScratch.Clear();
        foreach (var j in _joints)
        {
            if (j.BodyA is { IsSleeping: false } a) Remember(a);
            if (j.Connected is { IsSleeping: false, IsKinematic: false } c) Remember(c);
        }
        // Correcting one joint can pull a neighbouring one apart, so the passes repeat to spread
        // the error along chains.
        for (int pass = 0; pass < 3; pass++)
            foreach (var j in _joints)
            {
                if (j.BodyA is not { } a || !j.Bound || a.IsSleeping) continue;
                var b = j.Connected;
                var pa = a.ComPosition + Vector3.Transform(j.LocalAnchorA, a.Orientation);
                var pb = b is null ? j.WorldPivot : b.ComPosition + Vector3.Transform(j.LocalAnchorB, b.Orientation);
                float wa = a.InvMass, wb = b is null || b.IsSleeping ? 0f : b.InvMass;
                if (wa + wb <= 0f) continue;
                var error = pa - pb;
                // The lighter body moves further: inverse masses 1 and 3 move A by a quarter of
                // the error and the other body by three quarters.
                a.ComPosition -= error * (wa / (wa + wb));
                if (b is not null && wb > 0f) b.ComPosition += error * (wb / (wa + wb));
            }
        foreach (var (body, before) in _projectScratch)
        {
            var moved = body.ComPosition - before;
            float dist = moved.Length();
            if (dist > 1e-7f)
            {
                var dir = moved / dist;
                float against = Vector3.Dot(body.V, dir);
                // Both values are negative, so Max picks the smaller loss. Moved 0.01 at dt 0.02,
                // a body loses at most 0.5 of its opposing speed.
                if (against < 0f) body.V -= dir * MathF.Max(against, -dist / dt);
            }
            Place(body);
        }
    }

    private void Remember(PhysicsBody b)
    {
        // A body shared by several joints is kept once, with its position before any correction; a
        // second entry would cut its velocity twice.
        foreach (var (seen, _) in _projectScratch) if (ReferenceEquals(seen, b)) return;
        _projectScratch.Add((b, b.ComPosition));
    }

    private static void Place(PhysicsBody b)
    {
        var origin = b.ComPosition - Vector3.Transform(b.LocalCenterOfMass * b.Placement.LossyScale, b.Orientation);
        b.Placement.SetPose(origin, b.Orientation);
        foreach (var s in b.Shapes) s.SyncPose();
    }

    private void UpdateSleep(float dt)
    {
        foreach (var b in _bodies)
        {
            if (b.IsKinematic || b.IsSleeping) continue;
            // Speed of the body's surface, roughly, smoothed over about a fifth of a second so one
            // solver twitch of a resting pile does not keep it awake.
            float motion = b.V.Length() + 0.3f * b.W.Length();
            // At dt 0.02 the smoothed value covers a tenth of the difference each step. The cap at
            // 1 stops long steps from overshooting.
            b.SmoothedMotion += (motion - b.SmoothedMotion) * MathF.Min(1f, dt / 0.2f);
            // The second test looks at the unsmoothed speed, so a hard knock resets the timer at
            // once, before the average catches up.
            if (b.SmoothedMotion < SleepSpeed && motion < SleepSpeed * 8f) b.StillTime += dt;
            else b.StillTime = 0f;
        }
        // Jointed bodies sleep together: a moving part keeps its partners awake.
        for (int pass = 0; pass < 4 && _joints.Count > 0; pass++)
            foreach (var j in _joints)
                if (j.BodyA is { } a && j.Connected is { } c)
                {
                    // Both partners take the shorter still time. Each pass carries it at least one
                    // joint further along a chain, whatever the list order.
                    float m = MathF.Min(a.StillTime, c.StillTime);
                    a.StillTime = c.StillTime = m;
                }
        // Runs after the times are shared, so that jointed partners reach SleepDelay in the same
        // step.
        foreach (var b in _bodies)
            if (!b.IsKinematic && !b.IsSleeping && b.StillTime >= SleepDelay) b.Sleep();
    }
}
