using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Physics;

/// <summary>
/// Casts and overlaps against the blocks of a <see cref="VoxelGrid"/>. Solid blocks always count;
/// with triggers included, ladder, trigger and liquid blocks count too. A ray that starts inside a
/// counted block hits it at distance 0 with the normal facing back along the ray.
/// </summary>
internal static class VoxelCasts
{
    private const BlockFlags TriggerLike = BlockFlags.Trigger | BlockFlags.Ladder | BlockFlags.Liquid;
    /// <summary>Largest block box examined in one piece of a long sweep.</summary>
    private const int MaxBlocksPerPiece = 4096;

    public static BlockFlags Counted(QueryTriggers triggers) =>
        triggers == QueryTriggers.Include ? BlockFlags.Solid | TriggerLike : BlockFlags.Solid;

    /// <summary>
    /// Grid traversal along a unit direction (Amanatides-Woo) with exact distances and face normals.
    /// It walks the grid's world-order copy by constant index steps and jumps straight across empty
    /// 4x4x4 bricks.
    /// </summary>
    public static bool CastRay(VoxelGrid grid, Vector3 o, Vector3 dir, float maxDistance, BlockFlags counted, out RayHit hit)
    {
        hit = default;
        // Clip the ray to the grid box; outside it every block is air.
        float tStart = 0f, tEnd = maxDistance;
        var size = new Vector3(grid.SizeX, grid.SizeY, grid.SizeZ);
        if (!ClipToBox(o, dir, Vector3.Zero, size, ref tStart, ref tEnd)) return false;
        int sx = grid.SizeX, sy = grid.SizeY, sz = grid.SizeZ;
        var p = o + dir * tStart;
        int x = Math.Clamp((int)MathF.Floor(p.X), 0, sx - 1);
        int y = Math.Clamp((int)MathF.Floor(p.Y), 0, sy - 1);
        int z = Math.Clamp((int)MathF.Floor(p.Z), 0, sz - 1);
        int stepX = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0;
        int stepY = dir.Y > 0 ? 1 : dir.Y < 0 ? -1 : 0;
        int stepZ = dir.Z > 0 ? 1 : dir.Z < 0 ? -1 : 0;
        float invX = 1f / dir.X, invY = 1f / dir.Y, invZ = 1f / dir.Z;
        float tDeltaX = stepX != 0 ? MathF.Abs(invX) : float.PositiveInfinity;
        float tDeltaY = stepY != 0 ? MathF.Abs(invY) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(invZ) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (x + 1 - o.X) * invX : stepX < 0 ? (x - o.X) * invX : float.PositiveInfinity;
        float tMaxY = stepY > 0 ? (y + 1 - o.Y) * invY : stepY < 0 ? (y - o.Y) * invY : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (z + 1 - o.Z) * invZ : stepZ < 0 ? (z - o.Z) * invZ : float.PositiveInfinity;
        // Axis of the face through which the current cell was entered (-1: the ray starts in it).
        int entered = tStart > 0f ? EntryAxis(o, dir, size, tStart) : -1;
        float t = tStart;
        // Few live values in the loop: indices are recomputed from the cell, arrays read without checks
        // (the cell is always inside the grid, ids always index the 256-entry flag table).
        ref byte flat = ref MemoryMarshal.GetArrayDataReference(grid.Flat);
        ref BlockFlags flags = ref MemoryMarshal.GetArrayDataReference(grid.FlagTable);
        ref ulong bits = ref MemoryMarshal.GetArrayDataReference(grid.BrickBits);
        int sxz = sx * sz;
        int bricksX = grid.BricksX, bricksXZ = grid.BricksX * grid.BricksZ;
        while (true)
        {
            int brick = (y >> 2) * bricksXZ + (z >> 2) * bricksX + (x >> 2);
            if (((Unsafe.Add(ref bits, brick >> 6) >> (brick & 63)) & 1) != 0)
            {
                byte id = Unsafe.Add(ref flat, y * sxz + z * sx + x);
                if ((Unsafe.Add(ref flags, id) & counted) != 0)
                {
                    hit.Point = o + dir * t;
                    hit.Normal = entered switch { 0 => new Vector3(-stepX, 0, 0), 1 => new Vector3(0, -stepY, 0), 2 => new Vector3(0, 0, -stepZ), _ => -dir };
                    hit.Distance = t;
                    hit.Block = new BlockCoord(x, y, z);
                    hit.BlockId = id;
                    return true;
                }
            }
            else
            {
                // Passing the walk's locals by reference would pin them to memory; the jump hands back a copy.
                int jump = JumpEmpty(grid, o, dir, invX, invY, invZ, stepX, stepY, stepZ, tEnd, t, x, y, z, out var to);
                if (jump < 0) return false;
                if (jump > 0)
                {
                    t = to.T; x = to.X; y = to.Y; z = to.Z; entered = to.Entered;
                    tMaxX = to.MaxX; tMaxY = to.MaxY; tMaxZ = to.MaxZ;
                    continue;
                }
            }
            if (tMaxX < tMaxY && tMaxX < tMaxZ)
            {
                t = tMaxX; tMaxX += tDeltaX; x += stepX; entered = 0;
                if ((uint)x >= (uint)sx) return false;
            }
            else if (tMaxY < tMaxZ)
            {
                t = tMaxY; tMaxY += tDeltaY; y += stepY; entered = 1;
                if ((uint)y >= (uint)sy) return false;
            }
            else
            {
                t = tMaxZ; tMaxZ += tDeltaZ; z += stepZ; entered = 2;
                if ((uint)z >= (uint)sz) return false;
            }
            if (t > tEnd) return false;
        }
    }

    /// <summary>Where a jump across empty space lands: the cell, its entry face and the walk's next crossings.</summary>
    private struct JumpTarget
    {
        public int X, Y, Z, Entered;
        public float T, MaxX, MaxY, MaxZ;
    }

    /// <summary>
    /// Where the ray leaves the empty brick it is in (or the whole chunk, when that is empty too).
    /// Returns 1 with the landing cell, 0 when the exit is too close to be worth a jump (the walk then
    /// takes a normal step), -1 when the ray ends or leaves the grid first.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int JumpEmpty(VoxelGrid grid, Vector3 o, Vector3 dir, float invX, float invY, float invZ, int stepX, int stepY, int stepZ, float tEnd,
        float t, int x, int y, int z, out JumpTarget to)
    {
        to = default;
        int span = grid.ChunkFill[((y >> 4) * grid.ChunksZ + (z >> 4)) * grid.ChunksX + (x >> 4)] == 0 ? 16 : 4;
        int m = ~(span - 1);
        int bx = x & m, by = y & m, bz = z & m, last = span - 1;
        float ex = stepX > 0 ? (bx + span - o.X) * invX : stepX < 0 ? (bx - o.X) * invX : float.PositiveInfinity;
        float ey = stepY > 0 ? (by + span - o.Y) * invY : stepY < 0 ? (by - o.Y) * invY : float.PositiveInfinity;
        float ez = stepZ > 0 ? (bz + span - o.Z) * invZ : stepZ < 0 ? (bz - o.Z) * invZ : float.PositiveInfinity;
        float exit = MathF.Min(ex, MathF.Min(ey, ez));
        if (exit > tEnd) return -1;
        if (exit <= t + 1e-4f) return 0;
        var at = o + dir * exit;
        int entered = 0;
        // The cell just past the face: the exit axis is set exactly, the others by position.
        if (exit == ex) { x = stepX > 0 ? bx + span : bx - 1; entered = 0; }
        else x = Math.Clamp((int)MathF.Floor(at.X), bx, bx + last);
        if (exit != ex && exit == ey) { y = stepY > 0 ? by + span : by - 1; entered = 1; }
        else y = Math.Clamp((int)MathF.Floor(at.Y), by, by + last);
        if (exit != ex && exit != ey) { z = stepZ > 0 ? bz + span : bz - 1; entered = 2; }
        else z = Math.Clamp((int)MathF.Floor(at.Z), bz, bz + last);
        if ((uint)x >= (uint)grid.SizeX || (uint)y >= (uint)grid.SizeY || (uint)z >= (uint)grid.SizeZ) return -1;
        to.X = x; to.Y = y; to.Z = z; to.Entered = entered; to.T = exit;
        to.MaxX = stepX > 0 ? (x + 1 - o.X) * invX : stepX < 0 ? (x - o.X) * invX : float.PositiveInfinity;
        to.MaxY = stepY > 0 ? (y + 1 - o.Y) * invY : stepY < 0 ? (y - o.Y) * invY : float.PositiveInfinity;
        to.MaxZ = stepZ > 0 ? (z + 1 - o.Z) * invZ : stepZ < 0 ? (z - o.Z) * invZ : float.PositiveInfinity;
        return 1;
    }

    private static bool ClipToBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, ref float t0, ref float t1)
    {
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float mn = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float mx = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f) { if (oa < mn || oa >= mx) return false; continue; }
            float ta = (mn - oa) / da, tb = (mx - oa) / da;
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta > t0) t0 = ta;
            if (tb < t1) t1 = tb;
            if (t0 > t1) return false;
        }
        return true;
    }

    private static int EntryAxis(Vector3 o, Vector3 d, Vector3 size, float t)
    {
        var p = o + d * t;
        float ex = MathF.Min(MathF.Abs(p.X), MathF.Abs(p.X - size.X));
        float ey = MathF.Min(MathF.Abs(p.Y), MathF.Abs(p.Y - size.Y));
        float ez = MathF.Min(MathF.Abs(p.Z), MathF.Abs(p.Z - size.Z));
        if (ex <= ey && ex <= ez) return 0;
        return ey <= ez ? 1 : 2;
    }

    /// <summary>
    /// A capsule (segment a-b, radius r; a sphere when a == b) moving by d against the blocks.
    /// Upright capsules and spheres are solved exactly against each block's rounded box; other
    /// capsules by conservative advancement on the exact distance. Long sweeps are cut into pieces
    /// taken in order, so the first piece with a hit holds the nearest hit.
    /// </summary>
    public static bool Sweep(VoxelGrid grid, Vector3 a, Vector3 b, float r, Vector3 d, BlockFlags counted, bool blockOverlap, out float t, out Vector3 normal, out BlockCoord block)
    {
        t = 0; normal = default; block = default;
        var lo = Vector3.Min(a, b) - new Vector3(r);
        var hi = Vector3.Max(a, b) + new Vector3(r);
        var box = hi - lo + Vector3.One * 2f;
        var ext = box + Vector3.Abs(d);
        int pieces = 1;
        if ((double)ext.X * ext.Y * ext.Z > MaxBlocksPerPiece)
        {
            float pieceLength = MathF.Max(0.5f, MaxBlocksPerPiece / MathF.Max(box.X * box.Y * box.Z, 1f));
            pieces = (int)MathF.Min(65536f, MathF.Ceiling(d.Length() / pieceLength));
        }
        for (int i = 0; i < pieces; i++)
        {
            float f0 = (float)i / pieces, f1 = (float)(i + 1) / pieces;
            if (SweepPiece(grid, a, b, r, d, f0, f1, counted, blockOverlap && i == 0, out t, out normal, out block)) return true;
        }
        return false;
    }

    private static bool SweepPiece(VoxelGrid grid, Vector3 a, Vector3 b, float r, Vector3 d, float f0, float f1, BlockFlags counted, bool blockOverlap, out float bestT, out Vector3 bestN, out BlockCoord bestBlock)
    {
        bestT = float.MaxValue; bestN = default; bestBlock = default;
        var rr = new Vector3(r);
        var segLo = Vector3.Min(a, b) - rr;
        var segHi = Vector3.Max(a, b) + rr;
        var p0 = d * f0; var p1 = d * f1;
        var lo = segLo + Vector3.Min(p0, p1);
        var hi = segHi + Vector3.Max(p0, p1);
        int x0 = Math.Max(0, (int)MathF.Floor(lo.X)), x1 = Math.Min(grid.SizeX - 1, (int)MathF.Floor(hi.X));
        int y0 = Math.Max(0, (int)MathF.Floor(lo.Y)), y1 = Math.Min(grid.SizeY - 1, (int)MathF.Floor(hi.Y));
        int z0 = Math.Max(0, (int)MathF.Floor(lo.Z)), z1 = Math.Min(grid.SizeZ - 1, (int)MathF.Floor(hi.Z));
        if (x0 > x1 || y0 > y1 || z0 > z1) return false;
        bool upright = MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;
        var mid = (a + b) * 0.5f;
        float halfSeg = MathF.Abs(b.Y - a.Y) * 0.5f;
        var grow = new Vector3(0, halfSeg, 0);
        var data = grid.Data;
        var flags = grid.FlagTable;
        for (int y = y0; y <= y1; y++)
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    if ((flags[data[grid.DataIndex(x, y, z)]] & counted) == 0) continue;
                    var bmin = new Vector3(x, y, z);
                    var bmax = bmin + Vector3.One;
                    float t; Vector3 n;
                    if (upright)
                    {
                        if (!Geometry.SweepSphereBox(mid, d, bmin - grow, bmax + grow, r, blockOverlap, out t, out n)) continue;
                    }
                    else if (!SweepCapsuleBox(a, b, r, d, bmin, bmax, blockOverlap, out t, out n)) continue;
                    if (t < bestT || (t == bestT && n.Y > bestN.Y))
                    {
                        bestT = t; bestN = n; bestBlock = new BlockCoord(x, y, z);
                    }
                }
        return bestT <= 1f;
    }

    /// <summary>Any capsule against one box by conservative advancement.</summary>
    internal static bool SweepCapsuleBox(Vector3 a, Vector3 b, float r, Vector3 d, Vector3 bmin, Vector3 bmax, bool blockOverlap, out float t, out Vector3 n)
    {
        t = 0; n = default;
        Geometry.ClosestSegmentBox(a, b, bmin, bmax, out var ps, out var pb);
        float dist = Vector3.Distance(ps, pb) - r;
        if (dist <= 0f)
        {
            if (!blockOverlap) return false;
            n = Geometry.SafeDir(ps - pb, Geometry.InsideNormal(ps, bmin, bmax));
            return Geometry.MovesInto(d, n);
        }
        float len = d.Length();
        if (len < 1e-9f) return false;
        for (int i = 0; i < 64 && dist >= 1e-4f; i++)
        {
            t += dist / len;
            if (t > 1f) return false;
            Geometry.ClosestSegmentBox(a + d * t, b + d * t, bmin, bmax, out ps, out pb);
            dist = Vector3.Distance(ps, pb) - r;
        }
        n = Geometry.SafeDir(ps - pb, -d / len);
        return true;
    }

    /// <summary>True when a capsule (or sphere, a == b) overlaps a counted block.</summary>
    public static bool Overlaps(VoxelGrid grid, Vector3 a, Vector3 b, float r, BlockFlags counted)
    {
        var rr = new Vector3(r);
        var lo = Vector3.Min(a, b) - rr; var hi = Vector3.Max(a, b) + rr;
        int x0 = Math.Max(0, (int)MathF.Floor(lo.X)), x1 = Math.Min(grid.SizeX - 1, (int)MathF.Floor(hi.X));
        int y0 = Math.Max(0, (int)MathF.Floor(lo.Y)), y1 = Math.Min(grid.SizeY - 1, (int)MathF.Floor(hi.Y));
        int z0 = Math.Max(0, (int)MathF.Floor(lo.Z)), z1 = Math.Min(grid.SizeZ - 1, (int)MathF.Floor(hi.Z));
        float r2 = r * r;
        for (int y = y0; y <= y1; y++)
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    if ((grid.FlagTable[grid.Data[grid.DataIndex(x, y, z)]] & counted) == 0) continue;
                    var bmin = new Vector3(x, y, z);
                    Geometry.ClosestSegmentBox(a, b, bmin, bmin + Vector3.One, out var ps, out var pb);
                    if (Vector3.DistanceSquared(ps, pb) < r2) return true;
                }
        return false;
    }
}
