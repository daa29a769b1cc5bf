using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Server;

/// <summary>Settings of a room server.</summary>
public sealed record ServerOptions
{
    /// <summary>Region codes offered; each is a lobby with its own room names.</summary>
    public IReadOnlyList<string> Regions { get; init; } = ["eu", "us", "asia", "jp", "ru"];
    /// <summary>Application versions accepted; a client of another version is refused.</summary>
    public IReadOnlyList<string> AppVersions { get; init; } = ["2.0"];
    /// <summary>
    /// The grid clients time their periodic updates to (sent in the welcome): each room's members send
    /// in one slot of it, so a room's updates reach the server together and leave in one batch.
    /// </summary>
    public double FlushIntervalMs { get; init; } = 5;
    /// <summary>
    /// 0 (the default): what a pass queued is sent at the end of that pass, so updates leave as soon as
    /// they are handled and batch by themselves under load. Above 0: passes run only at multiples of
    /// this window, each receiver getting at most one datagram per channel per window.
    /// </summary>
    public double BatchWindowMs { get; init; }
    /// <summary>
    /// Without a batch window: a receiver's batch leaves once it is this old (or full), not at the end
    /// of the pass that opened it, so the updates a room's members send in one slot, read over several
    /// short passes, reach each receiver in one datagram. 0 sends at the end of every pass. A loop
    /// waits on its socket meanwhile, so the hold costs nothing when nothing else arrives.
    /// </summary>
    public double BatchHoldMs { get; init; }
    /// <summary>Least time between two room-list pushes to a region's lobby.</summary>
    public double LobbyUpdateIntervalMs { get; init; } = 1000;
    /// <summary>A connection that has not said hello by then is dropped.</summary>
    public double HelloTimeoutMs { get; init; } = 5000;
    /// <summary>
    /// A connection from which nothing arrives for this long is dropped (a crashed or unplugged
    /// client); clients hear it in the welcome and keep the link alive with pings well inside it,
    /// and treat the same silence from the server as a lost connection. 0 turns the rule off.
    /// </summary>
    public double KeepAliveTimeoutMs { get; init; } = 3000;
    /// <summary>Time between sending a refusal or kick message and closing the connection.</summary>
    public double CloseGraceMs { get; init; } = 100;
    public int MaxPeers { get; init; } = 20_000;
    /// <summary>
    /// Players one loop serves (0 = no limit). Past it a newcomer is sent to a loop or node with free
    /// places, or refused with "server full"; players already here are never dropped for it.
    /// </summary>
    public int Capacity { get; init; }
    /// <summary>View ids granted to a client per lease.</summary>
    public int ViewIdLeaseSize { get; init; } = 128;
    /// <summary>Interval of the rates line in the log (0 = never).</summary>
    public double StatsLogIntervalMs { get; init; } = 10_000;
    public NetLimits Limits { get; init; } = new();
    /// <summary>
    /// Opens a referee per room (the game's rules for checked calls, such as hits); null lets every
    /// call through unchecked. See <see cref="IRoomReferee"/>.
    /// </summary>
    public IRefereeSource? Referees { get; init; }
    /// <summary>Seed of join-random picks and generated room names.</summary>
    public int Seed { get; init; } = Environment.TickCount;
}
