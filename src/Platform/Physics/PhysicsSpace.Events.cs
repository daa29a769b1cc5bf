/*
 * Turns the contacts and trigger overlaps of a physics step into begin, stay and end hooks on
 * components. Contacts are read from the contact array, while trigger overlaps are searched for
 * afresh among the shapes. Both kinds go into a set of pairs that is compared with the previous
 * step's set: a new key begins, a repeated one stays, a vanished one ends. The current set must
 * therefore be complete before anything is delivered. Delivery goes to both shapes of a pair, then
 * through each shape's object and its body's object to the live components that have the hook.
 */
using System.Numerics;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Physics;

public sealed partial class PhysicsSpace
{
    /// <summary>
    /// B is null for a contact with terrain, and Block is then passed on with it. GenA and GenB
    /// hold the shapes' generations at the time of recording, which StillValid later compares.
    /// </summary>
    private struct PairRecord
    {
        public long Key;
        public PhysicsShape A;
        public PhysicsShape? B;
        public int GenA, GenB;
        public Vector3 Point, Normal, RelativeVelocity;
        public BlockCoord Block;
        public bool Carried;
    }

    /// <summary>
    /// Pairs in insertion order plus a lookup by key. The first record of a key wins, so a pair
    /// with four contact points is reported once, with the first point's data.
    /// </summary>
    private sealed class PairSet
    {
        public readonly List<PairRecord> List = new();
        public readonly Dictionary<long, int> Index = new();
        public void Clear() { List.Clear(); Index.Clear(); }
        public bool Contains(long key) => Index.ContainsKey(key);
        public void Add(in PairRecord r) { if (Index.TryAdd(r.Key, List.Count)) List.Add(r); }
    }

    private PairSet _contactPairs = new(), _contactPairsPrev = new();
    private PairSet _triggerPairs = new(), _triggerPairsPrev = new();
    private readonly List<PhysicsShape> _triggerScratch = new();
    /// <summary>A contact within this distance (or one that pushed) counts as touching for the callbacks.</summary>
    private const float TouchDistance = 0.02f;

    /// <summary>
    /// Being in a space is not enough: a shape removed at generation 3 and added again has
    /// generation 4, so its old record still fails.
    /// </summary>
    private static bool StillValid(in PairRecord r) =>
        r.A.Space is not null && r.A.Generation == r.GenA && (r.B is null || (r.B.Space is not null && r.B.Generation == r.GenB));

    internal void ForgetPairs(PhysicsShape s)
    {
        // Records of a removed shape are dropped at the next step (their generation no longer matches); nothing is reported for them.
        s.Generation++;
    }

    private void UpdateContactPairs(float dt)
    {
        (_contactPairs, _contactPairsPrev) = (_contactPairsPrev, _contactPairs);
        // After the swap this set holds the records from two steps ago, which must go before it is
        // filled again.
        _contactPairs.Clear();
        for (int i = 0; i < _contactCount; i++)
        {
            ref var c = ref _contacts[i];
            // A gap of 0.05 with no accumulated push is skipped, but the same gap with a positive
            // AccN counts as touching.
            if (c.Separation > TouchDistance && c.AccN <= 0f) continue;
            // Terrain takes id 0, so all the blocks one shape touches share a single pair. Moving
            // from block to block gives stays, not an end and a new begin.
            long key = PairKey(c.ShapeA.ShapeId, c.ShapeB?.ShapeId ?? 0);
            if (_contactPairs.Contains(key)) continue;
            _contactPairs.Add(new PairRecord
            {
                Key = key, A = c.ShapeA, B = c.ShapeB, GenA = c.ShapeA.Generation, GenB = c.ShapeB?.Generation ?? 0,
                Point = c.Point, Normal = c.Normal, RelativeVelocity = c.RelativeVelocity, Block = c.Block,
            });
        }
        // A sleeping body keeps its contacts without reporting them every step.
        foreach (var r in _contactPairsPrev.List)
        {
            if (_contactPairs.Contains(r.Key) || !StillValid(r)) continue;
            // Without this carry-over, a body falling asleep would drop out of the set and get a
            // false end. If A has an awake body and B sleeps, the pair is not carried, so a
            // missing contact there does end.
            if (r.A.Body is { IsSleeping: true } || (r.B?.Body is { IsSleeping: true } && r.A.Body is null))
            {
                var kept = r; kept.Carried = true;
                _contactPairs.Add(kept);
            }
        }
        for (int i = 0; i < _contactPairs.List.Count; i++)
        {
            var r = _contactPairs.List[i];
            bool had = _contactPairsPrev.Contains(r.Key);
            if (r.Carried && had) continue;
            DeliverContact(r, had ? PhysicsHookMask.ContactStay : PhysicsHookMask.ContactBegin);
        }
        // An end reports the point, normal and velocity of the last recorded contact, since there
        // is no newer one.
        foreach (var r in _contactPairsPrev.List)
            if (!_contactPairs.Contains(r.Key) && StillValid(r)) DeliverContact(r, PhysicsHookMask.ContactEnd);
    }

    private void DeliverContact(in PairRecord r, PhysicsHookMask which)
    {
        var mine = new Contact(r.A, r.B, r.Point, r.Normal, r.RelativeVelocity, r.Block);
        DeliverToShape(r.A, which, mine, null);
        if (r.B is not null)
        {
            // Seen from B, the direction flips: a normal of (0, 1, 0) for A reaches B as (0, -1,
            // 0).
            var theirs = new Contact(r.B, r.A, r.Point, -r.Normal, -r.RelativeVelocity, r.Block);
            DeliverToShape(r.B, which, theirs, null);
        }
    }

    private void UpdateTriggerPairs()
    {
        (_triggerPairs, _triggerPairsPrev) = (_triggerPairsPrev, _triggerPairs);
        _triggerPairs.Clear();
        for (int i = 0; i < _shapes.Count; i++)
        {
            var t = _shapes[i];
            if (!t.IsTrigger) continue;
            _triggerScratch.Clear();
            _triggerScratch.AddRange(Gather(t.CachedBounds));
            foreach (var s in _triggerScratch)
            {
                // Two triggers never report each other, so A is the trigger and B the solid shape
                // in each record, and a pair is found only from its trigger's side.
                if (ReferenceEquals(s, t) || s.IsTrigger) continue;
                // A character mover does not count as static even without a body, so a fixed
                // trigger still notices it.
                if (t.IsStatic && s.IsStatic) continue;
                if (t.Body is not null && ReferenceEquals(t.Body, s.Body)) continue;
                if (!LayersCollide(t.Owner.Layer, s.Owner.Layer) || IsCollisionIgnored(t, s)) continue;
                // Bounds alone are too coarse: spheres of radius 1 and 0.1 whose centres differ by
                // 0.95 on each axis have overlapping boxes, yet lie about 1.65 apart, more than
                // 1.1.
                if (!ShapesOverlap(t, s)) continue;
                _triggerPairs.Add(new PairRecord { Key = PairKey(t.ShapeId, s.ShapeId), A = t, B = s, GenA = t.Generation, GenB = s.Generation });
            }
        }
        // Overlaps are tested anew without regard to sleep, so a sleeping body inside a trigger
        // keeps getting stays.
        for (int i = 0; i < _triggerPairs.List.Count; i++)
        {
            var r = _triggerPairs.List[i];
            DeliverTrigger(r, _triggerPairsPrev.Contains(r.Key) ? PhysicsHookMask.TriggerStay : PhysicsHookMask.TriggerBegin);
        }
        foreach (var r in _triggerPairsPrev.List)
            if (!_triggerPairs.Contains(r.Key) && StillValid(r)) DeliverTrigger(r, PhysicsHookMask.TriggerEnd);
    }

    private void DeliverTrigger(in PairRecord r, PhysicsHookMask which)
    {
        DeliverToShape(r.A, which, default, r.B);
        DeliverToShape(r.B!, which, default, r.A);
    }

    /// <summary>Calls the hook on the components of the shape's object and, when different, of its body's object.</summary>
    private void DeliverToShape(PhysicsShape shape, PhysicsHookMask which, in Contact contact, PhysicsShape? other)
    {
        // A hook that ran earlier in the same pass may have removed this shape from the space.
        if (shape.Space is null) return;
        var owner = shape.Owner;
        DeliverToObject(owner, which, contact, other);
        var bodyOwner = shape.Body?.Owner;
        if (bodyOwner is not null && !ReferenceEquals(bodyOwner, owner)) DeliverToObject(bodyOwner, which, contact, other);
    }

    private static void DeliverToObject(SceneObject obj, PhysicsHookMask which, in Contact contact, PhysicsShape? other)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        // The count is fixed up front, so components added by a hook wait for a later event, and
        // the second test keeps the index in range if a hook removes some.
        for (int i = 0, n = comps.Count; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.IsLive || (c.Kind.PhysicsHooks & which) == 0) continue;
            // A hook that throws is logged, and the remaining components still get their call.
            try
            {
                switch (which)
                {
                    case PhysicsHookMask.TriggerBegin: c.OnTriggerBegin(other!); break;
                    case PhysicsHookMask.TriggerStay: c.OnTriggerStay(other!); break;
                    case PhysicsHookMask.TriggerEnd: c.OnTriggerEnd(other!); break;
                    case PhysicsHookMask.ContactBegin: c.OnContactBegin(contact); break;
                    case PhysicsHookMask.ContactStay: c.OnContactStay(contact); break;
                    case PhysicsHookMask.ContactEnd: c.OnContactEnd(contact); break;
                }
            }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.{which} on '{obj.Name}' failed: {e}"); }
        }
    }

    // ---- exact overlap between two shapes ----------------------------------------------------

    internal static bool ShapesOverlap(PhysicsShape a, PhysicsShape b)
    {
        if (a is BoxShape ba && b is BoxShape bb) return BoxesOverlap(ba, bb);
        // With two boxes already handled, the swap guarantees that a has a segment core and a
        // radius, as CoreDistance needs. Exact touching counts as overlap.
        if (a is BoxShape) (a, b) = (b, a);
        // a is now rounded (sphere or capsule).
        Core(a, out var p0, out var p1, out float r);
        return b.CoreDistance(p0, p1, out _, out _) <= r + b.CoreRadius;
    }

    /// <summary>
    /// Separating axis test: the boxes are apart if their projections leave a gap on one of 15
    /// axes, namely three face directions of each box and nine cross products of their edges.
    /// </summary>
    private static bool BoxesOverlap(BoxShape a, BoxShape b)
    {
        var ma = Matrix4x4.CreateFromQuaternion(a.WorldRotation);
        var mb = Matrix4x4.CreateFromQuaternion(b.WorldRotation);
        // The matrix rows are the box's own axes in world space, because System.Numerics
        // multiplies row vectors.
        Span<Vector3> ax = stackalloc Vector3[3] { new(ma.M11, ma.M12, ma.M13), new(ma.M21, ma.M22, ma.M23), new(ma.M31, ma.M32, ma.M33) };
        Span<Vector3> bx = stackalloc Vector3[3] { new(mb.M11, mb.M12, mb.M13), new(mb.M21, mb.M22, mb.M23), new(mb.M31, mb.M32, mb.M33) };
        var d = b.WorldCenter - a.WorldCenter;
        for (int i = 0; i < 3; i++) if (Separated(ax[i], d, a.HalfExtents, ax, b.HalfExtents, bx)) return false;
        for (int i = 0; i < 3; i++) if (Separated(bx[i], d, a.HalfExtents, ax, b.HalfExtents, bx)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ax[i], bx[j]);
                // Nearly parallel edges give a cross product close to zero, which cannot be
                // normalized reliably; the face axes already cover that case.
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separated(Vector3.Normalize(axis), d, a.HalfExtents, ax, b.HalfExtents, bx)) return false;
            }
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 d, Vector3 ha, ReadOnlySpan<Vector3> ax, Vector3 hb, ReadOnlySpan<Vector3> bx)
    {
        // Half the box's extent along the axis: a unit cube turned 45 degrees about Z reaches
        // 0.707 along X instead of 0.5.
        float ra = ha.X * MathF.Abs(Vector3.Dot(ax[0], axis)) + ha.Y * MathF.Abs(Vector3.Dot(ax[1], axis)) + ha.Z * MathF.Abs(Vector3.Dot(ax[2], axis));
        float rb = hb.X * MathF.Abs(Vector3.Dot(bx[0], axis)) + hb.Y * MathF.Abs(Vector3.Dot(bx[1], axis)) + hb.Z * MathF.Abs(Vector3.Dot(bx[2], axis));
        // Two unit cubes with centres exactly 1 apart give 1 > 1, which is false, so touching
        // boxes overlap.
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb;
    }
}
