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
        var transport = new UdpServerTransport(port, bind ?? IPAddress.Any, options.MaxPeers, limits: options.Limits);
        var server = new RoomServer(transport, options, log);
        server.Start();
        return server.RunInBackground();
    }

    /// <summary>The embedded server of the desktop game: loopback only, so nothing outside this machine reaches it.</summary>
    public static ServerThread StartLoopback(int port = DefaultPort, ServerOptions? options = null, IServerLog? log = null) =>
        StartUdp(port, IPAddress.Loopback, options, log);

    /// <summary>
    /// Runs <paramref name="loops"/> room servers, each on its own thread and UDP port
    /// (<paramref name="port"/>, port+1, ...), sharing one room directory: rooms spread over cores,
    /// clients are balanced over the loops as they connect and sent to the loop of the room they join.
    /// Clients connect to the first port; the others must be reachable on the same host.
    /// </summary>
    /// <param name="fleet">The link to the other nodes of the region (a shared room directory), or null.</param>
    public static ServerGroup StartUdpLoops(int port, int loops, IPAddress? bind = null, ServerOptions? options = null, IServerLog? log = null, IFleetLink? fleet = null)
    {
        if (loops < 1) throw new ArgumentOutOfRangeException(nameof(loops), "At least one loop.");
        if (loops == 1 && fleet is null) return new ServerGroup([StartUdp(port, bind, options, log)]);
        if (port == 0) throw new ArgumentException("Several loops, or a node of a fleet, need a fixed first port.", nameof(port));
        options ??= new ServerOptions();
        var directory = new ShardDirectory(Enumerable.Range(0, loops).Select(i => ":" + (port + i)).ToArray(), fleet);
        var threads = new List<ServerThread>();
        try
        {
            for (int i = 0; i < loops; i++)
            {
                var transport = new UdpServerTransport(port + i, bind ?? IPAddress.Any, options.MaxPeers, limits: options.Limits);
                var server = new RoomServer(transport, options with { Seed = options.Seed + i }, log, shard: new ShardContext(directory, i));
                server.Start();
                threads.Add(server.RunInBackground($"room server {i}"));
            }
        }
        catch
        {
            foreach (var t in threads) t.Dispose();
            throw;
        }
        return new ServerGroup(threads, directory);
    }

    /// <summary>The port a UDP server thread listens on (useful after asking for port 0).</summary>
    public static int PortOf(ServerThread thread) => thread.Server.Endpoint is var e && int.TryParse(e[(e.LastIndexOf(':') + 1)..], out int p) ? p : 0;
}
