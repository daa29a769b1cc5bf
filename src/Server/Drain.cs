using Morrowcrate.Net.Server;

namespace Morrowcrate.Server;

/// <summary>
/// Stops a node without cutting a match: on the first signal every loop stops taking players and
/// rooms (newcomers go to other nodes of the fleet, or hear "server full"), the fleet sees the node
/// as draining, and the process ends when its last room has emptied or the time is up. A second
/// signal ends it at once.
/// </summary>
internal sealed class Drain(ServerGroup server, IServerLog log, TimeSpan limit, ManualResetEventSlim stop)
{
    private int _signals;

    public void Signal()
    {
        if (Interlocked.Increment(ref _signals) > 1) { log.Info("second stop signal: stopping now"); stop.Set(); return; }
        foreach (var s in server.Servers) s.Draining = true;
        if (server.Directory is { } d) d.Draining = true;
        log.Info($"draining: no new players or rooms here; waiting up to {limit.TotalSeconds:F0} s for {Rooms()} room(s) to empty");
        new Thread(() =>
        {
            var end = DateTime.UtcNow + limit;
            while (!stop.IsSet && DateTime.UtcNow < end && Rooms() > 0) Thread.Sleep(250);
            if (!stop.IsSet) log.Info(Rooms() == 0 ? "drained: every room has emptied" : $"drain time is up with {Rooms()} room(s) still open");
            stop.Set();
        }) { IsBackground = true, Name = "drain" }.Start();
    }

    private int Rooms() => server.Servers.Sum(s => s.RoomCount);
}
