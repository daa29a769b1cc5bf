using System.Diagnostics;
using System.Globalization;
using System.Net;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Bench.Net;

/// <summary>
/// Load generator: N clients over loopback UDP in rooms of R, each streaming one object at a rate
/// and sending calls to the others, against dedicated room servers in their own processes ("relay":
/// one node, or several sharing a private Redis room directory) and against a plain LiteNetLib relay
/// in its own process that forwards every message as its own datagram ("raw"). The clients are
/// multiplexed on a few threads that wait on all their sockets at once. Reports one-way latency from
/// the sender's send to the receiver's dispatch, the time the server itself added (measured in the
/// server), server and generator CPU, how long the generator's own passes took, traffic and losses.
/// </summary>
/// <remarks>usage: netload [--mode relay|raw|both] [--repeat 1] [--clients 1000] [--room-size 10] [--rate 20]
/// [--calls 2] [--seconds 15] [--warmup 3] [--threads 3] [--payload 100] [--stream raw|player] [--nodes 1]
/// [--loops 0 (the server's default)] [--capacity 1000] [--server-exe PATH] [--in-process] [--port 20000]
/// [--aligned true] [--decode times|full] [--server-cpus LIST] [--ack frame|send]
/// Ports: node n's loops from PORT + 20 n, metrics from PORT + 20 nodes, Redis and the plain relay after them
/// (three nodes use PORT .. PORT+64); every repetition uses the same ports.</remarks>
public static class LoadGenerator
{
    public sealed record Settings
    {
        public string Mode { get; init; } = "relay";
        public int Repeat { get; init; } = 1;
        public int Clients { get; init; } = 1000;
        public int RoomSize { get; init; } = 10;
        public int Rate { get; init; } = 20;
        public double Calls { get; init; } = 2;
        public double Seconds { get; init; } = 15;
        public double Warmup { get; init; } = 3;
        /// <summary>Client threads; three wake less often than six on the same cores and cost about 15 % less CPU.</summary>
        public int Threads { get; init; } = 3;
        public int Payload { get; init; } = 100;
        /// <summary>The send grid the server announces (its --flush-ms); aligned clients stream in their room's slot of it.</summary>
        public double FlushMs { get; init; } = 5;
        /// <summary>Send streams in the room's slot before a server tick (what the engine binding does).</summary>
        public bool Aligned { get; init; } = true;
        public string ServerExe { get; init; } = DefaultServerExe();
        /// <summary>Run the room server on a thread of this process (with a timing transport) instead of the dedicated server.</summary>
        public bool InProcess { get; init; }
        public int Port { get; init; } = 20000;
        /// <summary>"raw": a timestamp and padding to the payload size; "player": the eleven values of a player character through the engine's state writer.</summary>
        public string Stream { get; init; } = "raw";
        /// <summary>Server nodes (processes); above 1 they share a private redis-server as their room directory.</summary>
        public int Nodes { get; init; } = 1;
        /// <summary>Loops per node (0 = the server's default, one per core).</summary>
        public int Loops { get; init; }
        /// <summary>Players per loop passed to the servers (0 = no limit).</summary>
        public int Capacity { get; init; } = 1000;
        /// <summary>The servers' batch hold (--hold-ms); negative: the server's default.</summary>
        public double HoldMs { get; init; } = -1;
        /// <summary>"times": clients read only the send time of each state update and walk over the rest; "full": they decode every update as the game does.</summary>
        public string Decode { get; init; } = "times";
        /// <summary>CPUs the server processes are pinned to (a taskset list such as "9-11"); empty: the generator's own.</summary>
        public string ServerCpus { get; init; } = "";
        /// <summary>"frame": what a session read is acknowledged with the next send or after a 60 Hz frame, as the game does; "send": with the next send only (at most one stream interval later).</summary>
        public string Ack { get; init; } = "frame";
    }

    public sealed record Result(Settings Settings, string Mode, double LoadAverage, double P50, double P99, double P999, double Max, double CallP99,
        double AddedP50, double AddedP99, double AddedP999, double ServerCpuPercent, double GeneratorCpuPercent, double PassP99, double PassMax, double LateP99,
        double DatagramsOutPerClient, double BytesOutPerClient, double DatagramsInPerClient, double ReceivedRatio, int Disconnects, long Kicks, long Messages, double Seconds,
        int Playing, int Refused);

    /// <summary>The dedicated server's default batch hold (its --hold-ms), used by the in-process server too.</summary>
    private const double DedicatedHoldMs = 0.25;

    private static string DefaultServerExe()
    {
        // bench/Morrowcrate.Bench/bin/<config>/net10.0 -> src/Server/bin/Release/net10.0/morrowcrate-server
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Morrowcrate.slnx"))) dir = dir.Parent;
        return dir is null ? "morrowcrate-server" : Path.Combine(dir.FullName, "src/Server/bin/Release/net10.0/morrowcrate-server");
    }

    /// <summary>
    /// Runs <c>netload</c> in a process whose collector suits thousands of clients: the server
    /// collector on three heaps with a 256 MB young generation. With the default collector the
    /// generator's heap of about 1 GB (a LiteNetLib manager and a session per client) was collected
    /// every ~150 ms in pauses of ~60 ms, which stalled every client at once.
    /// </summary>
    public static int RunWithItsGc(string[] args)
    {
        if (Environment.GetEnvironmentVariable("DOTNET_gcServer") is not null) return Run(args[1..]);
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(LoadGenerator).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_gcServer"] = "1";
        start.Environment["DOTNET_GCHeapCount"] = "3";
        start.Environment["DOTNET_GCgen0size"] = "10000000"; // hexadecimal: 256 MB
        using var child = Process.Start(start) ?? throw new InvalidOperationException("cannot start the load generator");
        // Stopping this process stops the generator, which stops its servers.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; try { Process.Start("kill", ["-TERM", child.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit(); } catch (System.ComponentModel.Win32Exception) { } });
        child.WaitForExit();
        return child.ExitCode;
    }

    public static int Run(string[] args)
    {
        var s = new Settings();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--in-process") { s = s with { InProcess = true }; continue; }
            if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value");
            string v = args[++i];
            double d() => double.Parse(v, CultureInfo.InvariantCulture);
            s = args[i - 1] switch
            {
                "--mode" => s with { Mode = v },
                "--repeat" => s with { Repeat = (int)d() },
                "--clients" => s with { Clients = (int)d() },
                "--room-size" => s with { RoomSize = (int)d() },
                "--rate" => s with { Rate = (int)d() },
                "--calls" => s with { Calls = d() },
                "--seconds" => s with { Seconds = d() },
                "--warmup" => s with { Warmup = d() },
                "--threads" => s with { Threads = (int)d() },
                "--payload" => s with { Payload = (int)d() },
                "--flush-ms" => s with { FlushMs = d() },
                "--server-exe" => s with { ServerExe = v },
                "--port" => s with { Port = (int)d() },
                "--stream" => s with { Stream = v },
                "--nodes" => s with { Nodes = (int)d() },
                "--loops" => s with { Loops = (int)d() },
                "--capacity" => s with { Capacity = (int)d() },
                "--hold-ms" => s with { HoldMs = d() },
                "--server-cpus" => s with { ServerCpus = v },
                "--ack" => v is "frame" or "send" ? s with { Ack = v } : throw new ArgumentException("--ack is frame or send"),
                "--decode" => v is "times" or "full" ? s with { Decode = v } : throw new ArgumentException("--decode is times or full"),
                "--aligned" => s with { Aligned = v == "1" || v == "true" || v == "yes" },
                _ => throw new ArgumentException($"unknown option {args[i - 1]}"),
            };
        }
        if (s.Mode is not ("relay" or "raw" or "both")) throw new ArgumentException("--mode is relay, raw or both");
        if (s.Loops > ServerProcesses.NodePorts - 1) throw new ArgumentException($"--loops is at most {ServerProcesses.NodePorts - 1} (each node has {ServerProcesses.NodePorts} ports)");
        if (s.InProcess && (s.Nodes > 1 || s.Loops > 1)) throw new ArgumentException("--in-process runs one loop of one node");
        if (!s.InProcess && s.Mode != "raw" && !File.Exists(s.ServerExe))
            throw new ArgumentException($"no dedicated server at {s.ServerExe}: build it (dotnet build src/Server -c Release) or give --server-exe");
        var results = new List<Result>();
        for (int r = 0; r < s.Repeat; r++)
        {
            // Interleaved: each repetition runs the room server and then the plain relay (the servers of one run are gone before the next starts).
            if (s.Mode != "raw") { var x = RunOnce(s, "relay"); Print(x); results.Add(x); }
            if (s.Mode != "relay") { var x = RunOnce(s, "raw"); Print(x); results.Add(x); }
        }
        if (results.Count > 1) Summary(results);
        return 0;
    }

    public static void Print(Result r)
    {
        var s = r.Settings;
        string server = r.Mode == "raw" ? "plain relay" : s.InProcess ? "room server (in process)" : $"room server x{s.Nodes} node(s), loops {(s.Loops > 0 ? s.Loops.ToString(CultureInfo.InvariantCulture) : "default")}, hold {(s.HoldMs >= 0 ? s.HoldMs.ToString(CultureInfo.InvariantCulture) : "default")}";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{server} | clients={s.Clients} room={s.RoomSize} rate={s.Rate}Hz calls={s.Calls}/s payload={(s.Stream == "player" ? "player" : s.Payload + "B")} aligned={(r.Mode == "raw" ? "-" : s.Aligned ? "yes" : "no")} load={r.LoadAverage:F1}\n" +
            $"  end-to-end stream p50={r.P50:F2} p99={r.P99:F2} p99.9={r.P999:F2} max={r.Max:F1} ms | call p99={r.CallP99:F2} ms\n" +
            $"  server-added p50={r.AddedP50:F3} p99={r.AddedP99:F3} p99.9={r.AddedP999:F3} ms | server cpu={r.ServerCpuPercent:F0}% | generator cpu={r.GeneratorCpuPercent:F0}% pass p99={r.PassP99:F2} max={r.PassMax:F1} ms, sends late p99={r.LateP99:F2} ms\n" +
            $"  per client down {r.DatagramsOutPerClient:F0} dgram/s {r.BytesOutPerClient / 1000:F1} KB/s, up {r.DatagramsInPerClient:F0} dgram/s | received {r.ReceivedRatio:P2} | playing {r.Playing}, refused at connect {r.Refused}, dropped {r.Disconnects}, kicks {r.Kicks} | msgs {r.Messages} in {r.Seconds:F1}s"));
    }

    /// <summary>Ranges over the repetitions and the room server's figures over the plain relay's (median of each).</summary>
    private static void Summary(List<Result> results)
    {
        static double Median(IEnumerable<double> v) { var a = v.Order().ToArray(); return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2; }
        // The median, then the spread (lowest-highest) over the repetitions.
        static string Range(IEnumerable<double> v) { var a = v.Order().ToArray(); return a.Length == 0 ? "-" : a[0] == a[^1] ? a[0].ToString("F2", CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{Median(a):F2} ({a[0]:F2}-{a[^1]:F2})"); }
        Console.WriteLine("summary over " + results.Count + " runs (median, then lowest-highest):");
        foreach (var g in results.GroupBy(r => r.Mode))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {g.Key}: e2e p50 {Range(g.Select(r => r.P50))} p99 {Range(g.Select(r => r.P99))} ms; server-added p99 {Range(g.Select(r => r.AddedP99))} ms; server cpu {Range(g.Select(r => r.ServerCpuPercent))} %; generator cpu {Range(g.Select(r => r.GeneratorCpuPercent))} %; received {Range(g.Select(r => r.ReceivedRatio * 100))} %; dropped {g.Sum(r => r.Disconnects)}; refused {g.Sum(r => r.Refused)}; load {Range(g.Select(r => r.LoadAverage))}"));
        var ours = results.Where(r => r.Mode == "relay").ToList();
        var raw = results.Where(r => r.Mode == "raw").ToList();
        if (ours.Count > 0 && raw.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  room server / plain relay (medians): e2e p50 {Median(ours.Select(r => r.P50)) / Median(raw.Select(r => r.P50)):F2}x, p99 {Median(ours.Select(r => r.P99)) / Median(raw.Select(r => r.P99)):F2}x, server-added p99 {Median(ours.Select(r => r.AddedP99)) / Median(raw.Select(r => r.AddedP99)):F2}x, server cpu {Median(ours.Select(r => r.ServerCpuPercent)) / Median(raw.Select(r => r.ServerCpuPercent)):F2}x"));
    }

    private static double LoadAverage()
    {
        try { return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture); }
        catch (IOException) { return double.NaN; }
    }

    /// <summary>Bytes of one steady player update (after the first, which carries every value in full).</summary>
    private static int PlayerPayloadBytes()
    {
        var w = new Morrowcrate.Platform.Networking.StateWriter();
        var h = new Morrowcrate.Platform.Networking.StreamHistory();
        int n = 0;
        for (int u = 0; u < 3; u++)
        {
            w.Begin(h);
            w.WriteValue(Stopwatch.GetTimestamp());
            w.WritePosition(new System.Numerics.Vector3(10 + u * 0.05f, 2, 30 - u * 0.03f));
            w.WriteRotation(System.Numerics.Quaternion.CreateFromYawPitchRoll(u * 0.01f, 0, 0));
            w.Write("load1 [3]");
            w.WritePosition(new System.Numerics.Vector3(10 + u * 0.05f, 3.6f, 31 - u * 0.03f));
            w.WriteRotation(System.Numerics.Quaternion.CreateFromYawPitchRoll(u * 0.01f, 0.1f, 0));
            w.Write("SWAT"); w.Write("Run"); w.Write("Null"); w.Write("AK47"); w.Write("Running"); w.Write(false);
            w.End();
            n = w.Wire.Length;
        }
        return n;
    }

    private static Result RunOnce(Settings s, string mode)
    {
        double load = LoadAverage();
        var clock = Stopwatch.StartNew();
        var shared = new LoadMeasures.Shared(s.Clients, clock);
        int threads = Math.Max(1, s.Threads);
        var measures = Enumerable.Range(0, threads).Select(_ => new LoadMeasures(shared)).ToArray();
        var clients = new LoadClient[s.Clients];
        ServerProcesses? servers = null;
        InProcessServer? inProcess = null;
        var relayClients = new List<RelayLoadClient>();
        try
        {
            if (mode == "raw")
            {
                servers = ServerProcesses.StartRawRelay(s.RoomSize, ServerProcesses.RawRelayPort(s.Port, s.Nodes), s.ServerCpus);
                var ep = UdpTransport.ParseEndPoint(servers.Addresses[0], 0);
                int stream = s.Stream == "player" ? PlayerPayloadBytes() : s.Payload;
                for (int i = 0; i < s.Clients; i++) clients[i] = new RawRelay.Client(ep, s, measures[i % threads], stream, 40);
            }
            else
            {
                List<string> addresses;
                if (s.InProcess) { inProcess = new InProcessServer(s); addresses = [$"127.0.0.1:{inProcess.Port}"]; }
                else { servers = ServerProcesses.StartRoomServers(s.ServerExe, s.Nodes, s.Loops, s.Capacity, s.HoldMs, s.Port, s.ServerCpus); addresses = servers.Addresses; }
                for (int i = 0; i < s.Clients; i++)
                {
                    int leader = i - i % s.RoomSize;
                    // Clients spread over the nodes; a room's members follow it to its node by redirect.
                    var c = new RelayLoadClient(i, leader == i ? null : relayClients[leader], addresses[i % addresses.Count], s, measures[i % threads]);
                    relayClients.Add(c);
                    clients[i] = c;
                }
            }

            Console.Error.WriteLine($"[{clock.Elapsed.TotalSeconds:F1} s] {mode}: servers up, starting {s.Clients} clients");
            var loop = new ClientLoop(clients, threads, clock);
            loop.Start();
            if (!shared.Ready.Wait(TimeSpan.FromSeconds(60 + s.Clients / 100.0)))
                Console.WriteLine($"warning: only {s.Clients - shared.Ready.CurrentCount} of {s.Clients} clients reached their rooms");
            Console.Error.WriteLine($"[{clock.Elapsed.TotalSeconds:F1} s] {s.Clients - shared.Ready.CurrentCount} clients in their rooms; warming up");
            Thread.Sleep(TimeSpan.FromSeconds(s.Warmup));

            long d0 = DatagramsReceived(relayClients), b0 = BytesReceived(relayClients);
            var st0 = servers?.Stats() ?? inProcess!.Stats();
            double serverCpu0 = servers?.CpuMs() ?? 0, selfCpu0 = ServerProcesses.ProcessCpuMs(Environment.ProcessId);
            double t0 = clock.Elapsed.TotalMilliseconds;
            int lost0 = Volatile.Read(ref shared.Lost);
            // What the playing clients should receive: each of a room's playing members hears the others.
            var rooms = relayClients.Where(c => c.Playing).GroupBy(c => c.LeaderIndex).Select(g => (long)g.Count()).ToList();
            int playing = mode == "raw" ? s.Clients : (int)rooms.Sum();
            var pause0 = GC.GetTotalPauseDuration();
            int[] gc0 = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
            inProcess?.Measure(true);
            shared.Measuring = true;
            loop.Measuring = true;
            Thread.Sleep(TimeSpan.FromSeconds(s.Seconds));
            loop.Measuring = false;
            shared.Measuring = false;
            inProcess?.Measure(false);
            double t1 = clock.Elapsed.TotalMilliseconds;
            double serverCpu1 = servers?.CpuMs() ?? 0, selfCpu1 = ServerProcesses.ProcessCpuMs(Environment.ProcessId);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  generator GC while measuring: {(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:F0} ms of pauses, collections gen0/1/2 {GC.CollectionCount(0) - gc0[0]}/{GC.CollectionCount(1) - gc0[1]}/{GC.CollectionCount(2) - gc0[2]}, heap {GC.GetTotalMemory(false) / 1e6:F0} MB"));
            var st1 = servers?.Stats() ?? inProcess!.Stats();
            long d1 = DatagramsReceived(relayClients), b1 = BytesReceived(relayClients);
            int lost = Volatile.Read(ref shared.Lost);
            Console.Error.WriteLine($"[{clock.Elapsed.TotalSeconds:F1} s] measured; stopping the clients");
            Thread.Sleep(200);
            loop.Stop();
            Console.Error.WriteLine($"[{clock.Elapsed.TotalSeconds:F1} s] clients stopped");

            double secs = (t1 - t0) / 1000.0;
            var streams = new LatencyHistogram();
            var calls = new LatencyHistogram();
            var late = new LatencyHistogram();
            var passes = new LatencyHistogram();
            foreach (var m in measures) { streams.Add(m.Streams); calls.Add(m.Calls); late.Add(m.Late); }
            foreach (var p in loop.Passes) passes.Add(p);
            long received = measures.Sum(m => m.Received);
            double expected = mode == "raw" ? (double)s.Clients * (s.RoomSize - 1) * s.Rate * secs : rooms.Sum(n => (double)n * (n - 1)) * s.Rate * secs;
            var added = st1.Latency.Zip(st0.Latency, (a, b) => a - b).ToArray();
            double serverCpu = inProcess?.CpuPercent ?? (serverCpu1 - serverCpu0) / (t1 - t0) * 100;
            double generatorCpu = (selfCpu1 - selfCpu0 - (inProcess is null ? 0 : inProcess.CpuMs)) / (t1 - t0) * 100;
            // Down: what the clients' transports took in (room server), or what the relay sent (plain relay).
            double downDgrams = mode == "raw" ? (st1.Out - st0.Out) / secs / s.Clients : (d1 - d0) / secs / s.Clients;
            double downBytes = mode == "raw" ? (st1.BytesOut - st0.BytesOut) / secs / s.Clients : (b1 - b0) / secs / s.Clients;
            foreach (var (why, n) in shared.Reasons.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {n} x {why}");
            inProcess?.Report(secs);
            return new Result(s, mode, load, streams.Percentile(0.5), streams.Percentile(0.99), streams.Percentile(0.999), streams.MaxMs, calls.Percentile(0.99),
                LatencyRecorder.Percentile(added, 0.5), LatencyRecorder.Percentile(added, 0.99), LatencyRecorder.Percentile(added, 0.999),
                serverCpu, generatorCpu, passes.Percentile(0.99), passes.MaxMs, late.Percentile(0.99),
                downDgrams, downBytes, (st1.In - st0.In) / secs / s.Clients, received / expected, lost, st1.Kicks, received, secs, playing, Volatile.Read(ref shared.Refused));
        }
        finally
        {
            foreach (var c in relayClients) lock (c.Transports) foreach (var t in c.Transports) t.Dispose();
            servers?.Dispose();
            inProcess?.Dispose();
        }
    }

    private static long DatagramsReceived(List<RelayLoadClient> clients) { long n = 0; foreach (var c in clients) lock (c.Transports) foreach (var t in c.Transports) n += t.DatagramsReceived; return n; }
    private static long BytesReceived(List<RelayLoadClient> clients) { long n = 0; foreach (var c in clients) lock (c.Transports) foreach (var t in c.Transports) n += t.BytesReceived; return n; }

    /// <summary>One room server loop on a thread of the generator, its transport timed (socket side, handlers, sends, flush).</summary>
    private sealed class InProcessServer : IDisposable
    {
        private readonly RoomServer _server;
        private readonly TimedTransport _transport;
        private readonly Thread _thread;
        private volatile bool _stop, _measuring;
        private double _cpuStart, _cpuEnd;
        public int Port { get; }

        public InProcessServer(Settings s)
        {
            var udp = new UdpServerTransport(s.Port, IPAddress.Loopback, s.Clients + 100);
            _transport = new TimedTransport(udp);
            _server = new RoomServer(_transport, new ServerOptions
            {
                FlushIntervalMs = s.FlushMs,
                StatsLogIntervalMs = 0,
                MaxPeers = s.Clients + 100,
                Capacity = s.Capacity,
                BatchHoldMs = s.HoldMs >= 0 ? s.HoldMs : DedicatedHoldMs,
            }, NullServerLog.Instance);
            _server.Start();
            Port = udp.Port;
            _thread = new Thread(() =>
            {
                bool was = false;
                while (!_stop)
                {
                    _server.Tick();
                    if (_measuring != was)
                    {
                        if (_measuring) _cpuStart = ThreadCpu.NowMs(); else _cpuEnd = ThreadCpu.NowMs();
                        was = _measuring;
                    }
                    double wait = _server.MsUntilFlush;
                    if (wait > 0) Thread.Sleep(1); else udp.WaitForData(Math.Clamp(_server.MsUntilHeldBatch, 0, 1));
                }
            }) { Name = "room server", IsBackground = true };
            _thread.Start();
        }

        private double _t0, _t1;
        public void Measure(bool on)
        {
            if (on) _t0 = Environment.TickCount64; else _t1 = Environment.TickCount64;
            _transport.Enabled = on;
            _measuring = on;
            if (!on) { var w = Stopwatch.StartNew(); while (_cpuEnd == 0 && w.ElapsedMilliseconds < 1000) Thread.Sleep(2); }
        }

        public double CpuMs => _cpuEnd - _cpuStart;
        public double CpuPercent => CpuMs / Math.Max(1, _t1 - _t0) * 100;

        public (long In, long Out, long BytesOut, long[] Latency, long Kicks) Stats() =>
            (_server.Counters.DatagramsIn, _server.Counters.DatagramsOut, _server.Counters.BytesOut, _server.RelayLatency.Snapshot(), _server.Counters.Kicks);

        public void Report(double seconds) => Console.WriteLine("  in-process server, " + _transport.Report(seconds));

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
            _server.Dispose();
        }
    }
}
