/*
 * Times the building of a navigation grid for the arena, then runs one fixed set of random start
 * and goal pairs through the path search at three heuristic weights. Since the pairs are drawn
 * once up front, the weights are compared on identical work. The pass with weight 1 has to come
 * first, because its total path length is the divisor for the length ratio printed by each pass.
 * One corner list is reused by all searches, so its contents must be read before the next call.
 */
using System.Diagnostics;
using System.Numerics;
using Morrowcrate.Platform.Navigation;

namespace Morrowcrate.Bench.Simulation;

/// <summary>
/// Times A* (with straightening) between random open points of the 256x256 arena and prints the
/// median and 99th percentile. Run with <c>dotnet run -c Release --project bench/Morrowcrate.Bench -- world-paths</c>.
/// </summary>
public static class PathTimer
{
    public static void Run(int paths = 2000)
    {
        var map = ArenaMap.Build();
        var bake = Stopwatch.StartNew();
        var nav = new NavGrid(map.Grid);
        bake.Stop();
        var rng = new Random(5);
        var corners = new List<Vector3>();
        var pairs = new (Vector3 A, Vector3 B)[paths];
        // The fixed seed makes the pairs the same from run to run.
        for (int i = 0; i < paths; i++) pairs[i] = (ArenaMap.OpenSpot(map.Grid, rng), ArenaMap.OpenSpot(map.Grid, rng));
        Console.WriteLine($"nav bake 256x64x256: {bake.Elapsed.TotalMilliseconds:0.0} ms, {nav.NodeCount} nodes");
        double shortest = 0;
        foreach (float weight in new[] { 1f, 1.2f, 1.5f })
        {
            nav.HeuristicWeight = weight;
            // Reads the first 200 pairs, so paths must be at least 200.
            for (int i = 0; i < 200; i++) nav.FindPath(pairs[i].A, pairs[i].B, corners); // warm up
            var times = new double[paths];
            int complete = 0;
            double totalCorners = 0, length = 0, expansions = 0, searchMs = 0;
            for (int i = 0; i < paths; i++)
            {
                // Only the search lies between the two clock readings; the bookkeeping below is
                // not timed.
                long t0 = Stopwatch.GetTimestamp();
                var status = nav.FindPath(pairs[i].A, pairs[i].B, corners);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Read right after its search, before the next one replaces the value.
                expansions += nav.LastExpansions;
                searchMs += times[i];
                if (status == NavPathStatus.Complete) complete++;
                totalCorners += corners.Count;
                // Sums the straight pieces between corners; a list of fewer than two corners adds
                // nothing.
                for (int k = 1; k < corners.Count; k++) length += Vector3.Distance(corners[k - 1], corners[k]);
            }
            if (weight == 1f) shortest = length;
            // Percentiles are read by position: with 2000 paths the median is entry 1000 and p99
            // entry 1980. After sorting, an index no longer matches its pair.
            Array.Sort(times);
            Console.WriteLine($"heuristic weight {weight:0.0}: A* paths: {paths}, complete {complete}, mean corners {totalCorners / paths:0.0}, path length {length / shortest:0.000} of the shortest");
            // Milliseconds times 1e6 are nanoseconds, and Math.Max avoids a division by zero when
            // nothing was expanded.
            Console.WriteLine($"  median {times[paths / 2]:0.000} ms, p99 {times[(int)(paths * 0.99)]:0.000} ms, max {times[^1]:0.000} ms; " +
                              $"{expansions / paths:0} expansions a path, {searchMs * 1e6 / Math.Max(1, expansions):0} ns a path per expansion (straightening included)");
        }
    }
}
