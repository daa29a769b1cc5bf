using System.Globalization;
using System.Net;
using Morrowcrate.Net.Server;

namespace Morrowcrate.Server;

/// <summary>
/// Dedicated room server. Settings come from the command line, then the environment
/// (MORROWCRATE_PORT, MORROWCRATE_BIND, MORROWCRATE_REGIONS, MORROWCRATE_VERSIONS), then defaults.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: morrowcrate-server [--port N] [--bind ADDRESS] [--regions eu,us,...] [--versions 2.0,...]
                                  [--flush-ms MS] [--lobby-ms MS] [--stats-s SECONDS] [--loops N] [--keepalive-ms MS] [--quiet]
        --loops N runs N server loops on ports PORT..PORT+N-1 (one thread each, rooms spread over them).
        --keepalive-ms MS drops a connection silent for that long (default 3000; 0 never).
        """;

    public static int Main(string[] args)
    {
        string? Env(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;
        int port = ServerHost.DefaultPort;
        string bind = Env("MORROWCRATE_BIND") ?? "0.0.0.0";
        string regions = Env("MORROWCRATE_REGIONS") ?? string.Join(",", new ServerOptions().Regions);
        string versions = Env("MORROWCRATE_VERSIONS") ?? string.Join(",", new ServerOptions().AppVersions);
        double flushMs = new ServerOptions().FlushIntervalMs, lobbyMs = new ServerOptions().LobbyUpdateIntervalMs, statsS = 10;
        double keepAliveMs = new ServerOptions().KeepAliveTimeoutMs;
        bool quiet = false;
        int loops = 1;
        if (Env("MORROWCRATE_PORT") is { } envPort && !int.TryParse(envPort, out port)) return Fail($"MORROWCRATE_PORT '{envPort}' is not a port number.");
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
                double Number() { string s = Next(); return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 ? d : throw new ArgumentException($"'{s}' is not a number."); }
                switch (args[i])
                {
                    case "--port": port = (int)Number(); break;
                    case "--bind": bind = Next(); break;
                    case "--regions": regions = Next(); break;
                    case "--versions": versions = Next(); break;
                    case "--flush-ms": flushMs = Number(); break;
                    case "--lobby-ms": lobbyMs = Number(); break;
                    case "--stats-s": statsS = Number(); break;
                    case "--keepalive-ms": keepAliveMs = Number(); break;
                    case "--quiet": quiet = true; break;
                    case "--loops": loops = (int)Number(); break;
                    case "--help" or "-h": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"Unknown option '{args[i]}'.");
                }
            }
            if (port is < 0 or > 65535) throw new ArgumentException($"Port {port} is out of range.");
            if (!IPAddress.TryParse(bind, out var address)) throw new ArgumentException($"'{bind}' is not an IP address.");
            var options = new ServerOptions
            {
                Regions = Split(regions),
                AppVersions = Split(versions),
                FlushIntervalMs = flushMs,
                LobbyUpdateIntervalMs = lobbyMs,
                StatsLogIntervalMs = statsS * 1000,
                KeepAliveTimeoutMs = keepAliveMs,
            };
            if (options.Regions.Count == 0) throw new ArgumentException("At least one region is needed.");
            if (loops is < 1 or > 64) throw new ArgumentException($"--loops {loops} is out of range (1-64).");
            using var server = ServerHost.StartUdpLoops(port, loops, address, options, new TextServerLog(Console.Out, verbose: !quiet));
            using var stop = new ManualResetEventSlim();
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
            stop.Wait();
            Console.WriteLine("shutting down");
            return 0;
        }
        catch (ArgumentException e) { return Fail(e.Message); }
        catch (System.Net.Sockets.SocketException e) { return Fail($"Cannot listen on {bind}:{port}: {e.Message}"); }
    }

    private static string[] Split(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static int Fail(string message)
    {
        Console.Error.WriteLine("morrowcrate-server: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
