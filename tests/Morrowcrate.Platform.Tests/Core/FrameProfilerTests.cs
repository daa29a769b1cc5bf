/*
 * Checks how the profiler adds up the cost of named parts per frame, and how a world reports its
 * component hooks to it. The first test feeds it backdated marks and closes frames with made-up
 * lengths, so no real waiting is needed. The second lets a world do the timing and reads the
 * allocated bytes back from the report text.
 */
using System.Diagnostics;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Tests.Core;

public class FrameProfilerTests
{
    private sealed class Busy : Component
    {
        public static int Calls;
        protected internal override void OnFrame() { Calls++; _ = new byte[1000]; }
    }

    /// <summary>
    /// Builds a start mark that lies the given time in the past: Frequency / 1000 is the ticks in
    /// one millisecond, so Add measures about that long.
    /// </summary>
    private static FrameProfiler.Mark Ago(double ms) =>
        new(Stopwatch.GetTimestamp() - (long)(ms * Stopwatch.Frequency / 1000), GC.GetAllocatedBytesForCurrentThread());

    [Fact]
    public void Parts_are_summed_per_frame_and_kept_apart_for_slow_and_usual_frames()
    {
        var p = new FrameProfiler { SlowFrameMs = 2 };
        // Two usual frames where A costs about 0.5 ms, one slow frame where B costs about 3 ms.
        for (int i = 0; i < 2; i++) { p.Add(typeof(string), "A", Ago(0.25)); p.Add(typeof(string), "A", Ago(0.25)); p.EndFrame(1); }
        p.Add(typeof(int), "B", Ago(3)); p.EndFrame(3.5);
        Assert.Equal(1, p.SlowFrames);
        Assert.Equal(2, p.UsualFrames);
        var lines = p.Report().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("1 frames of 2 ms or more, 2 shorter", lines[0]);
        Assert.Contains("Int32.B", lines[1]);     // the slow frames' cost comes first
        var a = lines.Single(l => l.Contains("String.A"));
        // Two parts of 0.25 ms make 0.5 ms in each usual frame; the pattern accepts up to 0.599
        // for the time the calls themselves take.
        Assert.Matches(@"slow +0\.000 +usual +0\.5[0-9]{2}", a);
    }

    [Fact]
    public void A_world_with_a_profiler_times_its_hooks_and_its_allocations()
    {
        using var world = TestWorlds.Create();
        SceneObject.Create(world, "busy").Add<Busy>();
        // With so high a threshold all four frames count as usual, whatever the machine's speed.
        var p = new FrameProfiler { SlowFrameMs = 1e9 };
        world.Profiler = p;
        for (int i = 0; i < 4; i++) { world.Step(1f / 60f); p.EndFrame(0.1); }
        var line = p.Report().Split('\n').Single(l => l.Contains("Busy.OnFrame"));
        var bytes = long.Parse(System.Text.RegularExpressions.Regex.Match(line, @"(\d+) B a frame").Groups[1].Value);
        Assert.InRange(bytes, 1000, 1200);   // the byte array and its header, once a frame
        world.Profiler = null;
        world.Step(1f / 60f);                // without a profiler nothing is timed any more
        Assert.Equal(4, p.UsualFrames);
    }
}
