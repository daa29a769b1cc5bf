using System.Numerics;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Physics;

/// <summary>
/// A kinematic upright capsule moved by code. <see cref="Move"/> sweeps the capsule along an
/// offset, stops a skin width short of whatever it meets, slides along it, climbs ledges up to
/// <see cref="StepOffset"/> high, refuses to climb surfaces steeper than <see cref="SlopeLimit"/>,
/// and reports what it touched in the returned flags and to every component on the object that
/// overrides <see cref="Objects.Component.OnMoverHit"/>. The sweeps are continuous, so no speed
/// tunnels through a wall. The capsule ignores the object's rotation and scale; the object's origin
/// plus <see cref="CapsuleShape.Center"/> is the capsule's centre.
/// </summary>
public sealed class CharacterMover : CapsuleShape
{
    private const int MaxContacts = 16;
    private const int MaxSlides = 6;
    [NotCopied] private MoverHitBuffer? _contactBuffer;   // per mover, never shared with a copy
    private MoverHitBuffer _contacts => _contactBuffer ??= new MoverHitBuffer();
    private float _stepOffset = 0.3f, _slopeLimit = 45f, _skin = 0.02f;
    private float _slopeCos = MathF.Cos(45f * MathX.Deg2Rad);

    public CharacterMover()
    {
        Radius = 0.4f;
        Height = 1.8f;
        Center = new Vector3(0, 0.9f, 0);
    }

    /// <summary>Highest ledge the mover climbs without jumping, in metres.</summary>
    public float StepOffset { get => _stepOffset; set => _stepOffset = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    /// <summary>Steepest walkable surface, in degrees from horizontal.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            if (!(value >= 0 && value <= 90)) throw new ArgumentOutOfRangeException(nameof(value), "A slope limit is 0 to 90 degrees.");
            _slopeLimit = value; _slopeCos = MathF.Cos(value * MathX.Deg2Rad);
        }
    }
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get => _skin; set => _skin = value > 0 && value < 1 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    /// <summary>Moves shorter than this are not performed.</summary>
    public float MinMoveDistance { get; set; }

    public MoverFlags Flags { get; private set; }
    public bool IsGrounded => (Flags & MoverFlags.Below) != 0;
    /// <summary>Displacement of the last move divided by the time step it happened in.</summary>
    public Vector3 Velocity { get; private set; }

    // ---- pose -------------------------------------------------------------------------------

    internal override void SyncPose()
    {
        WorldRotation = Quaternion.Identity;
        WorldCenter = Placement.Position + Center;
        UpdateSegment(WorldCenter, Height, Radius);
        CachedBounds = new Aabb(SegA - new Vector3(WorldRadius), SegB + new Vector3(WorldRadius));
    }

    private void UpdateSegment(Vector3 centre, float height, float radius)
    {
        WorldRadius = radius;
        float half = MathF.Max(0f, height * 0.5f - radius);
        SegA = centre - new Vector3(0, half, 0);
        SegB = centre + new Vector3(0, half, 0);
    }

    private void Segment(Vector3 origin, out Vector3 a, out Vector3 b)
    {
        float half = MathF.Max(0f, Height * 0.5f - Radius);
        var c = origin + Center;
        a = c - new Vector3(0, half, 0);
        b = c + new Vector3(0, half, 0);
    }

    // ---- moving -----------------------------------------------------------------------------

    /// <summary>Moves by <paramref name="offset"/> with collision; returns what the capsule touched.</summary>
    public MoverFlags Move(Vector3 offset)
    {
        if (!IsLive || Space is null) return MoverFlags.None;
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y) || !float.IsFinite(offset.Z))
        {
            Log.Error($"CharacterMover on '{Owner.Name}' was asked to move by {offset}; ignored.");
            return Flags = MoverFlags.None;
        }
        var space = Space;
        space.EnsureSynced();
        _contacts.Clear();
        var start = Placement.Position;
        var pos = start;
        var flags = MoverFlags.None;
        Depenetrate(ref pos);
        if (offset.Length() >= MinMoveDistance)
        {
            var plain = pos;
            var plainFlags = PlainMove(ref plain, offset);
            int plainCount = _contacts.Count;
            var horizontal = new Vector3(offset.X, 0, offset.Z);
            bool blockedSideways = (plainFlags & MoverFlags.Sides) != 0 && horizontal.LengthSquared() > 1e-10f;
            bool mayStep = _stepOffset > 0f && (IsGrounded || (plainFlags & MoverFlags.Below) != 0 || offset.Y <= 0f);
            if (blockedSideways && mayStep && TryStep(pos, offset, plain, plainCount, out var stepped, out var steppedFlags))
            {
                pos = stepped; flags = steppedFlags;
            }
            else
            {
                _contacts.KeepFirst(plainCount);
                pos = plain; flags = plainFlags;
            }
        }
        Placement.Position = pos;
        SyncPose();
        Flags = flags;
        float dt = World.Clock.Delta;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        DeliverContacts();
        return flags;
    }

    /// <summary>
    /// The move without stepping, in passes like a walking body: rising first when moving up, then
    /// across, then falling. Each contact reports the direction of the pass that made it.
    /// </summary>
    private MoverFlags PlainMove(ref Vector3 pos, Vector3 offset)
    {
        var across = new Vector3(offset.X, 0, offset.Z);
        var vertical = new Vector3(0, offset.Y, 0);
        var flags = MoverFlags.None;
        if (offset.Y > 0f) flags |= SlideMove(ref pos, vertical, true);
        flags |= SlideMove(ref pos, across, true);
        if (offset.Y < 0f) flags |= SlideMove(ref pos, vertical, true);
        return flags;
    }

    private bool TryStep(Vector3 from, Vector3 offset, Vector3 plainResult, int mark, out Vector3 pos, out MoverFlags flags)
    {
        pos = from;
        flags = MoverFlags.None;
        // Up by the step height (less under a low ceiling), across, then down onto the ledge.
        float up = SweepStraight(ref pos, new Vector3(0, _stepOffset, 0));
        if (up <= 1e-4f) { _contacts.KeepFirst(mark); return false; }
        var horizontal = new Vector3(offset.X, 0, offset.Z);
        flags |= SlideMove(ref pos, horizontal, false);
        float down = up + MathF.Max(0f, -offset.Y);
        _contacts.GroundWalkable = false;
        var downFlags = SlideMove(ref pos, new Vector3(0, -down, 0), true);
        // The ledge itself (not where the round bottom ends up) must be within the step height.
        bool landed = (downFlags & MoverFlags.Below) != 0 && _contacts.GroundWalkable && _contacts.GroundPointY - (from.Y + Center.Y - Height * 0.5f) <= _stepOffset + 1e-3f;
        float gained = HorizontalDistance(from, pos), plainGained = HorizontalDistance(from, plainResult);
        if (!landed || gained <= plainGained + 1e-3f)
        {
            _contacts.KeepFirst(mark);
            return false;
        }
        flags = (flags & ~MoverFlags.Below) | downFlags;
        // Keep only the stepped attempt's contacts: drop the plain slide's.
        _contacts.DropRange(0, mark);
        return true;
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b) => MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));

    /// <summary>Moves straight along <paramref name="motion"/> until blocked; returns the distance travelled.</summary>
    private float SweepStraight(ref Vector3 pos, Vector3 motion)
    {
        float len = motion.Length();
        if (len < 1e-7f) return 0f;
        var dir = motion / len;
        if (!Sweep(pos, motion, out float t, out var n, out var shape, out var block))
        {
            pos += motion;
            return len;
        }
        float travel = Math.Clamp(t * len, 0f, len);
        pos += dir * travel + n * (_skin * 0.25f);
        _ = shape; _ = block;
        return travel;
    }

    /// <summary>Collide and slide: sweep, stop short by the skin, clip the rest against the planes met.</summary>
    private MoverFlags SlideMove(ref Vector3 pos, Vector3 motion, bool record)
    {
        var flags = MoverFlags.None;
        Span<Vector3> planes = stackalloc Vector3[MaxSlides];
        int planeCount = 0;
        var original = motion;
        var remaining = motion;
        for (int iter = 0; iter < MaxSlides; iter++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (!Sweep(pos, remaining, out float t, out var n, out var shape, out var block))
            {
                pos += remaining;
                break;
            }
            // The sweeps use the capsule grown by the skin width, so stopping at the contact leaves
            // exactly the skin between the real capsule and the surface.
            float travel = Math.Clamp(t * len, 0f, len);
            Segment(pos + dir * travel, out var a, out var b);
            // Back off the surface a little more than the skin, so the grown capsule does not rest
            // exactly tangent to the ground and graze every block seam it slides over.
            pos += dir * travel + n * (_skin * 0.25f);
            var point = ContactOnCapsule(a, b, n);
            var kind = Classify(point, a, b);
            flags |= kind;
            // Walkable: a gentle surface, or the edge of a ledge low enough to step onto.
            bool walkable = n.Y >= _slopeCos - 1e-4f || (n.Y > 0f && IsEdge(n, shape) && point.Y - (a.Y - Radius) <= _stepOffset + 1e-3f);
            if (kind == MoverFlags.Below) { _contacts.GroundWalkable = walkable; _contacts.GroundPointY = point.Y; }
            if (record) _contacts.Add(new MoverHit(this, point, n, shape, block, dir, len));
            remaining = dir * (len - travel);
            // Standing on walkable ground stops the downward part instead of sliding down the slope.
            if (walkable && remaining.Y < 0f)
            {
                remaining = new Vector3(remaining.X, 0f, remaining.Z);
                original = new Vector3(original.X, 0f, original.Z);
            }
            // A surface too steep to walk acts like a wall for motion that would climb it.
            var clipNormal = n;
            if (!walkable && n.Y > 0f && Vector3.Dot(remaining - n * Vector3.Dot(remaining, n), Vector3.UnitY) > 0f)
                clipNormal = MathX.SafeNormalize(new Vector3(n.X, 0, n.Z), n);
            if (planeCount < planes.Length) planes[planeCount++] = clipNormal;
            remaining = Clip(remaining, clipNormal);
            // Crease between two planes: move along their common edge, or stop in a corner.
            for (int i = 0; i < planeCount - 1; i++)
            {
                if (Vector3.Dot(remaining, planes[i]) >= -1e-6f) continue;
                var crease = Vector3.Cross(planes[i], clipNormal);
                if (crease.LengthSquared() < 1e-8f) { remaining = Clip(remaining, planes[i]); continue; }
                crease = Vector3.Normalize(crease);
                remaining = crease * Vector3.Dot(remaining, crease);
                for (int j = 0; j < planeCount; j++)
                    if (j != i && j != planeCount - 1 && Vector3.Dot(remaining, planes[j]) < -1e-6f) { remaining = Vector3.Zero; break; }
                break;
            }
            // Never turn the move backwards.
            if (Vector3.Dot(remaining, original) < 0f) remaining = Vector3.Zero;
        }
        return flags;
    }

    /// <summary>True when the contact is on an edge or corner rather than a flat face (block faces and box faces are axis-aligned in their own space).</summary>
    private static bool IsEdge(Vector3 n, PhysicsShape? shape)
    {
        var local = shape switch
        {
            null => n,
            BoxShape box => box.ToLocalDir(n),
            _ => Vector3.Zero, // round shapes have no edges
        };
        if (local == Vector3.Zero) return false;
        var abs = Vector3.Abs(local);
        return MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z)) < 0.9999f;
    }

    private static Vector3 Clip(Vector3 v, Vector3 n)
    {
        float d = Vector3.Dot(v, n);
        return d < 0f ? v - n * d : v;
    }

    private Vector3 ContactOnCapsule(Vector3 a, Vector3 b, Vector3 n)
    {
        // The point of the capsule surface facing the obstacle.
        var core = n.Y > 1e-4f ? a : n.Y < -1e-4f ? b : new Vector3(a.X, Math.Clamp(a.Y, a.Y, b.Y), a.Z);
        if (MathF.Abs(n.Y) <= 1e-4f) core = (a + b) * 0.5f;
        return core - n * (Radius + _skin);
    }

    private MoverFlags Classify(Vector3 point, Vector3 a, Vector3 b)
    {
        float tol = Radius * 0.05f;
        if (point.Y < a.Y - tol) return MoverFlags.Below;
        if (point.Y > b.Y + tol) return MoverFlags.Above;
        return MoverFlags.Sides;
    }

    /// <summary>Nearest blocking contact of the capsule at <paramref name="pos"/> moving by <paramref name="d"/>.</summary>
    private bool Sweep(Vector3 pos, Vector3 d, out float bestT, out Vector3 bestN, out PhysicsShape? bestShape, out BlockCoord bestBlock)
    {
        var space = Space!;
        Segment(pos, out var a, out var b);
        float r = Radius + _skin;
        bestT = float.MaxValue; bestN = default; bestShape = null; bestBlock = default;
        int mask = space.CollisionMask(Owner.Layer);
        if (space.Terrain is { } grid && (mask & (1 << (space.TerrainLayer & 31))) != 0 &&
            VoxelCasts.Sweep(grid, a, b, r, d, BlockFlags.Solid, true, out float vt, out var vn, out var vb))
        {
            bestT = vt; bestN = vn; bestBlock = vb;
        }
        var rr = new Vector3(r);
        var lo = Vector3.Min(a, b) - rr; var hi = Vector3.Max(a, b) + rr;
        var box = new Aabb(lo + Vector3.Min(d, Vector3.Zero), hi + Vector3.Max(d, Vector3.Zero));
        foreach (var s in space.GatherForMover(box))
        {
            if (!Blocks(space, s, mask)) continue;
            if (!s.CastCapsule(a, b, d, r, true, out float t, out var n) || t >= bestT) continue;
            bestT = t; bestN = n; bestShape = s;
        }
        return bestT <= 1f;
    }

    private bool Blocks(PhysicsSpace space, PhysicsShape s, int mask)
    {
        if (ReferenceEquals(s, this) || s.IsTrigger || (mask & (1 << (s.Owner.Layer & 31))) == 0) return false;
        if (ReferenceEquals(s.Placement.Root, Placement.Root)) return false; // the character's own parts
        return !space.IsCollisionIgnored(this, s);
    }

    /// <summary>Pushes the capsule out of whatever it overlaps (a block placed on it, a shrunk ceiling).</summary>
    private void Depenetrate(ref Vector3 pos)
    {
        var space = Space!;
        int mask = space.CollisionMask(Owner.Layer);
        float r = Radius;
        for (int pass = 0; pass < 4; pass++)
        {
            Segment(pos, out var a, out var b);
            var push = Vector3.Zero;
            bool any = false;
            if (space.Terrain is { } grid && (mask & (1 << (space.TerrainLayer & 31))) != 0)
            {
                var rr = new Vector3(r);
                var lo = Vector3.Min(a, b) - rr; var hi = Vector3.Max(a, b) + rr;
                int x0 = Math.Max(0, (int)MathF.Floor(lo.X)), x1 = Math.Min(grid.SizeX - 1, (int)MathF.Floor(hi.X));
                int y0 = Math.Max(0, (int)MathF.Floor(lo.Y)), y1 = Math.Min(grid.SizeY - 1, (int)MathF.Floor(hi.Y));
                int z0 = Math.Max(0, (int)MathF.Floor(lo.Z)), z1 = Math.Min(grid.SizeZ - 1, (int)MathF.Floor(hi.Z));
                for (int y = y0; y <= y1; y++) for (int z = z0; z <= z1; z++) for (int x = x0; x <= x1; x++)
                        {
                            if (!grid.IsSolid(x, y, z)) continue;
                            var bmin = new Vector3(x, y, z);
                            Geometry.ClosestSegmentBox(a, b, bmin, bmin + Vector3.One, out var ps, out var pb);
                            float dist = Vector3.Distance(ps, pb);
                            if (dist >= r - 1e-4f) continue;
                            var n = dist > 1e-6f ? (ps - pb) / dist : Geometry.InsideNormal(ps, bmin, bmin + Vector3.One);
                            float depth = dist > 1e-6f ? r - dist : r + DepthInside(ps, bmin, bmin + Vector3.One);
                            push = Deepest(push, n * (depth + _skin * 0.5f));
                            any = true;
                        }
            }
            var rr2 = new Vector3(r);
            foreach (var s in space.GatherForMover(new Aabb(Vector3.Min(a, b) - rr2, Vector3.Max(a, b) + rr2)))
            {
                if (!Blocks(space, s, mask)) continue;
                float dist = s.CoreDistance(a, b, out var ps, out var pc) - s.CoreRadius;
                if (dist >= r - 1e-4f) continue;
                var n = Geometry.SafeDir(ps - pc, Vector3.UnitY);
                push = Deepest(push, n * (r - dist + _skin * 0.5f));
                any = true;
            }
            if (!any) return;
            pos += push;
        }
    }

    private static float DepthInside(Vector3 p, Vector3 min, Vector3 max) =>
        MathF.Min(MathF.Min(MathF.Min(p.X - min.X, max.X - p.X), MathF.Min(p.Y - min.Y, max.Y - p.Y)), MathF.Min(p.Z - min.Z, max.Z - p.Z));

    /// <summary>Combines pushes per axis by the largest magnitude, so overlapping blocks do not add up.</summary>
    private static Vector3 Deepest(Vector3 acc, Vector3 p) => new(
        MathF.Abs(p.X) > MathF.Abs(acc.X) ? p.X : acc.X,
        MathF.Abs(p.Y) > MathF.Abs(acc.Y) ? p.Y : acc.Y,
        MathF.Abs(p.Z) > MathF.Abs(acc.Z) ? p.Z : acc.Z);

    // ---- head room --------------------------------------------------------------------------

    /// <summary>True when a capsule of <paramref name="height"/> and <paramref name="center"/> fits where the mover stands.</summary>
    public bool CanResize(float height, Vector3 center)
    {
        if (Space is null) return true;
        Space.EnsureSynced();
        float half = MathF.Max(0f, height * 0.5f - Radius);
        var c = Placement.Position + center;
        var a = c - new Vector3(0, half, 0); var b = c + new Vector3(0, half, 0);
        // Shrink by the skin so resting contact with the ground does not count.
        float r = MathF.Max(0f, Radius - _skin);
        int mask = Space.CollisionMask(Owner.Layer);
        if (Space.Terrain is { } grid && (mask & (1 << (Space.TerrainLayer & 31))) != 0 && VoxelCasts.Overlaps(grid, a, b, r, BlockFlags.Solid)) return false;
        var rr = new Vector3(r);
        foreach (var s in Space.GatherForMover(new Aabb(Vector3.Min(a, b) - rr, Vector3.Max(a, b) + rr)))
            if (Blocks(Space, s, mask) && s.OverlapsCapsule(a, b, r)) return false;
        return true;
    }

    /// <summary>Changes height and centre when the new capsule fits; returns whether it did.</summary>
    public bool TryResize(float height, Vector3 center)
    {
        if (!(height >= 0f) || !float.IsFinite(height)) throw new ArgumentOutOfRangeException(nameof(height));
        if (!CanResize(height, center)) return false;
        Height = height;
        Center = center;
        return true;
    }

    // ---- contacts ---------------------------------------------------------------------------

    private void DeliverContacts()
    {
        int n = _contacts.Count;
        if (n == 0) return;
        var comps = Owner.Components;
        for (int i = 0; i < n; i++)
        {
            var hit = _contacts[i];
            for (int c = 0, count = comps.Count; c < count && c < comps.Count; c++)
            {
                var comp = comps[c];
                if (comp.IsDestroyed || !comp.IsLive || (comp.Kind.PhysicsHooks & Objects.PhysicsHookMask.MoverHit) == 0) continue;
                try { comp.OnMoverHit(in hit); }
                catch (Exception e) { Log.Error($"{comp.GetType().Name}.OnMoverHit on '{Owner.Name}' failed: {e}"); }
            }
        }
    }

    /// <summary>Contacts of the current move, in order; fixed capacity, the oldest kept when full.</summary>
    private sealed class MoverHitBuffer
    {
        private readonly MoverHit[] _items = new MoverHit[MaxContacts];
        public int Count;
        public bool GroundWalkable;
        public float GroundPointY;
        public MoverHit this[int i] => _items[i];
        public void Clear() { Count = 0; GroundWalkable = false; }
        public void Add(in MoverHit h) { if (Count < _items.Length) _items[Count++] = h; }
        public void KeepFirst(int n) => Count = Math.Min(Count, n);
        public void DropRange(int start, int count)
        {
            Array.Copy(_items, start + count, _items, start, Count - start - count);
            Count -= count;
        }
    }
}
