using Morrowcrate.Net.Transport;

namespace Morrowcrate.Platform.Networking;

/// <summary>How the world's network client connects.</summary>
public sealed record NetworkSettings
{
    /// <summary>Version given to the server; clients of different versions never meet.</summary>
    public string AppVersion { get; init; } = "2.0";
    /// <summary>"host:port" of the server used for every region not listed in <see cref="RegionAddresses"/>.</summary>
    public string ServerAddress { get; init; } = "127.0.0.1:5055";
    /// <summary>Regions served elsewhere: region code to "host:port".</summary>
    public IReadOnlyDictionary<string, string> RegionAddresses { get; init; } = new Dictionary<string, string>();
    /// <summary>State updates per second sent for each owned view.</summary>
    public int StreamRate { get; init; } = 20;
    /// <summary>Join the region's lobby as soon as a connection is made (offline mode has no lobby).</summary>
    public bool JoinLobbyOnConnect { get; init; } = true;
    /// <summary>Makes client transports; null uses UDP.</summary>
    public IClientTransportFactory? Transports { get; init; }
    /// <summary>
    /// Milliseconds clock of the session (pings, server time) and of the stream timing; null uses a
    /// stopwatch. Tests give the worlds, the server and the memory network one virtual clock, so
    /// their timing does not depend on how busy the machine is.
    /// </summary>
    public Func<double>? ClockMs { get; init; }

    public string AddressFor(string region) => RegionAddresses.TryGetValue(region, out var a) ? a : ServerAddress;
}
