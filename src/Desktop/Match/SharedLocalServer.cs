using System.Net;
using System.Net.Sockets;
using Morrowcrate.Desktop.CommandLine;
using Morrowcrate.Net.Server;
using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Desktop.Match;

/// <summary>
/// When the room server's port on this machine is already taken (another game instance, or a
/// dedicated server), a game started into the menu joins that server instead of starting a second
/// one on a free port, so every instance on the machine meets in the same lobby.
/// </summary>
public static class SharedLocalServer
{
    public static DesktopOptions Prefer(DesktopOptions options, Logger log)
    {
        if (options.Server is not null || options.Offline) return options;
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("MORROWCRATE_SERVER"))) return options;
        int port = options.ServerPort
            ?? (int.TryParse(Environment.GetEnvironmentVariable("MORROWCRATE_SERVER_PORT"), out int p) ? p : ServerHost.DefaultPort);
        if (port <= 0 || !PortTaken(port)) return options;
        string address = $"127.0.0.1:{port.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        log.Write(LogLevel.Info, $"Network: port {port} is in use on this machine; joining the room server there ({address}).");
        return options with { Server = address };
    }

    /// <summary>Whether a UDP socket is bound to the loopback port already.</summary>
    public static bool PortTaken(int port)
    {
        try
        {
            using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
            return false;
        }
        catch (SocketException) { return true; }
    }
}
