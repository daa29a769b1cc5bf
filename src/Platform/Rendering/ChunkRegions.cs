using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Rendering;

/// <summary>
/// Groups a voxel view's chunks into regions of <see cref="Span"/> × <see cref="Span"/> chunk
/// columns (the full height of the map), drawn as one mesh each instead of one per chunk: every
/// draw call has a fixed cost in the driver, and a town seen from above has seventy chunks in
/// view. Culling still looks at every chunk: a region is drawn when one of its chunks is in view, and a
/// backend that can draw parts of a mesh draws only those chunks of it (<see cref="IsMemberVisible"/>).
/// The map is static while played; an edit re-gathers the whole region of the remeshed chunk.
/// </summary>
public sealed class ChunkRegions
{
    /// <summary>Chunk columns per region side: 4 chunks = 64 blocks.</summary>
    public const int Span = 4;

    private readonly ChunkRegion[] _regions;
    private readonly int[] _regionOfChunk;
    private readonly bool[] _marked;
    private readonly List<int> _chunks = new();

    public ChunkRegions(VoxelWorldView view)
    {
        View = view ?? throw new ArgumentNullException(nameof(view));
        var g = view.Grid;
        int rx = (g.ChunksX + Span - 1) / Span, rz = (g.ChunksZ + Span - 1) / Span;
        _regionOfChunk = new int[g.ChunkCount];
        var members = new List<int>[rx * rz];
        for (int i = 0; i < members.Length; i++) members[i] = new List<int>();
        for (int c = 0; c < g.ChunkCount; c++)
        {
            var coord = g.Chunk(c).Coord;
            int r = coord.Z / Span * rx + coord.X / Span;
            _regionOfChunk[c] = r;
            members[r].Add(c);
        }
        _regions = new ChunkRegion[members.Length];
        for (int r = 0; r < members.Length; r++)
        {
            var b = Aabb.Empty;
            foreach (int c in members[r]) b = Union(b, view.Meshes[c].Bounds);
            _regions[r] = new ChunkRegion(r, members[r].ToArray(), b) { Stamp = -1 };
        }
        _marked = new bool[_regions.Length];
        _chunkSeen = new int[g.ChunkCount];
    }

    private readonly int[] _chunkSeen;
    private int _collectStamp;

    public VoxelWorldView View { get; }
    public IReadOnlyList<ChunkRegion> Regions => _regions;
    public int RegionOf(int chunk) => _regionOfChunk[chunk];

    /// <summary>
    /// The regions that hold a chunk with something to draw inside the frustum and within
    /// <paramref name="maxDistance"/>, nearest first (so opaque drawing rejects hidden fragments early).
    /// </summary>
    public void CollectVisible(in Frustum frustum, Vector3 eye, float maxDistance, List<int> into)
    {
        View.CollectVisible(frustum, eye, maxDistance, _chunks);
        into.Clear();
        _collectStamp++;
        foreach (int c in _chunks)
        {
            _chunkSeen[c] = _collectStamp;
            int r = _regionOfChunk[c];
            if (_marked[r]) continue;
            _marked[r] = true;
            into.Add(r);
        }
        foreach (int r in into) _marked[r] = false;
        into.Sort((a, b) => Distance2(_regions[a].Bounds, eye).CompareTo(Distance2(_regions[b].Bounds, eye)));
    }

    /// <summary>Sum of the revisions of the region's chunk meshes now.</summary>
    public long CurrentStamp(int region)
    {
        long s = 0;
        foreach (int c in _regions[region].Chunks) s += View.Meshes[c].Revision;
        return s;
    }

    /// <summary>Whether the region's chunks were remeshed since it was last gathered.</summary>
    public bool IsStale(int region) => CurrentStamp(region) != _regions[region].Stamp;

    /// <summary>
    /// Copies the region's chunk meshes into one opaque and one see-through mesh (cleared first) and
    /// marks it fresh. With <paramref name="opaqueStarts"/> and <paramref name="clearStarts"/> the first
    /// index of each chunk (in <see cref="ChunkRegion.Chunks"/> order) is written into them, so a backend
    /// can draw the chunks in view alone.
    /// </summary>
    public void Gather(int region, MeshData opaque, MeshData seeThrough, List<int>? opaqueStarts = null, List<int>? clearStarts = null)
    {
        opaque.Clear();
        seeThrough.Clear();
        opaqueStarts?.Clear();
        clearStarts?.Clear();
        var r = _regions[region];
        foreach (int c in r.Chunks)
        {
            var m = View.Meshes[c];
            opaqueStarts?.Add(opaque.Indices.Count);
            clearStarts?.Add(seeThrough.Indices.Count);
            Append(m.Opaque, opaque);
            Append(m.SeeThrough, seeThrough);
        }
        r.Stamp = CurrentStamp(region);
    }

    /// <summary>
    /// The region's chunks that were in view at the last <see cref="CollectVisible"/> (as indices into
    /// <see cref="ChunkRegion.Chunks"/>), nearest to <paramref name="eye"/> first: drawn in this order,
    /// a chunk behind another is mostly rejected by depth before it is shaded.
    /// </summary>
    public void CollectVisibleMembers(int region, Vector3 eye, List<int> into)
    {
        into.Clear();
        var chunks = _regions[region].Chunks;
        for (int m = 0; m < chunks.Count; m++)
            if (_chunkSeen[chunks[m]] == _collectStamp) into.Add(m);
        if (into.Count < 2) return;
        _sortEye = eye;
        _sortChunks = chunks;
        into.Sort(_byMemberDistance ??= CompareMembers);
    }

    private Vector3 _sortEye;
    private IReadOnlyList<int>? _sortChunks;
    private Comparison<int>? _byMemberDistance;

    private int CompareMembers(int a, int b) =>
        Distance2(View.Meshes[_sortChunks![a]].Bounds, _sortEye).CompareTo(Distance2(View.Meshes[_sortChunks[b]].Bounds, _sortEye));

    /// <summary>Whether chunk <paramref name="member"/> (an index into the region's <see cref="ChunkRegion.Chunks"/>) was in view at the last <see cref="CollectVisible"/>.</summary>
    public bool IsMemberVisible(int region, int member) => _chunkSeen[_regions[region].Chunks[member]] == _collectStamp;

    private static void Append(MeshData from, MeshData into)
    {
        if (from.IsEmpty) return;
        int n = into.VertexCount;
        bool uv2 = from.Uvs2.Count == from.VertexCount;
        // Keep optional streams aligned with the positions: pad a stream that one part lacks.
        if (uv2 && into.Uvs2.Count < n) into.Uvs2.AddRange(Enumerable.Repeat(Vector2.Zero, n - into.Uvs2.Count));
        into.Positions.AddRange(from.Positions);
        into.Normals.AddRange(from.Normals);
        into.Uvs.AddRange(from.Uvs);
        into.Colors.AddRange(from.Colors);
        if (uv2) into.Uvs2.AddRange(from.Uvs2);
        else if (into.Uvs2.Count > 0) into.Uvs2.AddRange(Enumerable.Repeat(Vector2.Zero, from.VertexCount));
        foreach (int i in from.Indices) into.Indices.Add(i + n);
    }

    private static float Distance2(in Aabb b, Vector3 eye) => Vector3.DistanceSquared(Vector3.Clamp(eye, b.Min, b.Max), eye);

    private static Aabb Union(Aabb a, Aabb b) => a.IsEmpty ? b : new Aabb(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));
}
