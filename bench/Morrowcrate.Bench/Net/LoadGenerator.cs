using System.Diagnostics;
using System.Globalization;
using System.Net;
using LiteNetLib;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Bench.Net;

/// <summary>
/// Load generator: N headless clients over loopback UDP in rooms of R, each streaming one object
/// at a rate and sending calls, against the room server ("relay") or against a plain LiteNetLib
/// relay that forwards every message as its own datagram ("raw"). Reports one-way latency from the
/// sender's send to the receiver's dispatch, server thread CPU, traffic per client and losses.
/// </summary>
/// <remarks>usage: netload [--mode relay|raw] [--clients 1000] [--room-size 10] [--rate 20] [--calls 2]
/// [--seconds 15] [--warmup 3] [--threads 6] [--payload 100] [--flush-ms 5]</remarks>
public static class LoadGenerator
{
    public sealed record Settings
    {
        public string Mode { get; init; } = "relay";
        public int Clients { get; init; } = 1000;
        public int RoomSize { get; init; } = 10;
        public int Rate { get; init; } = 20;
        public double Calls { get; init; } = 2;
        public double Seconds { get; init; } = 15;
        public double Warmup { get; init; } = 3;
        public int Threads { get; init; } = 6;
        public int Payload { get; init; } = 100;
        public double FlushMs { get; init; } = 5;
        /// <summary>Send streams in the room's slot before a server tick (what the engine binding does).</summary>
        public bool Aligned { get; init; } = true;
        /// <summary>Run this server executable as a child process instead of a server thread in this process.</summary>
        public string? ServerExe { get; init; }
        public int Port { get; init; } = 5099;
        /// <summary>"raw": a timestamp and padding to the payload size; "player": the eleven values of a player character through the engine's state writer.</summary>
        public string Stream { get; init; } = "raw";
        /// <summary>Server loops (rooms spread over that many threads and ports).</summary>
        public int Loops { get; init; } = 1;
        /// <summary>Players per loop passed to a server process (0 = no limit).</summary>
        public int Capacity { get; init; }
    }

    public sealed record Result(Settings Settings, double P50, double P99, double P999, double Max, double CallP99, double ServerCpuPercent,
        double DatagramsOutPerClient, double BytesOutPerClient, double DatagramsInPerClient, double ReceivedRatio, int Disconnects, long Messages, double Seconds);

    public static int Run(string[] args)
    {
        var s = new Settings();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            double d() => double.Parse(v, CultureInfo.InvariantCulture);
            s = args[i] switch
            {
                "--mode" => s with { Mode = v },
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
                "--loops" => s with { Loops = (int)d() },
                "--capacity" => s with { Capacity = (int)d() },
                "--aligned" => s with { Aligned = v == "1" || v == "true" },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        if (s.Loops > 1 && s.ServerExe is null) throw new ArgumentException("--loops above 1 needs --server-exe (the dedicated server runs the loops).");
        var r = s.Mode == "raw" ? RawRelay.Run(s) : RunRelay(s);
        Print(r);
        return 0;
    }

    public static void Print(Result r)
    {
        var s = r.Settings;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"mode={s.Mode} clients={s.Clients} room={s.RoomSize} rate={s.Rate}Hz calls={s.Calls}/s flush={s.FlushMs}ms loops={s.Loops} aligned={(s.Mode == "raw" ? "-" : s.Aligned ? "yes" : "no")} threads={s.Threads} payload={(s.Stream == "player" ? "player" : s.Payload + "B")} | " +
            $"stream latency p50={r.P50:F2}ms p99={r.P99:F2}ms p99.9={r.P999:F2}ms max={r.Max:F1}ms | call p99={r.CallP99:F2}ms | server cpu={r.ServerCpuPercent:F0}% | " +
            $"per client down {r.DatagramsOutPerClient:F0} batches/s {r.BytesOutPerClient / 1000:F1} KB/s, up {r.DatagramsInPerClient:F0} dgram/s | received {r.ReceivedRatio:P2} | disconnects {r.Disconnects} | msgs {r.Messages} in {r.Seconds:F1}s"));
    }

    /// <summary>Makes UDP client transports (redirects included) and keeps them for the traffic counts.</summary>
    private sealed class CountingFactory(System.Collections.Concurrent.ConcurrentBag<UdpClientTransport> made) : IClientTransportFactory
    {
        public IClientTransport CreateClient(string address)
        {
            var t = new UdpClientTransport(address, 15_000);
            made.Add(t);
            return t;
        }
    }

    /// <summary>
    /// The relay latency histogram of a server process, from its metrics endpoint, as counts in
    /// <see cref="LatencyRecorder"/> buckets (each Prometheus bucket's count put at its upper edge).
    /// </summary>
    internal static long[] ScrapeLatency(int metricsPort)
    {
        var counts = new long[LatencyRecorder.BucketCount];
        if (metricsPort <= 0) return counts;
        string text;
        try { using var http = new System.Net.Http.HttpClient(); text = http.GetStringAsync($"http://127.0.0.1:{metricsPort}/metrics").GetAwaiter().GetResult(); }
        catch (System.Net.Http.HttpRequestException) { return counts; }
        long previous = 0;
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, @"^morrowcrate_relay_latency_seconds_bucket\{le=""([^""]+)""\} (\d+)$", System.Text.RegularExpressions.RegexOptions.Multiline))
        {
            double le = m.Groups[1].Value == "+Inf" ? double.PositiveInfinity : double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 1000;
            long cumulative = long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            int bucket = LatencyRecorder.BucketCount - 1;
            for (int b = 0; b < LatencyRecorder.BucketCount; b++) if (LatencyRecorder.UpperMs(b) >= le - 1e-9) { bucket = b; break; }
            counts[bucket] += cumulative - previous;
            previous = cumulative;
        }
        return counts;
    }

    /// <summary>User plus system CPU of a process in milliseconds (Linux).</summary>
    internal static double ProcessCpuMs(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the command: state is field 3; utime and stime are fields 14 and 15 (1-based, whole line).
        long utime = long.Parse(fields[11], CultureInfo.InvariantCulture), stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (utime + stime) * 10.0; // clock ticks of 10 ms
    }

    // ---- our server ----------------------------------------------------------------------

    private sealed class LoadClient : ISessionListener
    {
        public required NetClient Net;
        public required int Index;
        public int ViewId;
        public double NextStreamMs, NextCallMs;
        public bool Asked;
        public LatencyHistogram Streams = null!, Calls = null!;
        public long Received;
        public bool Measuring;
        public int Disconnects;
        public readonly Morrowcrate.Platform.Networking.StreamHistory History = new();
        public int Updates;

        public void OnServerDisconnected(RefusalCode code, string reason) { Disconnects++; Reasons.Add($"disconnected {code}: {reason}"); }
        public void OnServerConnectFailed(RefusalCode code, string message) { Disconnects++; Reasons.Add($"connect failed {code}: {message}"); }
        public static readonly System.Collections.Concurrent.ConcurrentBag<string> Reasons = new();

        public void OnStream(int viewId, NetPlayer? sender, ReadOnlySpan<byte> payload, double serverTimeMs)
        {
            if (!Measuring || payload.Length < 9 || payload[0] != ValueCodec.TLong) return;
            long sent = BitConverter.ToInt64(payload[1..9]);
            Streams.Record(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            Received++;
        }

        public void OnCall(in ReceivedCall call)
        {
            if (!Measuring || call.Arguments.Length == 0 || call.Arguments[0] is not long sent) return;
            Calls.Record(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
        }
    }

    private static Result RunRelay(Settings s)
    {
        var stop = new CancellationTokenSource();
        double serverCpuStart = 0, serverCpuEnd = 0;
        bool measuring = false, measured = false;
        var tickTimes = new LatencyHistogram();
        var pauseBefore = GC.GetTotalPauseDuration();
        TimedTransport? transport = null;
        RoomServer? server = null;
        Thread? serverThread = null;
        Process? child = null;
        int port, metricsPort = 0;
        if (s.ServerExe is not null)
        {
            // The real dedicated server in its own process; its CPU comes from /proc.
            port = s.Port;
            metricsPort = port + s.Loops + 10;
            child = Process.Start(new ProcessStartInfo(s.ServerExe, $"--port {port} --bind 127.0.0.1 --quiet --stats-s 0 --loops {s.Loops} --capacity {s.Capacity} --metrics-port {metricsPort} --flush-ms {s.FlushMs.ToString(CultureInfo.InvariantCulture)}")
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            Thread.Sleep(1500);
            if (child.HasExited) throw new InvalidOperationException("the server did not start: " + child.StandardError.ReadToEnd());
        }
        else
        {
            var udp = new UdpServerTransport(0, IPAddress.Loopback, s.Clients + 100);
            transport = new TimedTransport(udp);
            server = new RoomServer(transport, new ServerOptions
            {
                FlushIntervalMs = s.FlushMs,
                StatsLogIntervalMs = 0,
                MaxPeers = s.Clients + 100,
                Limits = new NetLimits { MessagesPerSecond = 10_000, MessageBurst = 20_000 },
            }, NullServerLog.Instance);
            server.Start();
            port = udp.Port;
            var srv = server;
            serverThread = new Thread(() =>
            {
                bool wasMeasuring = false;
                while (!stop.IsCancellationRequested)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    srv.Tick();
                    if (measuring) tickTimes.Record(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    if (measuring != wasMeasuring)
                    {
                        if (measuring) serverCpuStart = ThreadCpu.NowMs(); else { serverCpuEnd = ThreadCpu.NowMs(); measured = true; }
                        wasMeasuring = measuring;
                    }
                    double wait = srv.MsUntilFlush;
                    if (wait > 0) Thread.Sleep(1); else udp.WaitForData(1);
                }
            }) { Name = "room server", IsBackground = true, Priority = ThreadPriority.AboveNormal };
            serverThread.Start();
        }

        var clients = new LoadClient[s.Clients];
        var byThread = new List<LoadClient>[s.Threads];
        for (int t = 0; t < s.Threads; t++) byThread[t] = new();
        for (int i = 0; i < s.Clients; i++)
        {
            clients[i] = new LoadClient { Net = new NetClient(new ClientOptions { Nickname = "load" + i }), Index = i };
            byThread[i % s.Threads].Add(clients[i]);
        }
        var pad = new byte[Math.Max(0, s.Payload - 9 - 3)];
        var total = Stopwatch.StartNew();
        double measureStart = 0, measureEnd = 0;
        var transports = new System.Collections.Concurrent.ConcurrentBag<UdpClientTransport>();
        var factory = new CountingFactory(transports);
        var threads = new Thread[s.Threads];
        var histograms = new (LatencyHistogram Streams, LatencyHistogram Calls)[s.Threads];
        var ready = new CountdownEvent(s.Clients);
        for (int t = 0; t < s.Threads; t++)
        {
            int ti = t;
            histograms[t] = (new LatencyHistogram(), new LatencyHistogram());
            threads[t] = new Thread(() =>
            {
                var mine = byThread[ti];
                var w = new WireWriter(256);
                var playerWriter = new Morrowcrate.Platform.Networking.StateWriter();
                foreach (var c in mine) { c.Streams = histograms[ti].Streams; c.Calls = histograms[ti].Calls; }
                // Spread connects so the server is not flooded at once.
                foreach (var c in mine) c.Net.Connect(factory, $"127.0.0.1:{port}", "eu");
                var rng = new Random(ti);
                while (!stop.IsCancellationRequested)
                {
                    double now = total.Elapsed.TotalMilliseconds;
                    foreach (var c in mine)
                    {
                        c.Net.Poll();
                        c.Net.Dispatch(c);
                        c.Measuring = measuring;
                        if (c.Net.State == ClientState.Connected && !c.Asked)
                        {
                            int leader = c.Index - c.Index % s.RoomSize;
                            if (c.Index == leader) { c.Net.HostRoom(new RoomSettings { Name = "load" + leader, MaxPlayers = (byte)s.RoomSize }); c.Asked = true; }
                            else if (clients[leader].Net.InRoom) { c.Net.EnterRoom("load" + leader); c.Asked = true; }
                        }
                        if (c.Net.InRoom)
                        {
                            if (c.ViewId == 0 && c.Net.TryTakeViewIds(1, out int id))
                            {
                                c.ViewId = id;
                                c.Net.SendInstantiate(id, 1, false, "Player", default, System.Numerics.Quaternion.Identity, 0, []);
                                c.NextStreamMs = now + rng.NextDouble() * 1000.0 / s.Rate;
                                c.NextCallMs = now + rng.NextDouble() * 1000.0 / Math.Max(0.001, s.Calls);
                                ready.Signal();
                            }
                            if (c.ViewId != 0 && now >= c.NextStreamMs)
                            {
                                double interval = 1000.0 / s.Rate;
                                double until = s.Aligned ? c.Net.MsUntilNextSendSlot(interval) : interval;
                                c.NextStreamMs = now + (until < interval / 2 ? until + interval : until);
                                if (s.Stream == "player")
                                {
                                    // What a running player's character streams: position, rotation, name, look target,
                                    // team, animations, weapon, movement kind, spawn protection.
                                    int u = c.Updates++;
                                    var sw = playerWriter;
                                    sw.Begin(c.History);
                                    sw.WriteValue(Stopwatch.GetTimestamp()); // changes every update: never a repeat
                                    sw.WritePosition(new System.Numerics.Vector3(10 + u * 0.05f, 2, 30 - u * 0.03f));
                                    sw.WriteRotation(System.Numerics.Quaternion.CreateFromYawPitchRoll(u * 0.01f, 0, 0));
                                    sw.Write("load" + c.Index + " [3]");
                                    sw.WritePosition(new System.Numerics.Vector3(10 + u * 0.05f, 3.6f, 31 - u * 0.03f));
                                    sw.WriteRotation(System.Numerics.Quaternion.CreateFromYawPitchRoll(u * 0.01f, 0.1f, 0));
                                    sw.Write("SWAT");
                                    sw.Write(u % 40 < 30 ? "Run" : "Idle");
                                    sw.Write("Null");
                                    sw.Write("AK47");
                                    sw.Write("Running");
                                    sw.Write(false);
                                    sw.End();
                                    c.Net.SendStream(c.ViewId, sw.Wire.Span);
                                }
                                else
                                {
                                    w.Reset();
                                    ValueCodec.Write(w, Stopwatch.GetTimestamp());
                                    ValueCodec.Write(w, pad);
                                    c.Net.SendStream(c.ViewId, w.Span);
                                }
                            }
                            if (s.Calls > 0 && c.ViewId != 0 && now >= c.NextCallMs)
                            {
                                c.NextCallMs += 1000.0 / s.Calls;
                                c.Net.SendCall(c.ViewId, CallTarget.Others, 0, "Shot", [Stopwatch.GetTimestamp()]);
                            }
                        }
                        c.Net.Flush();
                    }
                    Thread.Sleep(1);
                }
            }) { Name = "load clients " + t, IsBackground = true };
            threads[t].Start();
        }

        if (!ready.Wait(TimeSpan.FromSeconds(60))) Console.WriteLine($"warning: only {s.Clients - ready.CurrentCount} of {s.Clients} clients reached their rooms");
        Thread.Sleep(TimeSpan.FromSeconds(s.Warmup));
        measureStart = total.Elapsed.TotalMilliseconds;
        long d0 = transports.Sum(t => t.DatagramsReceived), b0 = transports.Sum(t => t.BytesReceived);
        long in0 = server?.Counters.DatagramsIn ?? 0;
        double procCpu0 = child is null ? 0 : ProcessCpuMs(child.Id);
        double selfCpu0 = ProcessCpuMs(Environment.ProcessId);
        var latency0 = server?.RelayLatency.Snapshot() ?? ScrapeLatency(metricsPort);
        measuring = true;
        if (transport is not null) transport.Enabled = true;
        Thread.Sleep(TimeSpan.FromSeconds(s.Seconds));
        if (transport is not null) transport.Enabled = false;
        measuring = false;
        measureEnd = total.Elapsed.TotalMilliseconds;
        long d1 = transports.Sum(t => t.DatagramsReceived), b1 = transports.Sum(t => t.BytesReceived);
        long in1 = server?.Counters.DatagramsIn ?? 0;
        double selfCpu1 = ProcessCpuMs(Environment.ProcessId);
        var latency1 = server?.RelayLatency.Snapshot() ?? ScrapeLatency(metricsPort);
        if (child is not null) { serverCpuStart = procCpu0; serverCpuEnd = ProcessCpuMs(child.Id); measured = true; }
        var deadline = Stopwatch.StartNew();
        while (!measured && deadline.ElapsedMilliseconds < 2000) Thread.Sleep(5);
        Thread.Sleep(300);
        stop.Cancel();
        foreach (var t in threads) t.Join();
        serverThread?.Join();

        var streams = new LatencyHistogram();
        var calls = new LatencyHistogram();
        foreach (var h in histograms) { streams.Add(h.Streams); calls.Add(h.Calls); }
        double secs = (measureEnd - measureStart) / 1000.0;
        long received = clients.Sum(c => c.Received);
        double expected = (double)s.Clients * (s.RoomSize - 1) * s.Rate * secs;
        int disconnects = clients.Sum(c => c.Disconnects);
        foreach (var c in clients) c.Net.Dispose();
        server?.Dispose();
        if (child is not null) { child.Kill(); child.WaitForExit(); }
        if (transport is not null) Console.WriteLine(transport.Report((measureEnd - measureStart) / 1000.0));
        foreach (var g in LoadClient.Reasons.GroupBy(x => x)) Console.WriteLine($"{g.Count()} x {g.Key}");
        var added = latency1.Zip(latency0, (a, b) => a - b).ToArray();
        double windowMs = measureEnd - measureStart;
        double generatorCpu = (selfCpu1 - selfCpu0 - (child is null ? serverCpuEnd - serverCpuStart : 0)) / windowMs * 100;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server-added (receive to send, measured in the server{(child is null ? "" : ", from its metrics buckets: upper edges")}): p50={LatencyRecorder.Percentile(added, 0.5):F3}ms p99={LatencyRecorder.Percentile(added, 0.99):F3}ms p99.9={LatencyRecorder.Percentile(added, 0.999):F3}ms over {added.Sum():N0} frames | load generator cpu={generatorCpu:F0}%"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server tick p50={tickTimes.Percentile(0.5):F2}ms p99={tickTimes.Percentile(0.99):F2}ms max={tickTimes.MaxMs:F1}ms; GC pauses {(GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds:F0} ms total, gen0/1/2 {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}"));
        return new Result(s, streams.Percentile(0.5), streams.Percentile(0.99), streams.Percentile(0.999), streams.MaxMs, calls.Percentile(0.99),
            (serverCpuEnd - serverCpuStart) / (measureEnd - measureStart) * 100,
            (d1 - d0) / secs / s.Clients, (b1 - b0) / secs / s.Clients, child is null ? (in1 - in0) / secs / s.Clients : double.NaN,
            received / expected, disconnects, received, secs);
    }
}
