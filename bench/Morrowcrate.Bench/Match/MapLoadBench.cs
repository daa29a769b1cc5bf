using BenchmarkDotNet.Attributes;
using Morrowcrate.Game.Content;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Bench.Match;

// The bench has a World folder (namespace) of its own; this is the engine's world.
using World = Morrowcrate.Platform.World;

/// <summary>What entering a match costs before its first frame: reading the map file, generating it, and building the match scene.</summary>
[MemoryDiagnoser]
public class MapLoadBench
{
    private string _text = "";
    private MapEntry _entry = null!;
    private BlockMap _map = null!;

    [Params("Arena", "Township", "Refinery", "Outbreak")]
    public string Map { get; set; } = "Arena";

    [GlobalSetup]
    public void Setup()
    {
        _entry = MapCatalogue.Find(Map)!;
        _text = File.ReadAllText(MapCatalogue.PathOf(_entry));
        _map = MapFile.Parse(_text);
    }

    [Benchmark]
    public BlockMap ParseMapFile() => MapFile.Parse(_text, _entry.FileName);

    [Benchmark]
    public BlockMap GenerateMap() => _entry.Generate();

    [Benchmark]
    public int BuildMatchScene()
    {
        using var world = new World(new WorldOptions { Seed = 1 });
        var rmm = MatchScene.Build(world, _map);
        return rmm.allSpawnPoints.Count + world.ObjectCount;
    }
}
