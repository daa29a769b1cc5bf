using System.Diagnostics;

namespace Morrowcrate.Platform.Hosting;

/// <summary>
/// Runs frames without a window. Paced, it sleeps to hold a target rate on real time (servers,
/// bot clients); unpaced, every frame lasts exactly <see cref="FrameSeconds"/> (tests, tools).
/// </summary>
public sealed class HeadlessHost : IFrameHost
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;

    public HeadlessHost(float frameSeconds = 1f / 60f, bool paced = false)
    {
        if (!(frameSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        FrameSeconds = frameSeconds;
        Paced = paced;
    }

    public float FrameSeconds { get; }
    public bool Paced { get; }
    public bool IsOpen { get; private set; } = true;

    public void Close() => IsOpen = false;

    public float BeginFrame()
    {
        if (!Paced) return FrameSeconds;
        double now = _watch.Elapsed.TotalSeconds;
        double wait = _last + FrameSeconds - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        now = _watch.Elapsed.TotalSeconds;
        float dt = _last == 0 ? FrameSeconds : (float)(now - _last);
        _last = now;
        return dt;
    }

    public bool Present(World world, string? capturePath = null)
    {
        world.RunGuiPass();
        return false;
    }

    public void Dispose() => IsOpen = false;
}
