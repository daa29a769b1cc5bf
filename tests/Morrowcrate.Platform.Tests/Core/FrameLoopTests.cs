using Morrowcrate.Platform.Hosting;

namespace Morrowcrate.Platform.Tests.Core;

public sealed class FrameLoopTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { Seed = 1 });

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A window-like host: reports each frame as short as <see cref="ReportedSeconds"/> while drawing
    /// really takes <see cref="DrawMs"/> milliseconds (a machine busy with other windows), and records which
    /// frames were asked for a picture.
    /// </summary>
    private sealed class SlowHost : IFrameHost
    {
        public float ReportedSeconds = 0.0001f;
        public int DrawMs = 40;
        public int Frames;
        public int CloseAfter = int.MaxValue;
        public Action? OnDraw;
        /// <summary>Where the pictures asked for are written as files (a few bytes naming the frame); null writes none.</summary>
        public bool WriteFiles;
        public readonly List<(int Frame, string Path)> Captures = new();
        public bool IsOpen => Frames < CloseAfter;
        public float BeginFrame() => ReportedSeconds;
        public bool Present(World world, string? capturePath = null)
        {
            Thread.Sleep(DrawMs);
            Frames++;
            OnDraw?.Invoke();
            if (capturePath is null) return false;
            Captures.Add((Frames, capturePath));
            if (WriteFiles) File.WriteAllText(capturePath, $"frame {Frames}");
            return true;
        }
        public void Dispose() { }
    }

    [Fact]
    public void A_frame_count_limit_captures_exactly_the_last_frame()
    {
        var host = new SlowHost { DrawMs = 0 };
        long frames = new FrameLoop().Run(_world, host, new RunLimits { MaxFrames = 5, ScreenshotPath = "x.png" });
        Assert.Equal(5, frames);
        Assert.Equal([(5, "x.png")], host.Captures);
    }

    [Fact]
    public void A_time_limit_passed_by_a_frame_longer_than_the_one_before_still_captures_the_last_frame()
    {
        // Every frame says the previous one was near-instant, so the limit cannot be foreseen.
        var host = new SlowHost();
        long frames = new FrameLoop().Run(_world, host, new RunLimits { MaxSeconds = 0.2, ScreenshotPath = "x.png" });
        Assert.Equal([((int)frames, "x.png")], host.Captures);
    }

    [Fact]
    public void A_stop_request_or_a_closed_host_ends_with_a_captured_frame()
    {
        var loop = new FrameLoop();
        var stopped = new SlowHost { DrawMs = 1 };
        stopped.OnDraw = () => { if (stopped.Frames == 3) loop.RequestStop(); };
        Assert.Equal(4, loop.Run(_world, stopped, new RunLimits { ScreenshotPath = "a.png" }));
        Assert.Equal([(4, "a.png")], stopped.Captures);

        var closed = new SlowHost { DrawMs = 1, CloseAfter = 3 };
        Assert.Equal(4, new FrameLoop().Run(_world, closed, new RunLimits { ScreenshotPath = "b.png" }));
        Assert.Equal([(4, "b.png")], closed.Captures);
    }

    [Fact]
    public void Without_a_screenshot_no_extra_frame_is_drawn()
    {
        var host = new SlowHost { DrawMs = 1, CloseAfter = 3 };
        Assert.Equal(3, new FrameLoop().Run(_world, host, new RunLimits()));
        Assert.Empty(host.Captures);
    }

    [Fact]
    public void Timed_screenshots_come_in_order_from_the_frames_that_reach_their_times_and_the_run_ends_on_the_last()
    {
        string dir = Directory.CreateTempSubdirectory("mc-series-").FullName;
        try
        {
            var host = new SlowHost { DrawMs = 15, WriteFiles = true };
            var limits = new ScreenshotSeries(4, 0.1).Limits(Path.Combine(dir, "s.png"), 0.5);
            long frames = new FrameLoop().Run(_world, host, limits);
            string[] all = [.. limits.TimedScreenshots.Select(t => t.Path), limits.ScreenshotPath!];
            // Every picture is there; the last one is the run's last frame.
            Assert.All(all, p => Assert.True(File.Exists(p), p));
            Assert.Equal($"frame {frames}", File.ReadAllText(all[^1]));
            // They were taken in their order, never from a frame before the previous one's.
            int[] fromFrame = all.Select(p => int.Parse(File.ReadAllText(p)["frame ".Length..])).ToArray();
            Assert.Equal(fromFrame.Order(), fromFrame);
            Assert.True(fromFrame[0] > 1, "the first picture came from the first frame, long before its time");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Pictures_due_in_one_frame_are_the_same_picture()
    {
        string dir = Directory.CreateTempSubdirectory("mc-series-").FullName;
        try
        {
            // One long frame passes all three times at once.
            var host = new SlowHost { DrawMs = 0, ReportedSeconds = 5, WriteFiles = true };
            var limits = new RunLimits
            {
                MaxFrames = 3,
                TimedScreenshots = [new(0.5, Path.Combine(dir, "a.png")), new(0.01, Path.Combine(dir, "b.png")), new(1, Path.Combine(dir, "c.png"))],
            };
            new FrameLoop().Run(_world, host, limits);
            Assert.Equal([(1, Path.Combine(dir, "b.png"))], host.Captures);
            Assert.All(["a.png", "b.png", "c.png"], n => Assert.Equal("frame 1", File.ReadAllText(Path.Combine(dir, n))));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_first_frame_longer_than_the_whole_run_still_leaves_every_picture_of_the_series()
    {
        string dir = Directory.CreateTempSubdirectory("mc-series-").FullName;
        try
        {
            // The first frame (a map being meshed on a busy machine) outlasts the run: the loop stops
            // before a second frame it could have foreseen, and the one extra frame takes them all.
            // The pictures are due from 0.8 s on, far past any pause before the first frame starts.
            var host = new SlowHost { DrawMs = 1500, WriteFiles = true };
            var limits = new ScreenshotSeries(3, 0.1).Limits(Path.Combine(dir, "s.png"), 1.0);
            long frames = new FrameLoop().Run(_world, host, limits);
            Assert.Equal(2, frames);
            Assert.All(["s-01.png", "s-02.png", "s-03.png"], n => Assert.Equal("frame 2", File.ReadAllText(Path.Combine(dir, n))));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_run_stopped_early_still_saves_its_last_picture_and_skips_the_ones_not_yet_due()
    {
        var loop = new FrameLoop();
        var host = new SlowHost { DrawMs = 1 };
        host.OnDraw = () => { if (host.Frames == 2) loop.RequestStop(); };
        var limits = new ScreenshotSeries(3, 1).Limits("s.png", 60);
        loop.Run(_world, host, limits);
        Assert.Equal([(3, "s-03.png")], host.Captures);
    }
}
