using BenchmarkDotNet.Attributes;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Bench.Presentation;

/// <summary>
/// Meshing the largest map: time per 16³ chunk (all non-empty chunks meshed in turn, one
/// mesher, so the figure per chunk is the mean of the map's mix), greedy and naive; and a
/// whole-map rebuild on every core. Face counts of greedy against naive meshing are printed at
/// setup ("FACES ...").
/// </summary>
[MemoryDiagnoser]
public class ChunkMeshingBench
{
    private VoxelGrid _grid = null!;
    private BlockAtlas _atlas = null!;
    private VoxelChunk[] _chunks = [];
    private readonly ChunkMesher _mesher = new();
    private readonly MeshData _opaque = new(), _clear = new();

    [Params(true, false)]
    public bool Greedy { get; set; }

    [Params(true, false)]
    public bool AmbientOcclusion { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_grid, var name) = BenchMaps.Largest();
        _atlas = new BlockAtlas(_grid.Palette);
        _chunks = Enumerable.Range(0, _grid.ChunkCount).Select(_grid.Chunk).Where(c => !c.IsEmpty).ToArray();
        _mesher.Greedy = Greedy;
        _mesher.AmbientOcclusion = AmbientOcclusion;
        int greedy = Count(true), naive = Count(false);
        Console.WriteLine($"FACES map={name} chunks={_chunks.Length} ao={AmbientOcclusion} greedy={greedy} naive={naive} ratio={greedy / (double)naive:P1}");
        Console.WriteLine($"MEDIAN per chunk greedy={Greedy} ao={AmbientOcclusion}: {MedianMicroseconds():0.0} us");
    }

    /// <summary>Median time to mesh one chunk, over every non-empty chunk (after a warm-up pass).</summary>
    private double MedianMicroseconds()
    {
        var times = new double[_chunks.Length];
        for (int pass = 0; pass < 3; pass++)
            for (int i = 0; i < _chunks.Length; i++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                _mesher.Build(_grid, _chunks[i], _atlas, _opaque, _clear);
                times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
        Array.Sort(times);
        return times.Length == 0 ? 0 : times[times.Length / 2];
    }

    private int Count(bool greedy)
    {
        var m = new ChunkMesher { Greedy = greedy, AmbientOcclusion = AmbientOcclusion };
        int quads = 0;
        foreach (var c in _chunks) quads += m.Build(_grid, c, _atlas, _opaque, _clear);
        return quads;
    }

    /// <summary>All non-empty chunks once; divide by the chunk count printed at setup for the time per chunk.</summary>
    [Benchmark]
    public int MeshEveryChunk()
    {
        int quads = 0;
        foreach (var c in _chunks) quads += _mesher.Build(_grid, c, _atlas, _opaque, _clear);
        return quads;
    }

    [Benchmark]
    public int RebuildWholeMapAllCores()
    {
        using var view = new VoxelWorldView(_grid, _atlas) { Greedy = Greedy, AmbientOcclusion = AmbientOcclusion };
        view.RebuildAll(parallel: true);
        return view.TotalQuads;
    }
}
