using Morrowcrate.Net.Server;
using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Platform.Networking;

/// <summary>
/// How a game process finds its server: <c>--server host:port</c> (or MORROWCRATE_SERVER) joins that
/// server; otherwise a room server starts inside the process on loopback (port from
/// <c>--server-port</c> or MORROWCRATE_SERVER_PORT, 5055 by default, any free port if that one is
/// taken) and every region maps to it.
/// </summary>
public static class NetworkStartup
{
    /// <summary>Configures <paramref name="world"/>'s network settings; returns the embedded server to dispose at exit, or null.</summary>
    /// <param name="referees">The game's rules for the embedded server's rooms (hits it checks), or null for none.</param>
    public static ServerThread? Configure(World world, IReadOnlyList<string> args, NetworkSettings? settings = null, IRefereeSource? referees = null)
    {
        settings ??= NetworkService.Of(world).Settings;
        string? remote = Environment.GetEnvironmentVariable("MORROWCRATE_SERVER");
        int port = int.TryParse(Environment.GetEnvironmentVariable("MORROWCRATE_SERVER_PORT"), out int envPort) ? envPort : ServerHost.DefaultPort;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--server" && i + 1 < args.Count) remote = args[++i];
            else if (args[i] == "--server-port" && i + 1 < args.Count && int.TryParse(args[++i], out int p)) port = p;
        }
        if (!string.IsNullOrWhiteSpace(remote))
        {
            NetworkService.Install(world, settings with { ServerAddress = remote });
            world.Log.Write(LogLevel.Info, $"Network: joining the server at {remote}.");
            return null;
        }
        ServerThread server;
        var options = new ServerOptions { AppVersions = [settings.AppVersion], Referees = referees };
        var log = new EngineServerLog(world.Log);
        try { server = ServerHost.StartLoopback(port, options, log); }
        catch (System.Net.Sockets.SocketException)
        {
            world.Log.Write(LogLevel.Warning, $"Network: port {port} is taken; the embedded server takes a free one.");
            server = ServerHost.StartLoopback(0, options, log);
        }
        int actual = ServerHost.PortOf(server);
        NetworkService.Install(world, settings with { ServerAddress = $"127.0.0.1:{actual}", RegionAddresses = new Dictionary<string, string>() });
        world.Log.Write(LogLevel.Info, $"Network: embedded room server on 127.0.0.1:{actual}.");
        return server;
    }
}
