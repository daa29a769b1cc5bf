using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Platform.Rendering;

/// <summary>
/// A block of neighbouring chunks drawn as one unit (see <see cref="ChunkRegions"/>): the chunks
/// it holds, their joint bounds, and the sum of their mesh revisions when it was last gathered.
/// </summary>
public sealed class ChunkRegion
{
    internal ChunkRegion(int index, int[] chunks, Aabb bounds)
    {
        Index = index;
        Chunks = chunks;
        Bounds = bounds;
    }

    public int Index { get; }
    /// <summary>Indices of its chunks in the view's mesh list.</summary>
    public IReadOnlyList<int> Chunks { get; }
    public Aabb Bounds { get; }
    /// <summary>Sum of the chunk mesh revisions; revisions only grow, so any remesh changes it.</summary>
    public long Stamp { get; internal set; }
}
