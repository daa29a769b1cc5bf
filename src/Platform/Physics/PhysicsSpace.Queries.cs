using System.Numerics;
using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Platform.Physics;

public sealed partial class PhysicsSpace
{
    /// <summary>Length of one piece of a long cast when gathering shapes along it.</summary>
    private const float PieceLength = 16f;
    private readonly List<RayHit> _hitScratch = new();
    private static readonly Comparison<RayHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>Layer the terrain counts as for layer masks (default 0).</summary>
    public int TerrainLayer { get; set; }

    private bool TerrainCounts(int mask) => Terrain is not null && (mask & (1 << (TerrainLayer & 31))) != 0;

    private static void CheckPoint(Vector3 p, string name)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw new ArgumentException("A cast or overlap point must be finite.", name);
    }

    private static void CheckCast(ref Vector3 direction, float maxDistance, string name)
    {
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y) || !float.IsFinite(direction.Z))
            throw new ArgumentException("A cast direction must be finite.", name);
        if (float.IsNaN(maxDistance) || maxDistance < 0f) throw new ArgumentOutOfRangeException(nameof(maxDistance), "A cast distance must not be negative.");
        direction = MathX.SafeNormalize(direction);
    }

    /// <summary>Distance past which nothing can be hit along the ray (scene and terrain bounds).</summary>
    private float ReachLimit(Vector3 o, Vector3 dir, float maxDistance, float grow)
    {
        if (float.IsFinite(maxDistance)) return maxDistance;
        EnsureSynced();
        var box = _broad.Extent;
        foreach (var m in _movers) box = box.Union(m.CachedBounds);
        if (Terrain is not null) box = box.Union(Terrain.Bounds);
        if (box.IsEmpty) return 0f;
        box = box.Expanded(grow + 1f);
        if (!Geometry.RayBox(o, dir, box.Min, box.Max, float.MaxValue, out _, out _))
            return box.Contains(o) ? Vector3.Distance(box.Min, box.Max) : 0f;
        // Exit distance: the far corner bound is enough.
        float far = 0f;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            far = MathF.Max(far, Vector3.Distance(o, c));
        }
        return far;
    }

    /// <summary>The part [first, last] of the ray within the bounds of every shape and mover; false when it misses them all.</summary>
    private bool ShapeSpan(Vector3 o, Vector3 dir, float limit, out float first, out float last)
    {
        first = 0f; last = limit;
        EnsureSynced();
        var box = _broad.Extent;
        for (int i = 0; i < _movers.Count; i++) box = box.Union(_movers[i].CachedBounds);
        if (box.IsEmpty) return false;
        box = box.Expanded(1e-3f);
        if (box.Contains(o))
        {
            // Exit distance only.
            if (!Geometry.RayBox(o + dir * limit, -dir, box.Min, box.Max, limit, out float back, out _)) return true;
            last = MathF.Min(limit, limit - back + 1e-3f);
            return true;
        }
        if (!Geometry.RayBox(o, dir, box.Min, box.Max, limit, out float enter, out _)) return false;
        first = enter;
        if (Geometry.RayBox(o + dir * limit, -dir, box.Min, box.Max, limit, out float exitBack, out _))
            last = MathF.Min(limit, limit - exitBack + 1e-3f);
        return first <= last;
    }

    // ---- rays ----------------------------------------------------------------------------------

    /// <summary>Nearest hit of a ray on the terrain and the shapes on <paramref name="layerMask"/>. A zero direction hits nothing.</summary>
    public bool CastRay(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore) =>
        CastRay(origin, direction, out hit, maxDistance, layerMask, triggers, null);

    internal bool CastRay(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int layerMask, QueryTriggers triggers, PhysicsShape? ignore)
    {
        CheckPoint(origin, nameof(origin));
        CheckCast(ref direction, maxDistance, nameof(direction));
        hit = default;
        if (direction == Vector3.Zero) return false;
        float limit = ReachLimit(origin, direction, maxDistance, 0f);
        bool found = false;
        if (TerrainCounts(layerMask) && VoxelCasts.CastRay(Terrain!, origin, direction, limit, VoxelCasts.Counted(triggers), out hit))
        {
            found = true;
            limit = hit.Distance;
        }
        // Only the stretch of the ray that crosses the shapes' bounds needs gathering.
        if (!ShapeSpan(origin, direction, limit, out float first, out float last)) return found;
        for (float start = first; start < last; start += PieceLength)
        {
            float end = MathF.Min(last, start + PieceLength);
            var a = origin + direction * start; var b = origin + direction * end;
            var box = new Aabb(Vector3.Min(a, b), Vector3.Max(a, b));
            foreach (var s in Gather(box))
            {
                if (!Passes(s, layerMask, triggers, ignore)) continue;
                if (!s.CastRay(origin, direction, limit, out float d, out var n) || d > limit) continue;
                if (found && d >= hit.Distance) continue;
                hit = new RayHit { Point = origin + direction * d, Normal = n, Distance = d, Shape = s };
                found = true;
                limit = d;
            }
            if (found && hit.Distance <= end) break;
        }
        return found;
    }

    /// <summary>
    /// Every shape the ray passes through plus the first terrain hit, nearest first, written to
    /// <paramref name="results"/>. When there are more hits than room, the nearest are kept.
    /// Returns the number written.
    /// </summary>
    public int CastRayAll(Vector3 origin, Vector3 direction, Span<RayHit> results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CheckPoint(origin, nameof(origin));
        CheckCast(ref direction, maxDistance, nameof(direction));
        if (direction == Vector3.Zero || results.IsEmpty) return 0;
        var hits = _hitScratch;
        hits.Clear();
        float limit = ReachLimit(origin, direction, maxDistance, 0f);
        if (TerrainCounts(layerMask) && VoxelCasts.CastRay(Terrain!, origin, direction, limit, VoxelCasts.Counted(triggers), out var th)) hits.Add(th);
        var a = origin; var b = origin + direction * limit;
        // One gather over the whole segment in pieces; each shape is tested once (stamped per piece, so dedupe by identity).
        for (float start = 0f; start < limit; start += PieceLength)
        {
            float end = MathF.Min(limit, start + PieceLength);
            var p0 = origin + direction * start; var p1 = origin + direction * end;
            foreach (var s in Gather(new Aabb(Vector3.Min(p0, p1), Vector3.Max(p0, p1))))
            {
                if (!Passes(s, layerMask, triggers, null)) continue;
                if (!s.CastRay(origin, direction, limit, out float d, out var n)) continue;
                // A shape spanning several pieces is found in each; keep the piece where its hit lies.
                if (d < start || (d > end && end < limit)) continue;
                hits.Add(new RayHit { Point = origin + direction * d, Normal = n, Distance = d, Shape = s });
            }
        }
        _ = a; _ = b;
        hits.Sort(ByDistance);
        int count = Math.Min(hits.Count, results.Length);
        for (int i = 0; i < count; i++) results[i] = hits[i];
        return count;
    }

    // ---- sphere and capsule casts -------------------------------------------------------------

    /// <summary>
    /// Nearest hit of a sphere swept from <paramref name="origin"/> along <paramref name="direction"/>.
    /// Whatever the sphere overlaps at the start is ignored. <see cref="RayHit.Point"/> is the contact
    /// point; <see cref="RayHit.Distance"/> is how far the centre travelled.
    /// </summary>
    public bool CastSphere(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore) =>
        CastCapsule(origin, origin, radius, direction, out hit, maxDistance, layerMask, triggers, null);

    /// <summary>Nearest hit of a capsule (end centres <paramref name="point1"/>, <paramref name="point2"/>) swept along <paramref name="direction"/>.</summary>
    public bool CastCapsule(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore) =>
        CastCapsule(point1, point2, radius, direction, out hit, maxDistance, layerMask, triggers, null);

    internal bool CastCapsule(Vector3 a, Vector3 b, float radius, Vector3 direction, out RayHit hit, float maxDistance, int layerMask, QueryTriggers triggers, PhysicsShape? ignore)
    {
        CheckPoint(a, "point1"); CheckPoint(b, "point2");
        CheckCast(ref direction, maxDistance, nameof(direction));
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), "A radius must not be negative.");
        hit = default;
        if (direction == Vector3.Zero) return false;
        float limit = ReachLimit((a + b) * 0.5f, direction, maxDistance, radius + Vector3.Distance(a, b));
        if (limit <= 0f) return false;
        var d = direction * limit;
        bool found = false;
        float bestT = float.MaxValue;
        if (TerrainCounts(layerMask) && VoxelCasts.Sweep(Terrain!, a, b, radius, d, VoxelCasts.Counted(triggers), false, out float vt, out var vn, out var block))
        {
            found = true; bestT = vt;
            hit = new RayHit { Normal = vn, Distance = vt * limit, Block = block, BlockId = Terrain!.GetBlock(block) };
            hit.Point = ContactPoint(a, b, radius, d * vt, vn);
        }
        bool isSphere = a == b;
        var rr = new Vector3(radius);
        var lo = Vector3.Min(a, b) - rr; var hi = Vector3.Max(a, b) + rr;
        int pieces = Math.Max(1, (int)MathF.Ceiling(limit / PieceLength));
        for (int i = 0; i < pieces; i++)
        {
            float f0 = (float)i / pieces, f1 = (float)(i + 1) / pieces;
            if (found && bestT < f0) break;
            var p0 = d * f0; var p1 = d * MathF.Min(f1, found ? bestT : 1f);
            var box = new Aabb(lo + Vector3.Min(p0, p1), hi + Vector3.Max(p0, p1));
            foreach (var s in Gather(box))
            {
                if (!Passes(s, layerMask, triggers, ignore)) continue;
                float t; Vector3 n;
                bool h = isSphere ? s.CastSphere(a, d, radius, out t, out n) : s.CastCapsule(a, b, d, radius, false, out t, out n);
                if (!h || t >= bestT) continue;
                bestT = t; found = true;
                hit = new RayHit { Normal = n, Distance = t * limit, Shape = s, Point = ContactPoint(a, b, radius, d * t, n) };
            }
        }
        return found;
    }

    /// <summary>Contact point of a capsule touching along normal n after moving by <paramref name="moved"/>.</summary>
    private static Vector3 ContactPoint(Vector3 a, Vector3 b, float r, Vector3 moved, Vector3 n)
    {
        // The touching end of the segment is the one furthest against the normal.
        var end = Vector3.Dot(a - b, n) <= 0f ? a : b;
        if (MathF.Abs(Vector3.Dot(a - b, n)) < 1e-5f) end = (a + b) * 0.5f;
        return end + moved - n * r;
    }

    // ---- overlaps ----------------------------------------------------------------------------

    /// <summary>
    /// Shapes that overlap the sphere, written to <paramref name="results"/> (extra ones are dropped).
    /// Returns the number written.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Span<PhysicsShape> results, int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), "A radius must not be negative.");
        CheckPoint(center, nameof(center));
        int count = 0;
        foreach (var s in Gather(Aabb.FromCenter(center, new Vector3(radius))))
        {
            if (count == results.Length) break;
            if (Passes(s, layerMask, triggers, null) && s.OverlapsSphere(center, radius)) results[count++] = s;
        }
        return count;
    }

    /// <summary>True when the sphere overlaps the terrain or any shape on <paramref name="layerMask"/>.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore) =>
        CheckCapsule(center, center, radius, layerMask, triggers);

    /// <summary>True when the capsule overlaps the terrain or any shape on <paramref name="layerMask"/>.</summary>
    public bool CheckCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), "A radius must not be negative.");
        CheckPoint(point1, nameof(point1)); CheckPoint(point2, nameof(point2));
        if (TerrainCounts(layerMask) && VoxelCasts.Overlaps(Terrain!, point1, point2, radius, VoxelCasts.Counted(triggers))) return true;
        var rr = new Vector3(radius);
        foreach (var s in Gather(new Aabb(Vector3.Min(point1, point2) - rr, Vector3.Max(point1, point2) + rr)))
            if (Passes(s, layerMask, triggers, null) && s.OverlapsCapsule(point1, point2, radius)) return true;
        return false;
    }
}
