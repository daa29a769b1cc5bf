using System.Diagnostics;
using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Platform.Hosting;

/// <summary>
/// Drives a world with a host until the host closes, a limit is reached or <see cref="RequestStop"/> is
/// called. With a screenshot path the picture of the last frame is always saved: the frame the limit
/// falls in when that can be told in advance (a frame count, or a time limit the next frame will pass),
/// otherwise one more frame drawn once the loop knows it stops (a frame that ran longer than the one
/// before it, a stop request, a quit asked for by the game or the user closing the window). Timed
/// screenshots are saved from the frame whose end reaches their time; two that fall in one frame are the
/// same picture.
/// </summary>
public sealed class FrameLoop
{
    private volatile bool _stop;

    /// <summary>Asks the loop to stop after the frame in progress (safe from any thread).</summary>
    public void RequestStop() => _stop = true;

    public bool StopRequested => _stop;

    /// <summary>Frame times of the last (or the running) <see cref="Run"/>: each frame from its start to the next one's.</summary>
    public FrameTimeStats Stats { get; private set; } = new();

    /// <summary>The loop thread's CPU time is measured from this far into a run (joining, loading and the first meshing are over).</summary>
    public static readonly TimeSpan CpuSettle = TimeSpan.FromSeconds(3);

    /// <summary>Runs frames; returns the number of frames run.</summary>
    public long Run(World world, IFrameHost host, RunLimits? limits = null)
    {
        limits ??= new RunLimits();
        var watch = Stopwatch.StartNew();
        var stats = Stats = new FrameTimeStats();
        long frames = 0;
        long frameStart = -1;
        bool captured = limits.ScreenshotPath is null;
        double? cpuMark = null;
        long cpuFrames = 0;
        var timed = limits.TimedScreenshots.OrderBy(t => t.AtSeconds).ToArray();
        int nextShot = 0;
        while (!_stop && host.IsOpen)
        {
            if (limits.MaxFrames is { } mf && frames >= mf) break;
            if (limits.MaxSeconds is { } ms && watch.Elapsed.TotalSeconds >= ms) break;
            if (cpuMark is null && watch.Elapsed >= CpuSettle && ThreadCpuClock.Seconds() is { } cpu) { cpuMark = cpu; cpuFrames = frames; }
            float dt = host.BeginFrame();
            // A frame lasts from one frame's start to the next one's: update, drawing, swap and any pacing wait.
            long now = Stopwatch.GetTimestamp();
            if (frameStart >= 0) stats.Add(Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds);
            frameStart = now;
            if (!host.IsOpen) break;
            bool last = (limits.MaxFrames is { } n && frames + 1 >= n)
                        || (limits.MaxSeconds is { } s && watch.Elapsed.TotalSeconds + dt >= s);
            double reach = watch.Elapsed.TotalSeconds + dt;
            List<string>? due = null;
            while (nextShot < timed.Length && timed[nextShot].AtSeconds <= reach) (due ??= []).Add(timed[nextShot++].Path);
            int timedDue = due?.Count ?? 0;
            if (last && limits.ScreenshotPath is { } lastPath) (due ??= []).Add(lastPath);
            RunFrame(world, host, dt, due);
            for (int i = 0; i < timedDue; i++) Log.Info($"Screenshot '{due![i]}' taken {watch.Elapsed.TotalSeconds:0.000} s into the run.");
            frames++;
            if (frames == 1) Log.Debug("First frame presented.");
            if (last && !captured) { captured = true; break; }
        }
        // The loop stopped in a way it could not foresee: the picture comes from one more frame, and so do
        // timed ones whose time has come (a frame that ran past them and past the time limit too).
        bool timedReached = nextShot < timed.Length && timed[nextShot].AtSeconds <= watch.Elapsed.TotalSeconds;
        if ((!captured || timedReached) && frames > 0)
        {
            float dt = host.BeginFrame();
            long now = Stopwatch.GetTimestamp();
            if (frameStart >= 0) stats.Add(Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds);
            frameStart = now;
            double reach = watch.Elapsed.TotalSeconds;
            List<string> due = [];
            while (nextShot < timed.Length && timed[nextShot].AtSeconds <= reach) due.Add(timed[nextShot++].Path);
            if (!captured) due.Add(limits.ScreenshotPath!);
            RunFrame(world, host, dt, due);
            frames++;
        }
        host.FinishScreenshots();
        if (nextShot < timed.Length)
            Log.Warn($"The run stopped after {watch.Elapsed.TotalSeconds:0.0} s, before {timed.Length - nextShot} of its timed screenshots (the first of them due at {timed[nextShot].AtSeconds:0.0##} s).");
        // The last frame ends here, after its present.
        if (frameStart >= 0 && frames > stats.Frames) stats.Add(Stopwatch.GetElapsedTime(frameStart).TotalSeconds);
        if (cpuMark is { } mark && ThreadCpuClock.Seconds() is { } end && frames > cpuFrames) stats.SetThreadCpu(end - mark, frames - cpuFrames);
        return frames;
    }

    private static void RunFrame(World world, IFrameHost host, float dt, List<string>? captures)
    {
        world.Update(dt);
        string? capture = captures?[0];
        bool saved = host.Present(world, capture);
        // The host names each picture in the log once it is in its file; the loop says when none could be taken.
        if (capture is not null && !saved) Log.Warn($"This host cannot save screenshots; '{capture}' not written.");
        // Further pictures due in the same frame are copies of the one just saved.
        if (saved && captures!.Count > 1) host.FinishScreenshots();
        for (int i = 1; saved && i < captures!.Count; i++)
            if (CopyShot(capture!, captures[i])) Log.Info($"Screenshot saved to {captures[i]}");
        world.EndFrame();
    }

    private static bool CopyShot(string from, string to)
    {
        try
        {
            File.Copy(from, to, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Copying the screenshot '{from}' to '{to}' failed: {e.Message}");
            return false;
        }
    }
}
