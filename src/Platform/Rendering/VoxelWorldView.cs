using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Rendering;

/// <summary>
/// The drawable form of a voxel grid: one <see cref="ChunkMesh"/> per chunk, rebuilt only when
/// the chunk changes. The whole grid is meshed at once on every core (<see cref="RebuildAll"/>); later
/// edits mark chunks stale, and <see cref="Update"/> rebuilds at most <see cref="RemeshBudget"/>
/// of them per frame, nearest to the viewer first, so an explosion never stalls a frame.
/// Headless runs never call <see cref="Update"/> and so never mesh.
/// </summary>
public sealed class VoxelWorldView : IDisposable
{
    private readonly ChunkMesh[] _meshes;
    private readonly bool[] _stale;
    private readonly List<int> _staleList = new();
    private readonly ChunkMesher _mesher = new();
    private readonly ThreadLocal<ChunkMesher> _workers;
    private bool _ambientOcclusion = true;
    private bool _shadeInShader;
    private BlockShadeVolume? _shadeVolume;

    public VoxelWorldView(VoxelGrid grid, BlockAtlas? atlas = null)
    {
        Grid = grid ?? throw new ArgumentNullException(nameof(grid));
        Atlas = atlas ?? new BlockAtlas(grid.Palette);
        _meshes = new ChunkMesh[grid.ChunkCount];
        _stale = new bool[grid.ChunkCount];
        for (int i = 0; i < _meshes.Length; i++)
        {
            var c = grid.Chunk(i).Coord.Origin;
            _meshes[i] = new ChunkMesh { Bounds = new Aabb(new Vector3(c.X, c.Y, c.Z), new Vector3(c.X, c.Y, c.Z) + new Vector3(VoxelChunk.Size)) };
        }
        _workers = new ThreadLocal<ChunkMesher>(() => new ChunkMesher { AmbientOcclusion = _ambientOcclusion, Greedy = Greedy, ShadeInShader = _shadeInShader });
        grid.ChunkChanged += OnChunkChanged;
        MarkAllStale();
    }

    public VoxelGrid Grid { get; }
    public BlockAtlas Atlas { get; }
    public IReadOnlyList<ChunkMesh> Meshes => _meshes;
    public int StaleCount => _staleList.Count;
    public int RemeshBudget { get; set; } = 4;
    /// <summary>Off: one quad per block face (for comparison runs). Takes effect at the next rebuild.</summary>
    public bool Greedy { get => _mesher.Greedy; set { _mesher.Greedy = value; MarkAllStale(); } }

    public bool AmbientOcclusion
    {
        get => _ambientOcclusion;
        set
        {
            if (_ambientOcclusion == value) return;
            _ambientOcclusion = value;
            _mesher.AmbientOcclusion = value;
            MarkAllStale();
        }
    }

    /// <summary>
    /// The drawer shades block corners itself from <see cref="ShadeVolume"/> (made on first use and
    /// kept up to date with every block edit); the meshes then carry plain colours and merge
    /// across shading. Takes effect at the next rebuild.
    /// </summary>
    public bool ShadeInShader
    {
        get => _shadeInShader;
        set
        {
            if (_shadeInShader == value) return;
            _shadeInShader = value;
            _mesher.ShadeInShader = value;
            if (!value) { _shadeVolume?.Dispose(); _shadeVolume = null; }
            MarkAllStale();
        }
    }

    /// <summary>The corner shading of every face for the shader; null unless <see cref="ShadeInShader"/>.</summary>
    public BlockShadeVolume? ShadeVolume => _shadeInShader ? _shadeVolume ??= new BlockShadeVolume(Grid) : null;

    public int TotalQuads { get { int n = 0; foreach (var m in _meshes) n += m.Quads; return n; } }

    /// <summary>
    /// Makes a view of <paramref name="grid"/> the world's drawn map (replacing any earlier one).
    /// The first drawn frame meshes it all on every core; <paramref name="meshNow"/> does it at
    /// once instead. Headless runs never draw and so never pay for meshing.
    /// </summary>
    public static VoxelWorldView Attach(World world, VoxelGrid grid, bool meshNow = false)
    {
        world.Service<VoxelWorldView>()?.Dispose();
        var view = new VoxelWorldView(grid);
        if (world.Service<QualitySettings>() is { } q) view.AmbientOcclusion = q.Current.AmbientOcclusion;
        if (meshNow) view.RebuildAll(parallel: true);
        world.AddService(view);
        return view;
    }

    private void OnChunkChanged(VoxelChunk chunk) => MarkStale(chunk.Index);

    public void MarkStale(int index)
    {
        if ((uint)index >= (uint)_stale.Length || _stale[index]) return;
        _stale[index] = true;
        _staleList.Add(index);
    }

    public void MarkAllStale()
    {
        for (int i = 0; i < _stale.Length; i++) MarkStale(i);
    }

    /// <summary>Rebuilds up to <see cref="RemeshBudget"/> stale chunks, nearest to <paramref name="eye"/> first; returns how many.</summary>
    public int Update(Vector3 eye)
    {
        if (_staleList.Count == 0) return 0;
        int budget = Math.Max(1, RemeshBudget);
        if (_staleList.Count > budget)
            _staleList.Sort((a, b) => Vector3.DistanceSquared(_meshes[b].Bounds.Center, eye).CompareTo(Vector3.DistanceSquared(_meshes[a].Bounds.Center, eye)));
        int done = 0;
        while (done < budget && _staleList.Count > 0)
        {
            int i = _staleList[^1];
            _staleList.RemoveAt(_staleList.Count - 1);
            _stale[i] = false;
            Build(_mesher, i);
            done++;
        }
        return done;
    }

    /// <summary>Rebuilds every stale chunk now, spread over all cores when <paramref name="parallel"/>.</summary>
    public void RebuildAll(bool parallel = true)
    {
        var work = _staleList.ToArray();
        foreach (var i in work) _stale[i] = false;
        _staleList.Clear();
        if (!parallel) { foreach (var i in work) Build(_mesher, i); return; }
        Parallel.ForEach(work, i =>
        {
            var m = _workers.Value!;
            m.AmbientOcclusion = _ambientOcclusion;
            m.Greedy = _mesher.Greedy;
            m.ShadeInShader = _shadeInShader;
            Build(m, i);
        });
    }

    private void Build(ChunkMesher mesher, int index)
    {
        var chunk = Grid.Chunk(index);
        var mesh = _meshes[index];
        mesh.Quads = mesher.Build(Grid, chunk, Atlas, mesh.Opaque, mesh.SeeThrough);
        mesh.BuiltFrom = chunk.Version;
        mesh.Revision++;
    }

    /// <summary>Indices of the chunks with something to draw inside the frustum and within <paramref name="maxDistance"/> of <paramref name="eye"/>.</summary>
    public void CollectVisible(in Frustum frustum, Vector3 eye, float maxDistance, List<int> into)
    {
        into.Clear();
        float max2 = maxDistance * maxDistance;
        for (int i = 0; i < _meshes.Length; i++)
        {
            var m = _meshes[i];
            if (m.IsEmpty) continue;
            var closest = Vector3.Clamp(eye, m.Bounds.Min, m.Bounds.Max);
            if (Vector3.DistanceSquared(closest, eye) > max2) continue;
            if (!frustum.Intersects(m.Bounds)) continue;
            into.Add(i);
        }
    }

    public void Dispose()
    {
        Grid.ChunkChanged -= OnChunkChanged;
        _workers.Dispose();
        _shadeVolume?.Dispose();
        _shadeVolume = null;
    }
}
