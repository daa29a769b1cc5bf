using System.Runtime.InteropServices;
using Morrowcrate.Platform.Hosting;

namespace Morrowcrate.Desktop.Hosting;

/// <summary>
/// Turns SIGTERM (what `kill` and service managers send) and SIGINT (Ctrl+C) into a stop request for
/// the frame loop, so the run ends the way it ends on its own: last frame, report, room left, profile
/// closed. A second signal while that runs is not caught and ends the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly FrameLoop _loop;
    private int _received;
    private volatile string? _first;

    private StopSignals(FrameLoop loop) => _loop = loop;

    /// <summary>The first signal that asked the run to stop ("SIGTERM", "SIGINT"), or null.</summary>
    public string? Received => _first;

    public static StopSignals Install(FrameLoop loop)
    {
        var signals = new StopSignals(loop);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
        return signals;
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return; // the default action: the process ends now
        context.Cancel = true;
        // Only flags here: this runs on another thread, the loop ends the frame in progress and stops.
        _first = context.Signal.ToString();
        _loop.RequestStop();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
