/*
 * Copies running totals from the loops and the fleet link into Prometheus metrics whenever a
 * scrape asks. The constructor creates the metrics in a registry of their own, hooks Collect to
 * run before each collection, then starts the HTTP listener. Collect walks the servers by
 * position, which becomes the loop label, and then adds the figures of the node and its directory.
 * Two things are remembered between scrapes, the latency counts already handed over and the player
 * series last shown, and Collect touches both only under the lock.
 */
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Wire;
using Morrowcrate.Server.Fleet;
using Prometheus;

namespace Morrowcrate.Server.Metrics;

/// <summary>
/// Serves the node's figures as Prometheus text on http://BIND:PORT/metrics. Values are read from
/// the loops' counters when scraped, so the loops pay nothing per message for them.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    /// <summary>Bucket edges of the relay latency, in seconds (edges of <see cref="LatencyRecorder"/> buckets).</summary>
    public static readonly double[] LatencyBuckets = [0.00005, 0.0001, 0.00025, 0.0004, 0.0005, 0.0006, 0.00075, 0.001, 0.00125, 0.0015, 0.002, 0.003, 0.005, 0.0075, 0.01, 0.02, 0.05, 0.1, 0.2];

    private readonly ServerGroup _server;
    /// <summary>
    /// Null when the node runs without a shared room directory; the directory gauges then show up =
    /// 1 and zero nodes and rooms.
    /// </summary>
    private readonly RedisFleetLink? _fleet;
    private readonly MetricServer _http;
    /// <summary>
    /// Bucket counts already given to the histogram, as [loop][bucket]. Collect indexes the rows by
    /// position in Servers, so there must be a row for each server.
    /// </summary>
    private readonly long[][] _latencySeen;
    /// <summary>
    /// Serialises scrapes. Two running at once could work out the same latency difference and
    /// observe it twice.
    /// </summary>
    private readonly object _gate = new();

    private readonly Gauge _rooms, _players, _connections, _capacity, _draining, _directoryUp, _directoryNodes, _directoryRooms;
    private readonly Counter _datagramsIn, _datagramsOut, _bytesIn, _bytesOut, _redirects, _refused, _kicked, _dropped, _streams, _calls;
    private readonly Counter _directoryFailures, _directoryIgnored, _directoryConflicts, _refusedCalls;
    /// <summary>
    /// A gauge rather than a counter, because the figure covers one stay and so can start again
    /// lower, and its series are removed when players go.
    /// </summary>
    private readonly Gauge _playerRefused;
    /// <summary>The player label sets shown at the last scrape, so players who left are taken off.</summary>
    private HashSet<(string Loop, string Room, string Player)> _shownPlayers = new();
    private readonly Histogram _latency;

    /// <summary>
    /// Collect may run as soon as the listener starts, so every metric and the latency rows must be
    /// set before the last lines here.
    /// </summary>
    public ServerMetrics(ServerGroup server, RedisFleetLink? fleet, string bind, int port)
    {
        _server = server;
        _fleet = fleet;
        // A registry of its own keeps these series apart from the process-wide default one and
        // from other instances.
        Registry = Prometheus.Metrics.NewCustomRegistry();
        var f = Prometheus.Metrics.WithCustomRegistry(Registry);
        string[] loop = ["loop"];
        _rooms = f.CreateGauge("morrowcrate_rooms", "Rooms open on this loop.", loop);
        _players = f.CreateGauge("morrowcrate_players", "Players connected to this loop (hello done).", loop);
        _connections = f.CreateGauge("morrowcrate_connections", "Connections of this loop, including those not yet greeted.", loop);
        _capacity = f.CreateGauge("morrowcrate_capacity", "Players this loop takes before sending newcomers elsewhere (0 = no limit).", loop);
        _draining = f.CreateGauge("morrowcrate_draining", "1 while the node drains before shutdown.");
        _datagramsIn = f.CreateCounter("morrowcrate_datagrams_received_total", "Datagrams received.", loop);
        _datagramsOut = f.CreateCounter("morrowcrate_datagrams_sent_total", "Datagrams (batches) sent.", loop);
        _bytesIn = f.CreateCounter("morrowcrate_bytes_received_total", "Payload bytes received.", loop);
        _bytesOut = f.CreateCounter("morrowcrate_bytes_sent_total", "Payload bytes sent.", loop);
        _streams = f.CreateCounter("morrowcrate_streams_relayed_total", "State updates relayed (counted once per update, not per receiver).", loop);
        _calls = f.CreateCounter("morrowcrate_calls_relayed_total", "Remote calls relayed (once per call).", loop);
        _redirects = f.CreateCounter("morrowcrate_redirects_total", "Clients sent to another loop or node.", loop);
        _refused = f.CreateCounter("morrowcrate_refused_total", "Connections refused at hello, by reason.", "loop", "reason");
        _kicked = f.CreateCounter("morrowcrate_kicked_total", "Connections dropped for a fault, by reason.", "loop", "reason");
        _dropped = f.CreateCounter("morrowcrate_dropped_messages_total", "Messages dropped while their sender stays, by reason.", "loop", "reason");
        _refusedCalls = f.CreateCounter("morrowcrate_refused_calls_total", "Calls the rooms' rules refused (hits the server did not believe), by reason.", "loop", "reason");
        _playerRefused = f.CreateGauge("morrowcrate_player_refused_calls", "Calls the rules refused of each player now in a room, in its current stay.", "loop", "room", "player");
        _latency = f.CreateHistogram("morrowcrate_relay_latency_seconds", "Time from the pass that read a datagram to the flush that sent the batch carrying what it caused.",
            new HistogramConfiguration { Buckets = LatencyBuckets });
        _directoryUp = f.CreateGauge("morrowcrate_directory_up", "1 while the shared room directory answers (1 also without one).");
        _directoryNodes = f.CreateGauge("morrowcrate_directory_nodes", "Other nodes of the fleet seen alive.");
        _directoryRooms = f.CreateGauge("morrowcrate_directory_remote_rooms", "Rooms other nodes host, as listed here.");
        _directoryFailures = f.CreateCounter("morrowcrate_directory_failures_total", "Directory operations that failed.");
        _directoryIgnored = f.CreateCounter("morrowcrate_directory_ignored_entries_total", "Other nodes' directory entries ignored as broken or over a limit.");
        _directoryConflicts = f.CreateCounter("morrowcrate_directory_name_conflicts_total", "Rooms opened while the directory was out whose name another node holds.");
        _latencySeen = server.Loops.Select(_ => new long[LatencyRecorder.BucketCount]).ToArray();
        Registry.AddBeforeCollectCallback(Collect);
        // HttpListener prefixes write "every address" as "+", so the socket wildcards are
        // translated; any other bind value is passed on as the host. The path needs its closing
        // slash for the same reason.
        _http = new MetricServer(bind is "0.0.0.0" or "::" ? "+" : bind, port, "metrics/", Registry);
        _http.Start();
    }

    /// <summary>
    /// Collecting from this registry directly also runs Collect, and so moves the latency counts on
    /// just as an HTTP scrape does.
    /// </summary>
    public CollectorRegistry Registry { get; }

    private void Collect()
    {
        lock (_gate)
        {
            var shown = new HashSet<(string, string, string)>();
            int i = 0;
            foreach (var s in _server.Servers)
            {
                string l = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var c = s.Counters;
                _rooms.WithLabels(l).Set(s.RoomCount);
                _players.WithLabels(l).Set(s.Players);
                _connections.WithLabels(l).Set(s.PeerCount);
                _capacity.WithLabels(l).Set(s.Options.Capacity);
                // IncTo raises a counter to the given total and leaves it alone if the total is
                // lower. Totals of 100 and then 140 therefore show 140, not 240.
                _datagramsIn.WithLabels(l).IncTo(c.DatagramsIn);
                _datagramsOut.WithLabels(l).IncTo(c.DatagramsOut);
                _bytesIn.WithLabels(l).IncTo(c.BytesIn);
                _bytesOut.WithLabels(l).IncTo(c.BytesOut);
                _streams.WithLabels(l).IncTo(c.StreamsRelayed);
                _calls.WithLabels(l).IncTo(c.CallsRelayed);
                _redirects.WithLabels(l).IncTo(c.Redirects);
                // Walking the whole enum creates a series for each reason even before it has
                // occurred. The code's number is the array index, so both arrays need a slot for
                // every value.
                foreach (RefusalCode code in Enum.GetValues<RefusalCode>())
                {
                    if (code == RefusalCode.None) continue;
                    _refused.WithLabels(l, code.ToString()).IncTo(c.Refusals[(int)code]);
                    _kicked.WithLabels(l, code.ToString()).IncTo(c.KicksByCode[(int)code]);
                }
                foreach (DropReason why in Enum.GetValues<DropReason>()) _dropped.WithLabels(l, why.ToString()).IncTo(c.Drops[(int)why]);
                // Reasons come from the server's own table here, so a series appears only once its
                // reason is listed there.
                foreach (var (reason, n) in s.RefusalsByReason) _refusedCalls.WithLabels(l, reason).IncTo(n);
                foreach (var p in s.RefusedByPlayer)
                {
                    // The actor keeps two players of one name apart.
                    var key = (l, p.Room, $"{p.Nickname} #{p.Actor}");
                    _playerRefused.WithLabels(key.l, key.Room, key.Item3).Set(p.Refused);
                    shown.Add(key);
                }
                // The histogram takes what was recorded since the last scrape, each count at its bucket's edge.
                var now = s.RelayLatency.Snapshot();
                var seen = _latencySeen[i];
                for (int b = 0; b < now.Length; b++)
                {
                    // Only the growth is observed: 10 seen and 13 now gives 3 observations, after
                    // which 13 is remembered.
                    long d = now[b] - seen[b];
                    if (d <= 0) continue;
                    double edge = LatencyRecorder.UpperMs(b);
                    // Edges are in milliseconds and the histogram in seconds, so 2 ms becomes
                    // 0.002, which falls in the bucket ending there because upper edges are
                    // inclusive. The open-ended last bucket is entered as 1 second: that lies
                    // above the highest edge, 0.2, and keeps the histogram's sum finite.
                    _latency.Observe(double.IsInfinity(edge) ? 1.0 : edge / 1000.0, d);
                    seen[b] = now[b];
                }
                i++;
            }
            // A labelled gauge keeps its last value until removed. Someone who changed rooms has a
            // new key, so the series under the old room goes too.
            foreach (var gone in _shownPlayers) if (!shown.Contains(gone)) _playerRefused.RemoveLabelled(gone.Loop, gone.Room, gone.Player);
            _shownPlayers = shown;
            _draining.Set(_server.Directory?.Draining == true ? 1 : 0);
            _directoryUp.Set(_fleet is null || _fleet.IsHealthy ? 1 : 0);
            // Read once, so that the node and room counts describe the same view even if the
            // link's thread replaces it meanwhile.
            var view = _fleet?.View;
            _directoryNodes.Set(view?.Nodes.Count ?? 0);
            _directoryRooms.Set(view?.Nodes.Sum(n => n.Regions.Values.Sum(r => r.Rooms.Count)) ?? 0);
            if (_fleet is not null)
            {
                // The link raises these fields from its own thread and from claim continuations;
                // Interlocked.Read keeps a 64-bit read whole on 32-bit processes too.
                _directoryFailures.IncTo(Interlocked.Read(ref _fleet.Failures));
                _directoryIgnored.IncTo(Interlocked.Read(ref _fleet.IgnoredEntries));
                _directoryConflicts.IncTo(Interlocked.Read(ref _fleet.Conflicts));
            }
        }
    }

    /// <summary>
    /// Ends the HTTP endpoint only; the server group and the fleet link remain the caller's to
    /// dispose.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
