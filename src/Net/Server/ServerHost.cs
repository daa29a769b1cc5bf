using System.Net;
using Morrowcrate.Net.Transport;

namespace Morrowcrate.Net.Server;

/// <summary>Starts a UDP room server on its own thread: the dedicated server and the game's embedded one.</summary>
public static class ServerHost
{
    public const int DefaultPort = 5055;

    /// <summary>Listens on <paramref name="bind"/>:<paramref name="port"/> (0 picks a free port) and runs until the handle is disposed.</summary>
    public static ServerThread StartUdp(int port, IPAddress? bind = null, ServerOptions? options = null, IServerLog? log = null)
    {
        options ??= new ServerOptions();
        var transport = new UdpServerTransport(port, bind ?? IPAddress.Any, options.MaxPeers);
        var server = new RoomServer(transport, options, log);
        server.Start();
        return server.RunInBackground();
    }

    /// <summary>The embedded server of the desktop game: loopback only, so nothing outside this machine reaches it.</summary>
    public static ServerThread StartLoopback(int port = DefaultPort, ServerOptions? options = null, IServerLog? log = null) =>
        StartUdp(port, IPAddress.Loopback, options, log);

    /// <summary>The port a UDP server thread listens on (useful after asking for port 0).</summary>
    public static int PortOf(ServerThread thread) => thread.Server.Endpoint is var e && int.TryParse(e[(e.LastIndexOf(':') + 1)..], out int p) ? p : 0;
}
