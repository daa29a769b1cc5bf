namespace Morrowcrate.Net.Wire;

/// <summary>Limits the server enforces on every peer. Going over one drops the peer with a logged reason.</summary>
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
    public int MaxCallArguments { get; init; } = 32;
    public int MaxBufferedCallsPerRoom { get; init; } = 20_000;
    public int MaxObjectsPerPlayer { get; init; } = 512;
    /// <summary>Messages per second a peer may send on average, and the burst above it.</summary>
    /// <remarks>A master client streaming 40 bots at 20 Hz sends 800 frames a second; the default leaves room for that.</remarks>
    public int MessagesPerSecond { get; init; } = 2000;
    public int MessageBurst { get; init; } = 4000;
    public int BytesPerSecond { get; init; } = 1024 * 1024;
    public int ByteBurst { get; init; } = 2 * 1024 * 1024;
    public int MaxRoomsPerRegion { get; init; } = 10_000;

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
