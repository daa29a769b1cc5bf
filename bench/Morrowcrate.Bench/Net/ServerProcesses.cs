using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Morrowcrate.Net.Server;

namespace Morrowcrate.Bench.Net;

/// <summary>
/// The servers a load run measures, each in a process of its own: one or several dedicated room
/// servers (several share a private <c>redis-server</c> as their room directory), or the plain
/// LiteNetLib relay. Reads their CPU from /proc and their relay latency and traffic from their
/// metrics (room servers) or standard output (plain relay).
/// </summary>
internal sealed partial class ServerProcesses : IDisposable
{
    private readonly List<Process> _servers = new();
    private Process? _redis;
    private string? _redisDir;
    /// <summary>Where clients connect: loop 0 of each node.</summary>
    public readonly List<string> Addresses = new();
    private readonly List<int> _metricsPorts = new();
    private readonly bool _raw;

    private ServerProcesses(bool raw)
    {
        _raw = raw;
        lock (Live)
        {
            if (Live.Count == 0 && _signals is null)
            {
                // Servers die with the generator, also when it is stopped by a signal.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAll();
                _signals = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop), PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop)];
            }
            Live.Add(this);
        }
        static void Stop(PosixSignalContext c) { StopAll(); }
    }

    private static readonly List<ServerProcesses> Live = new();
    private static PosixSignalRegistration[]? _signals;

    private static void StopAll()
    {
        ServerProcesses[] all;
        lock (Live) all = Live.ToArray();
        foreach (var p in all) p.Dispose();
    }

    public int Count => _servers.Count;

    /// <summary>Starts <paramref name="nodes"/> dedicated servers (from <paramref name="exe"/>) on ports from <paramref name="basePort"/>.</summary>
    /// <summary>Ports a node takes: its loops (one per core by default, so at most this many less one) from its first.</summary>
    public const int NodePorts = 20;

    /// <summary>Where the plain relay listens in a run of <paramref name="nodes"/> nodes from <paramref name="basePort"/>: after the nodes' metrics and Redis.</summary>
    public static int RawRelayPort(int basePort, int nodes) => basePort + (NodePorts + 1) * nodes + 1;

    /// <summary>Starts <paramref name="file"/>, pinned to <paramref name="cpus"/> (a taskset list) when one is given.</summary>
    private static ProcessStartInfo Pinned(string file, string args, string cpus) =>
        string.IsNullOrEmpty(cpus) ? new ProcessStartInfo(file, args) : new ProcessStartInfo("taskset", $"-c {cpus} \"{file}\" {args}");

    public static ServerProcesses StartRoomServers(string exe, int nodes, int loops, int capacity, double holdMs, int basePort, string cpus = "")
    {
        var p = new ServerProcesses(false);
        try
        {
            string directory = "";
            if (nodes > 1)
            {
                int redisPort = basePort + (NodePorts + 1) * nodes;
                p.StartRedis(redisPort);
                directory = $" --directory redis://127.0.0.1:{redisPort}";
            }
            for (int node = 0; node < nodes; node++)
            {
                int n = node;
                int port = basePort + NodePorts * n, metrics = basePort + NodePorts * nodes + n;
                string fleet = nodes > 1 ? $"{directory} --public-address 127.0.0.1:{port} --node-id load-{n}" : "";
                string args = $"--port {port} --bind 127.0.0.1 --quiet --stats-s 0 --capacity {capacity} --metrics-port {metrics}" +
                              (loops > 0 ? $" --loops {loops}" : "") + (holdMs >= 0 ? $" --hold-ms {holdMs.ToString(CultureInfo.InvariantCulture)}" : "") + fleet;
                var start = Pinned(exe, args, cpus);
                start.RedirectStandardOutput = start.RedirectStandardError = true;
                start.UseShellExecute = false;
                var proc = Process.Start(start)
                           ?? throw new InvalidOperationException("cannot start " + exe);
                proc.OutputDataReceived += (_, e) => { if (e.Data is { } line && (line.Contains("WARN") || line.Contains("ERROR"))) Console.WriteLine($"[node {n}] {line}"); };
                proc.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Console.WriteLine($"[node {n}] {e.Data}"); };
                proc.BeginOutputReadLine();
                proc.BeginErrorReadLine();
                p._servers.Add(proc);
                p.Addresses.Add($"127.0.0.1:{port}");
                p._metricsPorts.Add(metrics);
            }
            // Ready when every node answers on its metrics port (and, in a fleet, sees the others).
            var wait = Stopwatch.StartNew();
            while (wait.ElapsedMilliseconds < 20_000)
            {
                if (p._servers.Any(s => s.HasExited)) throw new InvalidOperationException("a server exited at start");
                var texts = p._metricsPorts.Select(Scrape).ToArray();
                if (texts.All(t => t.Length > 0) && (nodes == 1 || texts.All(t => Gauge(t, "morrowcrate_directory_nodes") >= nodes - 1))) break;
                Thread.Sleep(200);
            }
            return p;
        }
        catch { p.Dispose(); throw; }
    }

    /// <summary>Starts the plain relay (this executable's <c>raw-server</c>) on <paramref name="port"/>.</summary>
    public static ServerProcesses StartRawRelay(int roomSize, int port, string cpus = "")
    {
        var p = new ServerProcesses(true);
        string self = Environment.ProcessPath!;
        string args = $"raw-server --port {port} --room-size {roomSize}";
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") args = $"\"{typeof(RawRelay).Assembly.Location}\" {args}";
        var start = Pinned(self, args, cpus);
        start.RedirectStandardInput = start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        var proc = Process.Start(start)
                   ?? throw new InvalidOperationException("cannot start the plain relay");
        p._servers.Add(proc);
        string? line = proc.StandardOutput.ReadLine();
        if (line is null || !line.StartsWith("ready ", StringComparison.Ordinal)) { p.Dispose(); throw new InvalidOperationException("the plain relay did not start: " + line); }
        p.Addresses.Add("127.0.0.1:" + line[6..]);
        return p;
    }

    private void StartRedis(int port)
    {
        _redisDir = Directory.CreateTempSubdirectory("morrowcrate-load-redis").FullName;
        _redis = Process.Start(new ProcessStartInfo("redis-server", $"--port {port} --bind 127.0.0.1 --save \"\" --appendonly no --dir {_redisDir}")
        { RedirectStandardOutput = true, UseShellExecute = false }) ?? throw new InvalidOperationException("cannot start redis-server");
        var wait = Stopwatch.StartNew();
        while (wait.ElapsedMilliseconds < 5000)
        {
            try { using var c = new TcpClient("127.0.0.1", port); return; }
            catch (SocketException) { Thread.Sleep(50); }
        }
        throw new InvalidOperationException("redis-server did not start");
    }

    /// <summary>Kills node <paramref name="n"/> outright (SIGKILL), as a crash or power loss would.</summary>
    public void KillNode(int n)
    {
        var s = _servers[n];
        if (!s.HasExited) { s.Kill(); s.WaitForExit(); }
    }

    /// <summary>User plus system CPU of every server process, in ms.</summary>
    public double CpuMs() => _servers.Sum(s => s.HasExited ? 0 : ProcessCpuMs(s.Id));

    /// <summary>What the servers counted so far: datagrams in and out, bytes out, relay latency buckets, and (room servers) kicks.</summary>
    public (long In, long Out, long BytesOut, long[] Latency, long Kicks) Stats()
    {
        long din = 0, dout = 0, bout = 0, kicks = 0;
        var latency = new long[LatencyRecorder.BucketCount];
        if (_raw)
        {
            var proc = _servers[0];
            proc.StandardInput.WriteLine("stats");
            proc.StandardInput.Flush();
            string line = proc.StandardOutput.ReadLine() ?? "";
            var parts = line.Split(' ');
            if (parts.Length == 5 && parts[0] == "stats")
            {
                din = long.Parse(parts[1], CultureInfo.InvariantCulture);
                dout = long.Parse(parts[2], CultureInfo.InvariantCulture);
                bout = long.Parse(parts[3], CultureInfo.InvariantCulture);
                var counts = parts[4].Split(',');
                for (int i = 0; i < counts.Length && i < latency.Length; i++) latency[i] = long.Parse(counts[i], CultureInfo.InvariantCulture);
            }
            return (din, dout, bout, latency, 0);
        }
        foreach (int port in _metricsPorts)
        {
            string text = Scrape(port);
            din += (long)Sum(text, "morrowcrate_datagrams_received_total");
            dout += (long)Sum(text, "morrowcrate_datagrams_sent_total");
            bout += (long)Sum(text, "morrowcrate_bytes_sent_total");
            kicks += (long)Sum(text, "morrowcrate_kicked_total");
            var part = LatencyOf(text);
            for (int i = 0; i < latency.Length; i++) latency[i] += part[i];
        }
        return (din, dout, bout, latency, kicks);
    }

    private static string Scrape(int port)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
            return http.GetStringAsync($"http://127.0.0.1:{port}/metrics").GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return ""; }
    }

    [GeneratedRegex(@"^(\w+)(\{[^}]*\})? ([0-9.eE+-]+)$", RegexOptions.Multiline)]
    private static partial Regex Sample();

    /// <summary>Sum of every sample of <paramref name="name"/> (all its labels: loops, reasons).</summary>
    private static double Sum(string text, string name)
    {
        double total = 0;
        foreach (System.Text.RegularExpressions.Match m in Sample().Matches(text))
            if (m.Groups[1].Value == name) total += double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        return total;
    }

    private static double Gauge(string text, string name) => Sum(text, name);

    [GeneratedRegex(@"^morrowcrate_relay_latency_seconds_bucket\{([^}]*)\} (\d+)$", RegexOptions.Multiline)]
    private static partial Regex Bucket();

    /// <summary>
    /// The relay latency histogram of one node in <see cref="LatencyRecorder"/> buckets: each
    /// Prometheus bucket's count is put at its upper edge, per loop, then summed.
    /// </summary>
    private static long[] LatencyOf(string text)
    {
        var counts = new long[LatencyRecorder.BucketCount];
        var previous = new Dictionary<string, long>();
        foreach (System.Text.RegularExpressions.Match m in Bucket().Matches(text))
        {
            string labels = m.Groups[1].Value;
            var le = Regex.Match(labels, @"le=""([^""]+)""").Groups[1].Value;
            string loop = Regex.Replace(labels, @",?le=""[^""]+""", "");
            double edge = le == "+Inf" ? double.PositiveInfinity : double.Parse(le, CultureInfo.InvariantCulture) * 1000;
            long cumulative = long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            long before = previous.GetValueOrDefault(loop);
            previous[loop] = cumulative;
            int bucket = LatencyRecorder.BucketCount - 1;
            for (int b = 0; b < LatencyRecorder.BucketCount; b++) if (LatencyRecorder.UpperMs(b) >= edge - 1e-9) { bucket = b; break; }
            counts[bucket] += cumulative - before;
        }
        return counts;
    }

    /// <summary>User plus system CPU of a process in milliseconds (Linux).</summary>
    public static double ProcessCpuMs(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // After the command: utime and stime are fields 14 and 15 of the whole line.
            long utime = long.Parse(fields[11], CultureInfo.InvariantCulture), stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
            return (utime + stime) * 10.0; // clock ticks of 10 ms
        }
        catch (IOException) { return 0; }
    }

    public void Dispose()
    {
        lock (Live) Live.Remove(this);
        foreach (var s in _servers)
        {
            try
            {
                if (_raw && !s.HasExited) { s.StandardInput.Close(); if (!s.WaitForExit(2000)) s.Kill(); }
                else if (!s.HasExited) { s.Kill(); s.WaitForExit(); }
            }
            catch (InvalidOperationException) { }
            s.Dispose();
        }
        _servers.Clear();
        if (_redis is { HasExited: false }) { _redis.Kill(); _redis.WaitForExit(); }
        _redis?.Dispose();
        if (_redisDir is not null) try { Directory.Delete(_redisDir, true); } catch (IOException) { }
    }
}
