using System.Numerics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Physics;

public sealed partial class PhysicsSpace
{
    // Trigger-flagged blocks take part in trigger detection through one static trigger box per
    // box of such blocks (merged greedily along x, then z, then y), rebuilt when one changes.
    private readonly List<BlockTrigger> _blockTriggers = new();
    private bool _blockTriggersStale;

    /// <summary>The trigger boxes standing for the terrain's trigger blocks, for inspection.</summary>
    public IReadOnlyList<BlockTrigger> BlockTriggers => _blockTriggers;

    private void MarkBlockTriggersStale() => _blockTriggersStale = true;

    private void OnTriggerBlockChanged(byte before, byte after)
    {
        var palette = _terrain?.Palette;
        if (palette is null) return;
        if (palette[before].IsTrigger || palette[after].IsTrigger) _blockTriggersStale = true;
    }

    /// <summary>Brings the trigger boxes in line with the terrain: boxes whose blocks are unchanged stay (so nothing inside them sees a leave and a new enter).</summary>
    private void RefreshBlockTriggers()
    {
        foreach (var t in _blockTriggers) if (t.IsDestroyed || t.Owner.IsDestroyed) _blockTriggersStale = true;
        if (!_blockTriggersStale) return;
        _blockTriggersStale = false;
        var boxes = _terrain is { } grid ? TriggerBoxes(grid) : new List<(BlockCoord Min, BlockCoord Max)>();
        var kept = new List<BlockTrigger>();
        foreach (var t in _blockTriggers)
        {
            if (t.IsDestroyed || t.Owner.IsDestroyed) continue;
            int same = boxes.FindIndex(b => b.Min == t.Min && b.Max == t.Max);
            if (same >= 0) { kept.Add(t); boxes.RemoveAt(same); continue; }
            // Moved out of the world first, so whatever was inside gets its leave at this step; then destroyed.
            t.Owner.Placement.Position = new Vector3(-1e6f);
            SceneObject.Destroy(t.Owner);
        }
        if (_terrain is null) { _blockTriggers.Clear(); return; }
        foreach (var (min, max) in boxes)
        {
            var o = SceneObject.Create(_world, $"Trigger blocks {min}-{max}");
            o.Layer = TerrainLayer & 31;
            o.Placement.Position = new Vector3(min.X + max.X + 1, min.Y + max.Y + 1, min.Z + max.Z + 1) * 0.5f;
            var shape = o.Add<BoxShape>();
            shape.Size = new Vector3(max.X - min.X + 1, max.Y - min.Y + 1, max.Z - min.Z + 1);
            shape.IsTrigger = true;
            var marker = o.Add<BlockTrigger>();
            marker.Min = min;
            marker.Max = max;
            kept.Add(marker);
        }
        _blockTriggers.Clear();
        _blockTriggers.AddRange(kept);
    }

    /// <summary>Boxes covering every trigger block once: runs along x, widened along z, then stacked along y.</summary>
    internal static List<(BlockCoord Min, BlockCoord Max)> TriggerBoxes(VoxelGrid grid)
    {
        var boxes = new List<(BlockCoord, BlockCoord)>();
        var palette = grid.Palette;
        Span<bool> trigger = stackalloc bool[BlockPalette.MaxKinds];
        bool any = false;
        for (int id = 1; id < palette.Count; id++) any |= trigger[id] = palette[(byte)id].IsTrigger;
        if (!any) return boxes;
        var taken = new HashSet<BlockCoord>();
        bool Free(int x, int y, int z, Span<bool> trig) => trig[grid.GetBlock(x, y, z)] && !taken.Contains(new BlockCoord(x, y, z));
        for (int c = 0; c < grid.ChunkCount; c++)
        {
            var chunk = grid.Chunk(c);
            if (chunk.IsEmpty) continue;
            var o = chunk.Coord.Origin;
            for (int y = o.Y; y < Math.Min(o.Y + VoxelChunk.Size, grid.SizeY); y++)
                for (int z = o.Z; z < Math.Min(o.Z + VoxelChunk.Size, grid.SizeZ); z++)
                    for (int x = o.X; x < Math.Min(o.X + VoxelChunk.Size, grid.SizeX); x++)
                    {
                        if (!Free(x, y, z, trigger)) continue;
                        int x1 = x;
                        while (Free(x1 + 1, y, z, trigger)) x1++;
                        int z1 = z;
                        while (RowFree(x, x1, y, z1 + 1, trigger)) z1++;
                        int y1 = y;
                        while (LayerFree(x, x1, y1 + 1, z, z1, trigger)) y1++;
                        for (int yy = y; yy <= y1; yy++)
                            for (int zz = z; zz <= z1; zz++)
                                for (int xx = x; xx <= x1; xx++) taken.Add(new BlockCoord(xx, yy, zz));
                        boxes.Add((new BlockCoord(x, y, z), new BlockCoord(x1, y1, z1)));
                    }
        }
        return boxes;

        bool RowFree(int x0, int x1, int y, int z, Span<bool> trig)
        {
            for (int x = x0; x <= x1; x++) if (!Free(x, y, z, trig)) return false;
            return true;
        }
        bool LayerFree(int x0, int x1, int y, int z0, int z1, Span<bool> trig)
        {
            for (int z = z0; z <= z1; z++) if (!RowFree(x0, x1, y, z, trig)) return false;
            return true;
        }
    }
}
