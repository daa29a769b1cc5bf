/*
 * Checks the frame time summary, the per-thread CPU clock and the statistics a frame loop gathers.
 * Most tests feed durations in seconds straight into the statistics and compare in milliseconds,
 * while the last runs a real headless loop. Percentiles come from bins and are compared with a
 * tolerance; the maximum is kept exactly.
 */
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Tests.Core;

public class FrameTimeStatsTests
{
    // (frames at the first duration, first duration ms, frames at the second, second ms, p50 ms, p99 ms)
    [Theory]
    [InlineData(100, 10.0, 0, 0.0, 10.0, 10.0)]
    [InlineData(99, 10.0, 1, 50.0, 10.0, 10.0)]    // one slow frame in a hundred is the 100th percentile, not the 99th
    [InlineData(98, 10.0, 2, 50.0, 10.0, 50.0)]
    [InlineData(50, 5.0, 50, 20.0, 5.0, 20.0)]
    [InlineData(1, 0.001, 0, 0.0, 0.001, 0.001)]   // below the smallest bin: reported as the frame itself, never above the maximum
    public void Percentiles_follow_the_ranks_of_the_frames(int n1, double ms1, int n2, double ms2, double p50, double p99)
    {
        var s = new FrameTimeStats();
        // Interleave the two durations so that the order of arrival cannot matter.
        for (int i = 0; i < Math.Max(n1, n2); i++)
        {
            if (i < n1) s.Add(ms1 / 1000);
            if (i < n2) s.Add(ms2 / 1000);
        }
        Assert.Equal(n1 + n2, s.Frames);
        // The allowed error is one percent of the expected value, since a bin stands for a small
        // range of durations.
        Assert.Equal(p50, s.Percentile(0.5) * 1000, p50 * 0.01);
        Assert.Equal(p99, s.Percentile(0.99) * 1000, p99 * 0.01);
        Assert.Equal(Math.Max(ms1, ms2), s.MaxSeconds * 1000, 1e-9);
        // The mean rate is frames over total time, not an average of single rates: 50 frames of 5
        // ms and 50 of 20 ms take 1.25 s, which gives 80 fps.
        double total = (n1 * ms1 + n2 * ms2) / 1000;
        Assert.Equal((n1 + n2) / total, s.MeanFramesPerSecond, 1e-6);
    }

    [Fact]
    public void Empty_runs_and_bad_durations_do_not_break_the_summary()
    {
        var s = new FrameTimeStats();
        Assert.Equal("Frames: 0.", s.Describe());
        Assert.Equal(0, s.Percentile(0.99));
        // NaN and negative durations still count as frames but are taken as zero, so of the three
        // frames the middle one, at percentile 0.5, is about 0.
        s.Add(double.NaN);
        s.Add(-1);
        s.Add(100);   // past the largest bin: kept in the last one, the maximum stays exact
        Assert.Equal(3, s.Frames);
        Assert.Equal(100, s.MaxSeconds);
        Assert.Equal(100, s.Percentile(1));
        Assert.Equal(0, s.Percentile(0.5), 1e-4);
    }

    [Fact]
    public void The_summary_line_names_frames_rate_and_percentiles_in_fixed_notation()
    {
        var s = new FrameTimeStats();
        for (int i = 0; i < 90; i++) s.Add(0.016);
        for (int i = 0; i < 10; i++) s.Add(0.033);
        // 90 frames of 16 ms and 10 of 33 ms take 1.77 s, shown as 1.8, and 100 / 1.77 is about
        // 56.5 fps. The percentiles may fall just below the true value because of the bins.
        Assert.Matches(@"^Frames: 100, mean 56\.[0-9] fps over 1\.8 s; frame time p50 1[56]\.[0-9]{2} ms, p99 3[23]\.[0-9]{2} ms, max 33\.00 ms\.$", s.Describe());
        // 0.2 s of CPU over 80 frames is 2.5 ms a frame.
        s.SetThreadCpu(0.2, 80);
        Assert.EndsWith("max 33.00 ms. Loop thread CPU 2.50 ms a frame over the last 80 frames.", s.Describe());
    }

    [Fact]
    public void The_thread_cpu_clock_counts_this_threads_work_and_not_its_sleep()
    {
        // The clock returns null where it can't be read; the test then ends early, but on Linux
        // that counts as a failure.
        if (ThreadCpuClock.Seconds() is not { } start)
        {
            Assert.False(OperatingSystem.IsLinux(), "the thread clock must be readable on Linux");
            return;
        }
        Thread.Sleep(200);
        double slept = ThreadCpuClock.Seconds()!.Value - start;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double x = 0;
        while (watch.ElapsedMilliseconds < 100) x += Math.Sqrt(x + 1);
        // Taking off both the start and the sleeping part leaves only the CPU time used since the
        // second reading.
        double worked = ThreadCpuClock.Seconds()!.Value - start - slept;
        Assert.True(slept < 0.05, $"{slept} s of CPU while asleep");
        // Checking x as well makes the loop's result matter. The bound is low because a busy
        // machine may give this thread little of the 100 ms.
        Assert.True(worked > 0.001 && x > 0, $"{worked} s of CPU while busy");
    }

    [Fact]
    public void The_frame_loop_counts_every_frame_it_ran()
    {
        using var world = TestWorlds.Create();
        SceneObject.Create(world, "Something");
        var loop = new FrameLoop();
        long frames = loop.Run(world, new HeadlessHost(), new RunLimits { MaxFrames = 25 });
        Assert.Equal(25, frames);
        Assert.Equal(25, loop.Stats.Frames);
        // Real durations differ from run to run, so only their order is checked: median, 99th
        // percentile, maximum.
        Assert.True(loop.Stats.MaxSeconds > 0);
        Assert.True(loop.Stats.Percentile(0.5) <= loop.Stats.Percentile(0.99));
        Assert.True(loop.Stats.Percentile(0.99) <= loop.Stats.MaxSeconds);
    }
}
