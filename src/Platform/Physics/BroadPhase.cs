/*
 * Narrows a box query to the few shapes near it. Build reads each shape's CachedBounds and stores
 * indices into the caller's list, so Query needs that same list, in the same order, until the next
 * Build. Query tests the large shapes first, then walks the buckets of the cells the box covers,
 * passing candidates to Consider. Queries share the stamp counter and write to the shapes, so they
 * must run one at a time.
 */
using System.Numerics;
using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Platform.Physics;

/// <summary>
/// A spatial hash of shape bounds in 4 m cells, rebuilt from scratch at every pose sync with a
/// counting sort (no per-shape allocation, linear in the number of shapes). Shapes that span too
/// many cells go to a short list that every query checks. Hash collisions only add candidates;
/// every candidate is checked against its bounds.
/// </summary>
internal sealed class BroadPhase
{
    public const float CellSize = 4f;
    private const float InvCell = 1f / CellSize;
    private const int TableBits = 12, TableSize = 1 << TableBits, TableMask = TableSize - 1;
    /// <summary>
    /// Equals 3 x 3 x 3 cells. Both end cells count, so bounds from 0 to 8 m already span three
    /// cells on that axis.
    /// </summary>
    private const int MaxCellsPerShape = 27;

    private readonly int[] _bucketStart = new int[TableSize + 1];
    private readonly int[] _bucketFill = new int[TableSize];
    private int[] _entries = new int[256];
    private readonly List<int> _large = new();
    private int _stamp;

    public Aabb Extent { get; private set; } = Aabb.Empty;

    /// <summary>
    /// The mask keeps the low 12 bits, so negative cell coordinates also land in 0 to 4095.
    /// </summary>
    private static int Hash(int x, int y, int z) => ((x * 73856093) ^ (y * 19349663) ^ (z * 83492791)) & TableMask;

    private static void CellRange(in Aabb b, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        // Floor matters below zero: -0.5 m belongs to cell -1, while a bare cast would give 0.
        x0 = (int)MathF.Floor(b.Min.X * InvCell); y0 = (int)MathF.Floor(b.Min.Y * InvCell); z0 = (int)MathF.Floor(b.Min.Z * InvCell);
        x1 = (int)MathF.Floor(b.Max.X * InvCell); y1 = (int)MathF.Floor(b.Max.Y * InvCell); z1 = (int)MathF.Floor(b.Max.Z * InvCell);
    }

    /// <summary>
    /// One NaN or infinity makes the whole sum non-finite, so a single test covers six values.
    /// </summary>
    private static bool Finite(in Aabb b) => float.IsFinite(b.Min.X + b.Min.Y + b.Min.Z + b.Max.X + b.Max.Y + b.Max.Z);

    public void Build(List<PhysicsShape> shapes)
    {
        Array.Clear(_bucketStart);
        _large.Clear();
        var extent = Aabb.Empty;
        int total = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            var b = shapes[i].CachedBounds;
            // Without finite bounds there is no cell range, and the union would spoil Extent.
            if (!Finite(b)) { _large.Add(i); continue; }
            extent = extent.Union(b);
            CellRange(b, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (cells > MaxCellsPerShape) { _large.Add(i); continue; }
            // Counts go one slot up so that the running sum below turns them into start offsets.
            for (int y = y0; y <= y1; y++) for (int z = z0; z <= z1; z++) for (int x = x0; x <= x1; x++)
                    _bucketStart[Hash(x, y, z) + 1]++;
            total += (int)cells;
        }
        Extent = extent;
        // Counts of 2, 0 and 3 become starts 0, 2, 2, 5; bucket h then runs from its start to the
        // start of h + 1.
        for (int i = 0; i < TableSize; i++) _bucketStart[i + 1] += _bucketStart[i];
        if (_entries.Length < total) _entries = new int[Math.Max(total, _entries.Length * 2)];
        // The fill pass advances this copy, leaving the starts intact for Query.
        Array.Copy(_bucketStart, _bucketFill, TableSize);
        int largeAt = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            // _large was filled in ascending order, so one cursor is enough to skip its shapes.
            if (largeAt < _large.Count && _large[largeAt] == i) { largeAt++; continue; }
            CellRange(shapes[i].CachedBounds, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            for (int y = y0; y <= y1; y++) for (int z = z0; z <= z1; z++) for (int x = x0; x <= x1; x++)
                    _entries[_bucketFill[Hash(x, y, z)]++] = i;
        }
    }

    /// <summary>Appends to <paramref name="results"/> every shape whose bounds overlap <paramref name="box"/>, each once.</summary>
    public void Query(in Aabb box, List<PhysicsShape> shapes, List<PhysicsShape> results)
    {
        int stamp = ++_stamp;
        foreach (int i in _large) Consider(shapes[i], box, stamp, results);
        if (!Finite(box) || !box.Overlaps(Extent))
        {
            // A non-finite box has no cell range either, so every shape is tested directly.
            if (!Finite(box)) for (int i = 0; i < shapes.Count; i++) Consider(shapes[i], box, stamp, results);
            return;
        }
        // No hashed shape reaches outside Extent, so clipping loses nothing and bounds the walk.
        var clipped = new Aabb(Vector3.Max(box.Min, Extent.Min), Vector3.Min(box.Max, Extent.Max));
        CellRange(clipped, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        // Beyond 4096 cells the walk would revisit buckets, so a plain scan replaces it.
        if (cells > TableSize)
        {
            for (int i = 0; i < shapes.Count; i++) Consider(shapes[i], box, stamp, results);
            return;
        }
        for (int y = y0; y <= y1; y++) for (int z = z0; z <= z1; z++) for (int x = x0; x <= x1; x++)
                {
                    int h = Hash(x, y, z);
                    for (int e = _bucketStart[h], end = _bucketStart[h + 1]; e < end; e++) Consider(shapes[_entries[e]], box, stamp, results);
                }
    }

    private static void Consider(PhysicsShape s, in Aabb box, int stamp, List<PhysicsShape> results)
    {
        if (s.Stamp == stamp) return;
        // Stamped before the overlap test, so a rejected shape met again in another cell is
        // skipped too.
        s.Stamp = stamp;
        if (s.CachedBounds.Overlaps(box)) results.Add(s);
    }
}
