/*
 * Starts the room server as a console process and keeps it up until it is told to stop. Main
 * gathers settings, checks the merged result, builds the log, the optional fleet link, the server
 * loops and the optional metrics endpoint, then blocks on one event. SIGTERM goes to the drain,
 * which is handed that event, while Ctrl+C sets it directly. After the wait the server is disposed
 * before the fleet link it was given. Refused settings end in Fail with exit code 2.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Morrowcrate.Net.Server;
using Morrowcrate.Server.Fleet;
using Morrowcrate.Server.Metrics;

namespace Morrowcrate.Server;

/// <summary>
/// Dedicated room server. Settings come from the command line, then the environment
/// (MORROWCRATE_PORT, MORROWCRATE_BIND, MORROWCRATE_REGIONS, MORROWCRATE_VERSIONS,
/// MORROWCRATE_DIRECTORY, MORROWCRATE_PUBLIC_ADDRESS, MORROWCRATE_DIRECTORY_PASSWORD), then defaults.
/// </summary>
public static class Program
{
    /// <summary>
    /// Goes to standard output for --help and to standard error from Fail. The defaults in the text
    /// are typed by hand, so a change to DefaultHoldMs, DefaultCapacity or the starting values in
    /// Main needs the same change here.
    /// </summary>
    private const string Usage = """
        usage: morrowcrate-server [--port N] [--bind ADDRESS] [--regions eu,us,...] [--versions 2.0,...]
                                  [--loops N] [--capacity N] [--hold-ms MS] [--flush-ms MS] [--lobby-ms MS] [--stats-s SECONDS] [--quiet]
                                  [--directory redis://HOST:PORT --public-address HOST:PORT [--node-id ID] [--directory-ttl-s S]]
                                  [--metrics-port N] [--drain-s SECONDS] [--keepalive-ms MS] [--no-hit-checks]
                                  [--log-file PATH [--log-file-kb KB] [--log-files N]]
        --loops N         server loops on ports PORT..PORT+N-1, one thread each, rooms spread over them
                          (default: one per core)
        --capacity N      players per loop; past it newcomers go to a loop or node with room, or are refused
                          with "server full" (default 1000, 0 = no limit)
        --hold-ms MS      a receiver's batch leaves when it is this old, so a room's updates of one slot go out
                          together (default 0.25; 0 = at the end of every pass)
        --directory URL   share the region's lobby with the other nodes on this Redis (password from
                          MORROWCRATE_DIRECTORY_PASSWORD); needs --public-address, where clients reach loop 0
        --metrics-port N  serve Prometheus metrics on http://BIND:N/metrics
        --drain-s S       on SIGTERM, take no new players or rooms and wait up to S seconds (default 900) for the
                          rooms here to empty before stopping; a second SIGTERM or Ctrl+C stops at once
        --keepalive-ms MS drop a connection silent for that long (default 3000; 0 = never)
        --log-file PATH   also write the log to PATH, started afresh at --log-file-kb (default 10240) with only the
                          newest --log-files (default 5) files kept, so the log never fills the disk
        --no-hit-checks   relay every hit as sent (by default each hit is checked against the room's map, the
                          players' streamed positions and the weapon's reach, damage and fire rate, and a player
                          gets one live character; this turns both rules off)
        """;

    /// <summary>Players per loop by default: where one loop on this class of machine still holds its latency goals.</summary>
    public const int DefaultCapacity = 1000;

    /// <summary>How long a receiver's batch may wait for more of its room's updates (see docs/BENCHMARKS.md).</summary>
    public const double DefaultHoldMs = 0.25;

    public static int Main(string[] args)
    {
        string? Env(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;
        int port = ServerHost.DefaultPort;
        string bind = Env("MORROWCRATE_BIND") ?? "0.0.0.0";
        string regions = Env("MORROWCRATE_REGIONS") ?? string.Join(",", new ServerOptions().Regions);
        string versions = Env("MORROWCRATE_VERSIONS") ?? string.Join(",", new ServerOptions().AppVersions);
        double holdMs = DefaultHoldMs, flushMs = new ServerOptions().FlushIntervalMs, lobbyMs = new ServerOptions().LobbyUpdateIntervalMs, statsS = 10, drainS = 900, ttlS = 5;
        double keepAliveMs = new ServerOptions().KeepAliveTimeoutMs;
        bool quiet = false, hitChecks = true;
        string? logFile = null;
        // Held as double because Number returns one; both are cast to whole numbers only after the
        // range checks, so --log-files 5.7 keeps 5 files.
        double logFileKb = FileServerLog.DefaultMaxBytes / 1024, logFiles = FileServerLog.DefaultKeep;
        int loops = Environment.ProcessorCount, capacity = DefaultCapacity, metricsPort = 0;
        string? directory = Env("MORROWCRATE_DIRECTORY"), publicAddress = Env("MORROWCRATE_PUBLIC_ADDRESS"), nodeId = null;
        // With the variable unset, && stops before TryParse can write to port, and the default
        // stays. Text that is no integer fails at once, even if --port is also given; 70000 passes
        // here and is left to the range check after the loop.
        if (Env("MORROWCRATE_PORT") is { } envPort && !int.TryParse(envPort, out port)) return Fail($"MORROWCRATE_PORT '{envPort}' is not a port number.");
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves the loop's own index onto the value, so the loop does not then read that
                // value as an option. When nothing follows, i has not moved and the message still
                // names the option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
                // Invariant culture makes 0.25 parse alike under any system language, and a
                // thousands separator, as in 1,000, is refused. Negative numbers and NaN fail d >=
                // 0. Callers that need an int cast the result, which drops the fraction: --loops
                // 2.9 gives 2.
                double Number() { string s = Next(); return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 ? d : throw new ArgumentException($"'{s}' is not a number."); }
                switch (args[i])
                {
                    case "--port": port = (int)Number(); break;
                    case "--bind": bind = Next(); break;
                    case "--regions": regions = Next(); break;
                    case "--versions": versions = Next(); break;
                    case "--flush-ms": flushMs = Number(); break;
                    case "--hold-ms": holdMs = Number(); break;
                    case "--lobby-ms": lobbyMs = Number(); break;
                    case "--stats-s": statsS = Number(); break;
                    case "--keepalive-ms": keepAliveMs = Number(); break;
                    case "--quiet": quiet = true; break;
                    case "--no-hit-checks": hitChecks = false; break;
                    case "--log-file": logFile = Next(); break;
                    case "--log-file-kb": logFileKb = Number(); break;
                    case "--log-files": logFiles = Number(); break;
                    case "--loops": loops = (int)Number(); break;
                    case "--capacity": capacity = (int)Number(); break;
                    case "--directory": directory = Next(); break;
                    case "--public-address": publicAddress = Next(); break;
                    case "--node-id": nodeId = Next(); break;
                    case "--directory-ttl-s": ttlS = Number(); break;
                    case "--metrics-port": metricsPort = (int)Number(); break;
                    case "--drain-s": drainS = Number(); break;
                    case "--help" or "-h": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"Unknown option '{args[i]}'.");
                }
            }
            // The checks wait until the loop is over so that they cover values from the
            // environment and the defaults as well as options.
            if (port is < 0 or > 65535) throw new ArgumentException($"Port {port} is out of range.");
            if (metricsPort is < 0 or > 65535) throw new ArgumentException($"Metrics port {metricsPort} is out of range.");
            if (!IPAddress.TryParse(bind, out var address)) throw new ArgumentException($"'{bind}' is not an IP address.");
            if (loops is < 1 or > 256) throw new ArgumentException($"--loops {loops} is out of range (1-256).");
            // Each loop takes its own port, so the last one must fit too: port 65530 with 6 loops
            // ends at 65535 and passes, with 7 it is refused. The loop limit above keeps this sum
            // small.
            if (port + loops - 1 > 65535) throw new ArgumentException($"Ports {port}..{port + loops - 1} do not fit.");
            if (logFileKb is < 1 or > 1024 * 1024) throw new ArgumentException($"--log-file-kb {logFileKb} is out of range (1-1048576).");
            if (logFiles is < 1 or > 1000) throw new ArgumentException($"--log-files {logFiles} is out of range (1-1000).");
            if (ttlS is < 1 or > 600) throw new ArgumentException($"--directory-ttl-s {ttlS} is out of range (1-600).");
            // Intervals are in milliseconds here, hence the factor on statsS: the default 10
            // becomes 10000. A null Referees is how --no-hit-checks reaches the server.
            var options = new ServerOptions
            {
                Regions = Split(regions),
                AppVersions = Split(versions),
                FlushIntervalMs = flushMs,
                BatchHoldMs = holdMs,
                LobbyUpdateIntervalMs = lobbyMs,
                StatsLogIntervalMs = statsS * 1000,
                KeepAliveTimeoutMs = keepAliveMs,
                Capacity = capacity,
                Referees = hitChecks ? new Game.Authority.MatchReferees() : null,
            };
            // Split drops empty entries, so a list of nothing but commas arrives here as no region
            // at all.
            if (options.Regions.Count == 0) throw new ArgumentException("At least one region is needed.");
            var console = new TextServerLog(Console.Out, verbose: !quiet);
            // The file log is handed the console log and takes its place as the log used below.
            // The size goes from KB to bytes: 10240 becomes 10485760. As the first using variable
            // here it is disposed last.
            using var fileLog = logFile is null ? null : new FileServerLog(logFile, (long)(logFileKb * 1024), (int)logFiles, console, verbose: !quiet);
            IServerLog log = fileLog ?? (IServerLog)console;

            RedisFleetLink? fleet = null;
            if (directory is not null)
            {
                // A directory and a public address come as a pair: either one without the other is
                // refused, also when it came from its environment variable.
                if (publicAddress is null) throw new ArgumentException("--directory needs --public-address HOST:PORT: where clients of other nodes reach this one.");
                var fleetOptions = new RedisFleetOptions
                {
                    Endpoint = RedisFleetOptions.ParseUrl(directory),
                    PublicAddress = publicAddress,
                    Password = Env("MORROWCRATE_DIRECTORY_PASSWORD"),
                    TimeToLive = TimeSpan.FromSeconds(ttlS),
                };
                if (nodeId is not null) fleetOptions = fleetOptions with { NodeId = nodeId };
                fleet = new RedisFleetLink(fleetOptions, log);
            }
            else if (publicAddress is not null) throw new ArgumentException("--public-address is for a node of a fleet; give --directory too.");

            using var stop = new ManualResetEventSlim();
            ServerGroup server;
            // fleet is not a using variable, so a failed start, such as a port in use, must
            // dispose it here before the exception goes on to the catch clauses below.
            try { server = ServerHost.StartUdpLoops(port, loops, address, options, log, fleet); }
            catch { fleet?.Dispose(); throw; }
            using var metrics = metricsPort > 0 ? new ServerMetrics(server, fleet, bind, metricsPort) : null;
            if (metrics is not null) log.Info($"metrics on http://{bind}:{metricsPort}/metrics");
            log.Info($"{loops} loop(s) on ports {port}..{port + loops - 1}, {(capacity > 0 ? capacity + " players each" : "no player limit")}{(fleet is not null ? $", node '{fleet.NodeId}' of the fleet on {directory}" : "")}");

            var drain = new Drain(server, log, TimeSpan.FromSeconds(drainS), stop);
            // Cancel holds back the default action of SIGTERM, which would end the process before
            // the clean-up below. The handler works only while term is undisposed, so term has to
            // stay in scope until the wait is over.
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; drain.Signal(); });
            // Ctrl+C skips the drain and ends the wait at once; Cancel keeps the process alive for
            // the disposal that follows.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
            stop.Wait();
            Console.WriteLine("shutting down");
            server.Dispose();
            fleet?.Dispose();
            return 0;
        }
        catch (ArgumentException e) { return Fail(e.Message); }
        catch (System.Net.Sockets.SocketException e) { return Fail($"Cannot listen on {bind}:{port}: {e.Message}"); }
        catch (System.Net.HttpListenerException e) { return Fail($"Cannot serve metrics on port {metricsPort}: {e.Message}"); }
    }

    /// <summary>
    /// Trims entries and drops empty ones: "eu, us," gives eu and us.
    /// </summary>
    private static string[] Split(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Returns the exit code so that Main can report and leave in one statement; 2 sets a refused
    /// start apart from the 0 of a normal stop.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine("morrowcrate-server: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
