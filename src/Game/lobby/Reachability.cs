using System.Net;
using System.Net.NetworkInformation;
using Morrowcrate.Platform.Networking;

namespace Morrowcrate.Game.Lobby;

/// <summary>
/// Whether the room service can be reached at all: a server on this machine always can; a remote
/// one needs a working network interface.
/// </summary>
public static class Reachability
{
    /// <summary>Replaces the check (tests, a platform with its own notion of being online).</summary>
    public static Func<bool>? Override { get; set; }

    public static bool CanReachService()
    {
        if (Override is { } o) return o();
        if (Multiplayer.Settings.Transports is not null) return true;
        string address = Multiplayer.Settings.ServerAddress;
        int colon = address.LastIndexOf(':');
        string host = colon > 0 ? address[..colon] : address;
        if (host is "localhost" || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip))) return true;
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return false; }
    }
}
