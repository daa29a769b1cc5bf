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
    /// Grid traversal along a unit direction (Amanatides-Woo) with exact distances and face normals,
    /// on three levels: cells inside bricks that hold something, brick by brick through the empty
    /// bricks of a filled chunk, and one jump across a whole empty chunk. Everything stays in locals
    /// of this one method (no calls in the loop, so nothing is saved and restored around them), and
    /// the minima and float-to-int conversions use the plain machine instructions: no value here is
    /// NaN or out of range.
    /// </summary>
    public static bool CastRay(VoxelGrid grid, Vector3 o, Vector3 dir, float maxDistance, BlockFlags counted, out RayHit hit)
    {
        hit = default;
        float tStart = 0f, tEnd = maxDistance;
        int sx = grid.SizeX, sy = grid.SizeY, sz = grid.SizeZ;
        var size = new Vector3(sx, sy, sz);
        if (!ClipToBox(o, dir, size, ref tStart, ref tEnd)) return false;
        var p = o + dir * tStart;
        int x = Math.Min(Math.Max(float.ConvertToIntegerNative<int>(p.X), 0), sx - 1);
        int y = Math.Min(Math.Max(float.ConvertToIntegerNative<int>(p.Y), 0), sy - 1);
        int z = Math.Min(Math.Max(float.ConvertToIntegerNative<int>(p.Z), 0), sz - 1);
        int stepX = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0;
        int stepY = dir.Y > 0 ? 1 : dir.Y < 0 ? -1 : 0;
        int stepZ = dir.Z > 0 ? 1 : dir.Z < 0 ? -1 : 0;
        float invX = 1f / dir.X, invY = 1f / dir.Y, invZ = 1f / dir.Z;
        float tDeltaX = stepX != 0 ? MathF.Abs(invX) : float.PositiveInfinity;
        float tDeltaY = stepY != 0 ? MathF.Abs(invY) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(invZ) : float.PositiveInfinity;
        // Far face of a cell (or brick, chunk) along each axis: its low corner plus this, times the span.
        // An axis the ray does not move along gets an infinite inverse and counts its far face as ahead,
        // so its face distances come out as +infinity without a test (the ray lies inside the cell).
        if (stepX == 0) invX = float.PositiveInfinity;
        if (stepY == 0) invY = float.PositiveInfinity;
        if (stepZ == 0) invZ = float.PositiveInfinity;
        int farX = stepX >= 0 ? 1 : 0, farY = stepY >= 0 ? 1 : 0, farZ = stepZ >= 0 ? 1 : 0;
        float tMaxX = (x + farX - o.X) * invX;
        float tMaxY = (y + farY - o.Y) * invY;
        float tMaxZ = (z + farZ - o.Z) * invZ;
        int entered = tStart > 0f ? EntryAxis(o, dir, size, tStart) : -1;
        float t = tStart;
        ref byte flat = ref MemoryMarshal.GetArrayDataReference(grid.Flat);
        ref BlockFlags flags = ref MemoryMarshal.GetArrayDataReference(grid.FlagTable);
        ref ulong bits = ref MemoryMarshal.GetArrayDataReference(grid.BrickBits);
        ref int chunkFill = ref MemoryMarshal.GetArrayDataReference(grid.ChunkFill);
        int sxz = sx * sz;
        int bricksX = grid.BricksX, bricksXZ = grid.BricksX * grid.BricksZ;
        int chunksX = grid.ChunksX, chunksXZ = grid.ChunksX * grid.ChunksZ;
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
            else if (Unsafe.Add(ref chunkFill, (y >> 4) * chunksXZ + (z >> 4) * chunksX + (x >> 4)) == 0)
            {
                // A whole empty chunk: jump to the cell just past the face where the ray leaves it.
                const int span = 16, last = span - 1;
                int bx = x & -span, by = y & -span, bz = z & -span;
                float ex = (bx + farX * span - o.X) * invX;
                float ey = (by + farY * span - o.Y) * invY;
                float ez = (bz + farZ * span - o.Z) * invZ;
                float exit = float.MinNative(ex, float.MinNative(ey, ez));
                if (exit > tEnd) return false;
                if (exit > t + 1e-4f)
                {
                    var at = o + dir * exit;
                    if (exit == ex) { x = stepX > 0 ? bx + span : bx - 1; entered = 0; }
                    else x = Math.Min(Math.Max(float.ConvertToIntegerNative<int>(at.X), bx), bx + last);
                    if (exit != ex && exit == ey) { y = stepY > 0 ? by + span : by - 1; entered = 1; }
                    else y = Math.Min(Math.Max(float.ConvertToIntegerNative<int>(at.Y), by), by + last);
                    if (exit != ex && exit != ey) { z = stepZ > 0 ? bz + span : bz - 1; entered = 2; }
                    else z = Math.Min(Math.Max(float.ConvertToIntegerNative<int>(at.Z), bz), bz + last);
                    if ((uint)x >= (uint)sx || (uint)y >= (uint)sy || (uint)z >= (uint)sz) return false;
                    t = exit;
                    tMaxX = (x + farX - o.X) * invX;
                    tMaxY = (y + farY - o.Y) * invY;
                    tMaxZ = (z + farZ - o.Z) * invZ;
                    continue;
                }
            }
            else
            {
                // Empty bricks of a filled chunk: walk brick by brick (the same faces a jump per brick
                // would find) and work out the cell only where the walk stops.
                const int span = 4;
                int bx = x & -span, by = y & -span, bz = z & -span;
                float ex = (bx + farX * span - o.X) * invX;
                float ey = (by + farY * span - o.Y) * invY;
                float ez = (bz + farZ * span - o.Z) * invZ;
                int axis = -1;
                bool close = false;
                while (true)
                {
                    float exit = float.MinNative(ex, float.MinNative(ey, ez));
                    if (exit > tEnd) return false;
                    if (exit <= t + 1e-4f) { close = true; break; }
                    if (exit == ex)
                    {
                        axis = 0; bx += stepX * span;
                        if ((uint)(stepX > 0 ? bx : bx + span - 1) >= (uint)sx) return false;
                        ex = (bx + farX * span - o.X) * invX;
                    }
                    else if (exit == ey)
                    {
                        axis = 1; by += stepY * span;
                        if ((uint)(stepY > 0 ? by : by + span - 1) >= (uint)sy) return false;
                        ey = (by + farY * span - o.Y) * invY;
                    }
                    else
                    {
                        axis = 2; bz += stepZ * span;
                        if ((uint)(stepZ > 0 ? bz : bz + span - 1) >= (uint)sz) return false;
                        ez = (bz + farZ * span - o.Z) * invZ;
                    }
                    t = exit;
                    brick = (by >> 2) * bricksXZ + (bz >> 2) * bricksX + (bx >> 2);
                    if (((Unsafe.Add(ref bits, brick >> 6) >> (brick & 63)) & 1) != 0) break;
                    if (Unsafe.Add(ref chunkFill, (by >> 4) * chunksXZ + (bz >> 4) * chunksX + (bx >> 4)) == 0) break;
                }
                if (axis >= 0)
                {
                    // The cell where the ray entered the brick it stopped in.
                    var at = o + dir * t;
                    x = axis == 0 ? (stepX > 0 ? bx : bx + span - 1) : Math.Min(Math.Max(float.ConvertToIntegerNative<int>(at.X), bx), bx + span - 1);
                    y = axis == 1 ? (stepY > 0 ? by : by + span - 1) : Math.Min(Math.Max(float.ConvertToIntegerNative<int>(at.Y), by), by + span - 1);
                    z = axis == 2 ? (stepZ > 0 ? bz : bz + span - 1) : Math.Min(Math.Max(float.ConvertToIntegerNative<int>(at.Z), bz), bz + span - 1);
                    if ((uint)x >= (uint)sx || (uint)y >= (uint)sy || (uint)z >= (uint)sz) return false;
                    entered = axis;
                    tMaxX = (x + farX - o.X) * invX;
                    tMaxY = (y + farY - o.Y) * invY;
                    tMaxZ = (z + farZ - o.Z) * invZ;
                }
                if (!close) continue;
            }
            {
                float next = float.MinNative(tMaxX, float.MinNative(tMaxY, tMaxZ));
                int axis = tMaxZ == next ? 2 : tMaxY == next ? 1 : 0;
                x += axis == 0 ? stepX : 0;
                y += axis == 1 ? stepY : 0;
                z += axis == 2 ? stepZ : 0;
                if (axis == 0) tMaxX += tDeltaX; else if (axis == 1) tMaxY += tDeltaY; else tMaxZ += tDeltaZ;
                t = next; entered = axis;
                if (((uint)x >= (uint)sx) | ((uint)y >= (uint)sy) | ((uint)z >= (uint)sz) | (t > tEnd)) return false;
            }
        }
    }

    private static bool ClipToBox(Vector3 o, Vector3 d, Vector3 max, ref float t0, ref float t1) =>
        ClipSlab(o.X, d.X, max.X, ref t0, ref t1) && ClipSlab(o.Y, d.Y, max.Y, ref t0, ref t1) && ClipSlab(o.Z, d.Z, max.Z, ref t0, ref t1);

    /// <summary>Clips [t0, t1] to the slab 0..max of one axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ClipSlab(float oa, float da, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(da) < 1e-12f) return oa >= 0f && oa < max;
        float ta = (0f - oa) / da, tb = (max - oa) / da;
        float near = float.MinNative(ta, tb), far = float.MaxNative(ta, tb);
        if (near > t0) t0 = near;
        if (far < t1) t1 = far;
        return t0 <= t1;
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
