namespace Morrowcrate.Net.Wire;

/// <summary>
/// Limits the server enforces on every peer. Going over a wire limit drops the peer with a logged
/// reason; going over a storage limit refuses that one request and tells the sender why.
/// </summary>
public sealed record NetLimits
{
    /// <summary>Largest body of one reliable frame.</summary>
    public int MaxReliableFrameBytes { get; init; } = 16 * 1024;
    /// <summary>Largest state stream payload.</summary>
    public int MaxStreamBytes { get; init; } = 1000;
    /// <summary>Largest datagram a peer may send.</summary>
    public int MaxDatagramBytes { get; init; } = 64 * 1024;
    public int MaxRoomProperties { get; init; } = 256;
    public int MaxPlayerProperties { get; init; } = 64;
    /// <summary>Bytes of all of a room's properties together (UTF-8 keys plus encoded values).</summary>
    public int MaxRoomPropertyBytes { get; init; } = 16 * 1024;
    /// <summary>Bytes of a room's lobby-visible properties together: what one row of the room list carries.</summary>
    public int MaxLobbyPropertyBytes { get; init; } = 2 * 1024;
    /// <summary>Bytes of all of one player's properties together.</summary>
    public int MaxPlayerPropertyBytes { get; init; } = 4 * 1024;
    public int MaxCallArguments { get; init; } = 32;
    public int MaxBufferedCallsPerRoom { get; init; } = 20_000;
    /// <summary>Bytes of buffered calls a room keeps for late joiners, all senders together.</summary>
    public int MaxBufferedBytesPerRoom { get; init; } = 4 * 1024 * 1024;
    /// <summary>Bytes of buffered calls one member may have stored in its room.</summary>
    public int MaxBufferedBytesPerSender { get; init; } = 1024 * 1024;
    /// <summary>Buffered calls refused for a budget before the sender is dropped for keeping on.</summary>
    public int MaxRefusedBufferedCalls { get; init; } = 32;
    public int MaxObjectsPerPlayer { get; init; } = 512;
    /// <summary>Messages per second a peer may send on average, and the burst above it.</summary>
    /// <remarks>A master client streaming 40 bots at 20 Hz sends 800 frames a second; the default leaves room for that.</remarks>
    public int MessagesPerSecond { get; init; } = 2000;
    public int MessageBurst { get; init; } = 4000;
    /// <summary>Bytes per second a peer may send (counted on the wire: fragments, resends and all), and the burst above it.</summary>
    public int BytesPerSecond { get; init; } = 1024 * 1024;
    public int ByteBurst { get; init; } = 2 * 1024 * 1024;
    /// <summary>Bytes of unfinished fragmented datagrams the server holds for one peer.</summary>
    public int MaxPendingFragmentBytes { get; init; } = 256 * 1024;
    /// <summary>How long a fragmented datagram may stay unfinished.</summary>
    public double MaxFragmentAgeMs { get; init; } = 10_000;
    public int MaxRoomsPerRegion { get; init; } = 10_000;
    /// <summary>Failed room joins a connection may make at once, and how many a second it earns back.</summary>
    public int FailedJoinBurstPerConnection { get; init; } = 5;
    public double FailedJoinsPerSecondPerConnection { get; init; } = 0.5;
    /// <summary>The same for all connections from one address together.</summary>
    public int FailedJoinBurstPerAddress { get; init; } = 20;
    public double FailedJoinsPerSecondPerAddress { get; init; } = 2;

    /// <summary>
    /// Calls limited per sender by method name: past its rate a call is dropped (not relayed, not
    /// buffered) and the sender gets a <see cref="ServerMessage.CallThrottled"/> note, at most one a
    /// second. The connection stays. By default the game's chat line is limited.
    /// </summary>
    public IReadOnlyDictionary<string, CallRate> ThrottledCalls { get; init; } = DefaultThrottledCalls;

    public static readonly IReadOnlyDictionary<string, CallRate> DefaultThrottledCalls =
        new Dictionary<string, CallRate>(StringComparer.Ordinal) { ["SendChatMessage"] = new CallRate(1.0, 5) };
}

/// <summary>A per-sender rate for one call: <see cref="PerSecond"/> on average, <see cref="Burst"/> at once.</summary>
public readonly record struct CallRate(double PerSecond, int Burst);
