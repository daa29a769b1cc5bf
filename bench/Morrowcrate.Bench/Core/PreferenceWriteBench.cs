/*
 * Times writing and reading one integer key in a store on a temporary folder that lives from setup
 * to cleanup.
 */
using BenchmarkDotNet.Attributes;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Bench.Core;

/// <summary>Durable preference writes (each set is on disk when it returns).</summary>
public class PreferenceWriteBench
{
    private string _folder = null!;
    private PreferenceStore _store = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("morrowcrate-bench-").FullName;
        _store = PreferenceStore.OpenFolder(_folder);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closed before its folder is deleted, so no open file blocks the removal.
        _store.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The counter gives successive writes different values: 0, 1, 2.
    /// </summary>
    [Benchmark]
    public void SetInt() => _store.SetInt("Kills", _n++);

    [Benchmark]
    public void GetInt() => _store.GetInt("Kills");
}
