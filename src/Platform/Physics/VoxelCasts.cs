using System.Numerics;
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

    /// <summary>Grid traversal along a unit direction (Amanatides-Woo), exact distances and face normals.</summary>
    public static bool CastRay(VoxelGrid grid, Vector3 o, Vector3 dir, float maxDistance, BlockFlags counted, out RayHit hit)
    {
        hit = default;
        // Clip the ray to the grid box; outside it every block is air.
        float tStart = 0f, tEnd = maxDistance;
        var size = new Vector3(grid.SizeX, grid.SizeY, grid.SizeZ);
        if (!ClipToBox(o, dir, Vector3.Zero, size, ref tStart, ref tEnd)) return false;
        var p = o + dir * tStart;
        int x = Math.Clamp((int)MathF.Floor(p.X), 0, grid.SizeX - 1);
        int y = Math.Clamp((int)MathF.Floor(p.Y), 0, grid.SizeY - 1);
        int z = Math.Clamp((int)MathF.Floor(p.Z), 0, grid.SizeZ - 1);
        int stepX = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0;
        int stepY = dir.Y > 0 ? 1 : dir.Y < 0 ? -1 : 0;
        int stepZ = dir.Z > 0 ? 1 : dir.Z < 0 ? -1 : 0;
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / dir.X) : float.PositiveInfinity;
        float tDeltaY = stepY != 0 ? MathF.Abs(1f / dir.Y) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dir.Z) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (x + 1 - o.X) / dir.X : stepX < 0 ? (x - o.X) / dir.X : float.PositiveInfinity;
        float tMaxY = stepY > 0 ? (y + 1 - o.Y) / dir.Y : stepY < 0 ? (y - o.Y) / dir.Y : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (z + 1 - o.Z) / dir.Z : stepZ < 0 ? (z - o.Z) / dir.Z : float.PositiveInfinity;
        // Normal of the face through which the current cell was entered.
        var normal = tStart > 0f ? EntryNormal(o, dir, size, tStart) : -dir;
        float t = tStart;
        var data = grid.Data;
        var flags = grid.FlagTable;
        int sx = grid.SizeX, sy = grid.SizeY, sz = grid.SizeZ;
        while (true)
        {
            byte id = data[grid.DataIndex(x, y, z)];
            if ((flags[id] & counted) != 0)
            {
                hit.Point = o + dir * t;
                hit.Normal = normal;
                hit.Distance = t;
                hit.Block = new BlockCoord(x, y, z);
                hit.BlockId = id;
                return true;
            }
            if (tMaxX < tMaxY)
            {
                if (tMaxX < tMaxZ) { t = tMaxX; x += stepX; tMaxX += tDeltaX; normal = new Vector3(-stepX, 0, 0); if ((uint)x >= (uint)sx) return false; }
                else { t = tMaxZ; z += stepZ; tMaxZ += tDeltaZ; normal = new Vector3(0, 0, -stepZ); if ((uint)z >= (uint)sz) return false; }
            }
            else
            {
                if (tMaxY < tMaxZ) { t = tMaxY; y += stepY; tMaxY += tDeltaY; normal = new Vector3(0, -stepY, 0); if ((uint)y >= (uint)sy) return false; }
                else { t = tMaxZ; z += stepZ; tMaxZ += tDeltaZ; normal = new Vector3(0, 0, -stepZ); if ((uint)z >= (uint)sz) return false; }
            }
            if (t > tEnd) return false;
        }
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

    private static Vector3 EntryNormal(Vector3 o, Vector3 d, Vector3 size, float t)
    {
        var p = o + d * t;
        float ex = MathF.Min(MathF.Abs(p.X), MathF.Abs(p.X - size.X));
        float ey = MathF.Min(MathF.Abs(p.Y), MathF.Abs(p.Y - size.Y));
        float ez = MathF.Min(MathF.Abs(p.Z), MathF.Abs(p.Z - size.Z));
        if (ex <= ey && ex <= ez) return new Vector3(-MathF.Sign(d.X), 0, 0);
        if (ey <= ez) return new Vector3(0, -MathF.Sign(d.Y), 0);
        return new Vector3(0, 0, -MathF.Sign(d.Z));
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
