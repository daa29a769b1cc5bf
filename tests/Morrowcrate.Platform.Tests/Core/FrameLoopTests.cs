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
}
