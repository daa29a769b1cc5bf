using System.Diagnostics;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Wire;
using StackExchange.Redis;

namespace Morrowcrate.Server.Fleet;

/// <summary>
/// A node's link to a room directory kept in Redis, shared by every node of a region.
/// </summary>
/// <remarks>
/// Keys (all under <see cref="RedisFleetOptions.KeyPrefix"/>):
/// <list type="bullet">
/// <item><c>nodes</c>: set of node ids.</item>
/// <item><c>beat:{id}</c>: the node's heartbeat (<see cref="FleetRecords.WriteBeat"/>), rewritten every
/// tenth of the time-to-live and expiring after it.</item>
/// <item><c>rooms:{id}</c>: the node's rooms (<see cref="FleetRecords.WriteRooms"/>), rewritten when they
/// change (at most every <see cref="RedisFleetOptions.PublishInterval"/>), expiring with the heartbeat.</item>
/// <item><c>name:{region}:{room}</c>: the id of the node that holds a room name, set only if absent
/// (<c>SET NX</c>), refreshed with every heartbeat, deleted by its holder when the room closes.</item>
/// <item>channel <c>changed</c>: a node id, published when that node's rooms changed.</item>
/// </list>
/// All directory traffic runs on the link's own thread or as asynchronous claims; the loops read
/// only <see cref="View"/>. When Redis cannot be reached the node keeps serving its own rooms: claims
/// succeed on its word, the other nodes' rooms fade out after <see cref="RedisFleetOptions.StaleAfter"/>,
/// and everything is registered again when Redis answers.
/// </remarks>
public sealed class RedisFleetLink : IFleetLink
{
    // Keeps every name this node holds; a name lost meanwhile (Redis restarted and another node took
    // it) is reported as 0. KEYS: name keys; ARGV: node id, time-to-live in ms.
    private const string RefreshScript = """
        local out = {}
        for i, k in ipairs(KEYS) do
          local v = redis.call('GET', k)
          if not v then redis.call('SET', k, ARGV[1], 'PX', ARGV[2]); out[i] = 1
          elseif v == ARGV[1] then redis.call('PEXPIRE', k, ARGV[2]); out[i] = 1
          else out[i] = 0 end
        end
        return out
        """;

    // Deletes names only if this node still holds them.
    private const string ReleaseScript = """
        local n = 0
        for _, k in ipairs(KEYS) do
          if redis.call('GET', k) == ARGV[1] then redis.call('DEL', k); n = n + 1 end
        end
        return n
        """;

    private sealed class Seen
    {
        public long Sequence = long.MinValue, RoomsVersion = long.MinValue;
        public double ChangedAtMs;
        public NodeBeat? Beat;
        public IReadOnlyDictionary<string, (int Players, IReadOnlyList<FleetRoom> Rooms)> Regions = new Dictionary<string, (int, IReadOnlyList<FleetRoom>)>();
        public bool Listed;
    }

    private readonly RedisFleetOptions _options;
    private readonly IServerLog _log;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly AutoResetEvent _wake = new(false);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, Seen> _seen = new(StringComparer.Ordinal);
    private readonly HashSet<string> _conflictsReported = new(StringComparer.Ordinal);
    private readonly string _hostPart;
    private readonly int _firstPort;
    private readonly RedisKey _nodesKey, _beatKey, _roomsKey;
    private readonly RedisChannel _changed;
    private ShardDirectory? _node;
    private Thread? _thread;
    private volatile ConnectionMultiplexer? _redis;
    private volatile FleetView _view = FleetView.Empty;
    private volatile bool _healthy;
    private volatile bool _pollNow, _republish = true;
    private bool _reportedDown, _everUp;
    private long _sequence, _publishedVersion = long.MinValue, _roomsVersion;
    private double _nextBeatMs, _nextPollMs, _lastPublishMs = double.NegativeInfinity;
    private long _viewVersion;

    public RedisFleetLink(RedisFleetOptions options, IServerLog? log = null)
    {
        _options = options;
        _log = log ?? new TextServerLog();
        if (!FleetRecords.IsAddress(options.PublicAddress)) throw new ArgumentException($"--public-address '{options.PublicAddress}' is not a HOST:PORT address.");
        int colon = options.PublicAddress.LastIndexOf(':');
        _hostPart = options.PublicAddress[..colon];
        _firstPort = int.Parse(options.PublicAddress.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
        string p = options.KeyPrefix;
        _nodesKey = p + "nodes";
        _beatKey = p + "beat:" + options.NodeId;
        _roomsKey = p + "rooms:" + options.NodeId;
        _changed = RedisChannel.Literal(p + "changed");
    }

    public string NodeId => _options.NodeId;
    public FleetView View => _view;
    public bool IsHealthy => _healthy;
    /// <summary>Directory entries of other nodes that were ignored as broken or over a limit.</summary>
    public long IgnoredEntries;
    /// <summary>Directory operations that failed (Redis unreachable or too slow).</summary>
    public long Failures;
    /// <summary>Room names found held by another node after this one had opened a room under them.</summary>
    public long Conflicts;

    /// <summary>Where clients reach loop <paramref name="loop"/> of this node.</summary>
    public string LoopAddress(int loop) => _hostPart + ":" + (_firstPort + loop).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Attach(ShardDirectory node)
    {
        if (_node is not null) throw new InvalidOperationException("The link is attached already.");
        _node = node;
        _thread = new Thread(Run) { IsBackground = true, Name = "fleet link" };
        _thread.Start();
    }

    private double NowMs => _clock.Elapsed.TotalMilliseconds;
    private RedisKey NameKey(string region, string name) => _options.KeyPrefix + "name:" + region + ":" + name;
    private RedisKey BeatKeyOf(string id) => _options.KeyPrefix + "beat:" + id;
    private RedisKey RoomsKeyOf(string id) => _options.KeyPrefix + "rooms:" + id;

    public void Claim(string region, string name, Action<bool> done)
    {
        var redis = _redis;
        if (!_healthy || redis is null) { done(true); return; } // registered by the next heartbeat once Redis is back
        RedisValue me = _options.NodeId;
        redis.GetDatabase().StringSetAndGetAsync(NameKey(region, name), me, _options.TimeToLive, When.NotExists, CommandFlags.None)
            .ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully) { done(t.Result.IsNull || t.Result == me); return; }
                Interlocked.Increment(ref Failures);
                done(true); // unreachable meanwhile: the heartbeat registers it or reports a conflict
            }, TaskContinuationOptions.ExecuteSynchronously);
    }

    public void Release(string region, string name)
    {
        var redis = _redis;
        if (!_healthy || redis is null) return; // expires by itself
        try { redis.GetDatabase().ScriptEvaluate(ReleaseScript, [NameKey(region, name)], [_options.NodeId], CommandFlags.FireAndForget); }
        catch (RedisException) { Interlocked.Increment(ref Failures); }
    }

    // ---- the link's thread ----------------------------------------------------------------

    private void Run()
    {
        var config = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectTimeout = 2000,
            SyncTimeout = 1000,
            AsyncTimeout = 1000,
            ConnectRetry = 1,
            KeepAlive = 2,
            ClientName = "morrowcrate-" + _options.NodeId,
            ReconnectRetryPolicy = new LinearRetry(500),
            BacklogPolicy = BacklogPolicy.FailFast,
            Password = _options.Password,
        };
        config.EndPoints.Add(_options.Endpoint);
        try
        {
            var redis = ConnectionMultiplexer.Connect(config);
            redis.ConnectionRestored += (_, _) => { _republish = true; _wake.Set(); };
            redis.ConnectionFailed += (_, _) => _wake.Set();
            redis.GetSubscriber().Subscribe(_changed, (_, id) => { if (id != _options.NodeId) { _pollNow = true; _wake.Set(); } });
            _redis = redis;
        }
        catch (Exception e) when (e is RedisException or ArgumentException)
        {
            _log.Error($"room directory at {_options.Endpoint} cannot be used: {e.Message}; this node serves its own rooms only");
            return;
        }
        while (!_stop.IsCancellationRequested)
        {
            try { Step(); }
            catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
            {
                Interlocked.Increment(ref Failures);
                Down(e.Message);
            }
            catch (Exception e)
            {
                _log.Error($"fleet link step failed: {e}");
                Down(e.Message);
            }
            ExpireStale();
            _wake.WaitOne(50);
        }
    }

    private void Step()
    {
        var redis = _redis!;
        if (!redis.IsConnected) { Down("not connected"); return; }
        var db = redis.GetDatabase();
        double now = NowMs;
        if (!_healthy)
        {
            // Back (or up for the first time): register everything at once.
            _republish = true;
            _nextBeatMs = 0;
        }
        long local = _node!.LocalVersion;
        if (_republish || (local != _publishedVersion && now - _lastPublishMs >= _options.PublishInterval.TotalMilliseconds))
        {
            PublishRooms(db, local);
            _nextBeatMs = 0;
        }
        if (now >= _nextBeatMs) { Beat(db); _nextBeatMs = now + _options.BeatInterval.TotalMilliseconds; }
        if (_pollNow || now >= _nextPollMs)
        {
            _pollNow = false;
            Poll(db);
            _nextPollMs = now + _options.PollInterval.TotalMilliseconds;
        }
        Up();
    }

    private void PublishRooms(IDatabase db, long version)
    {
        var snap = _node!.TakeSnapshot();
        var skipped = new List<string>();
        var record = FleetRecords.WriteRooms(snap.Regions, skipped);
        if (skipped.Count > 0) _log.Warn($"not listing {skipped.Count} room(s) on the other nodes (over {FleetRecords.MaxRowPropertyBytes} bytes of lobby properties): {string.Join(", ", skipped.Take(5).Select(FleetRecords.Clip))}");
        db.StringSet(_roomsKey, record, _options.TimeToLive);
        _roomsVersion++;
        _publishedVersion = version;
        _lastPublishMs = NowMs;
        _republish = false;
        Beat(db);
        db.Publish(_changed, _options.NodeId, CommandFlags.FireAndForget);
    }

    private void Beat(IDatabase db)
    {
        var node = _node!;
        var snap = node.TakeSnapshot();
        var loops = snap.Loops.Select((l, i) => new FleetLoop(LoopAddress(i), l.Players, l.Capacity)).ToArray();
        // Keep every name this node holds (and take back those a Redis restart forgot).
        var names = node.ClaimedNames();
        for (int at = 0; at < names.Count; at += 500)
        {
            var chunk = names.Skip(at).Take(500).ToArray();
            var result = (RedisResult[]?)db.ScriptEvaluate(RefreshScript, chunk.Select(n => NameKey(n.Region, n.Name)).ToArray(),
                [_options.NodeId, (long)_options.TimeToLive.TotalMilliseconds]);
            for (int i = 0; result is not null && i < result.Length && i < chunk.Length; i++)
            {
                if ((long)result[i] != 0) continue;
                var (region, name) = chunk[i];
                node.MarkConflict(region, name);
                if (_conflictsReported.Add(region + "\n" + name))
                {
                    Interlocked.Increment(ref Conflicts);
                    _log.Warn($"room '{name}' in {region} was opened here while the room directory was unreachable, and another node holds that name; it plays on here but is not listed on other nodes");
                }
            }
        }
        if (!db.KeyExpire(_roomsKey, _options.TimeToLive)) _republish = true; // Redis forgot it (a restart)
        db.StringSet(_beatKey, FleetRecords.WriteBeat(++_sequence, _roomsVersion, snap.Draining, loops), _options.TimeToLive);
        db.SetAdd(_nodesKey, _options.NodeId);
    }

    private void Poll(IDatabase db)
    {
        double now = NowMs;
        var ids = db.SetMembers(_nodesKey).Select(v => (string)v!).Where(id => id != _options.NodeId).ToArray();
        var beats = ids.Length == 0 ? [] : db.StringGet(ids.Select(BeatKeyOf).ToArray());
        bool changed = false;
        var present = new HashSet<string>(ids, StringComparer.Ordinal);
        foreach (var gone in _seen.Keys.Where(k => !present.Contains(k)).ToArray()) { changed |= _seen[gone].Listed; _seen.Remove(gone); }
        for (int i = 0; i < ids.Length; i++)
        {
            string id = ids[i];
            if (beats[i].IsNull)
            {
                // Its heartbeat expired: the node is gone. Tidy the set for everyone.
                db.SetRemove(_nodesKey, id, CommandFlags.FireAndForget);
                if (_seen.Remove(id, out var old)) changed |= old.Listed;
                continue;
            }
            if (!_seen.TryGetValue(id, out var seen)) _seen[id] = seen = new Seen { ChangedAtMs = now };
            NodeBeat beat;
            try { beat = FleetRecords.ReadBeat((byte[])beats[i]!); }
            catch (ProtocolException e)
            {
                Ignore(id, seen, $"heartbeat of node '{FleetRecords.Clip(id)}' ignored: {e.Message}");
                changed |= seen.Listed;
                seen.Listed = false;
                seen.Beat = null;
                continue;
            }
            if (beat.Sequence != seen.Sequence) { seen.Sequence = beat.Sequence; seen.ChangedAtMs = now; }
            bool loopsChanged = seen.Beat is null || !seen.Beat.Loops.SequenceEqual(beat.Loops) || seen.Beat.Draining != beat.Draining;
            if (loopsChanged) changed = true;
            if (beat.RoomsVersion != seen.RoomsVersion || (seen.Beat is { } prev && !prev.Loops.Select(l => l.Address).SequenceEqual(beat.Loops.Select(l => l.Address))))
            {
                seen.RoomsVersion = beat.RoomsVersion;
                var raw = db.StringGet(RoomsKeyOf(id));
                var problems = new List<string>();
                try
                {
                    seen.Regions = raw.IsNull ? new Dictionary<string, (int, IReadOnlyList<FleetRoom>)>() : FleetRecords.ReadRooms((byte[])raw!, beat.Loops, problems);
                }
                catch (ProtocolException e)
                {
                    problems.Add(e.Message);
                    seen.Regions = new Dictionary<string, (int, IReadOnlyList<FleetRoom>)>();
                }
                if (problems.Count > 0) Ignore(id, seen, $"rooms of node '{FleetRecords.Clip(id)}': ignored {string.Join("; ", problems.Take(3))}{(problems.Count > 3 ? $" (and {problems.Count - 3} more)" : "")}");
                changed = true;
            }
            seen.Beat = beat;
            if (!seen.Listed && now - seen.ChangedAtMs < _options.StaleAfter.TotalMilliseconds) { seen.Listed = true; changed = true; }
        }
        if (changed) PublishView();
    }

    private void Ignore(string id, Seen seen, string message)
    {
        Interlocked.Increment(ref IgnoredEntries);
        _log.Warn(message);
    }

    /// <summary>Takes nodes whose heartbeat stopped out of the view, also while Redis is out of reach.</summary>
    private void ExpireStale()
    {
        double now = NowMs;
        bool changed = false;
        foreach (var (id, seen) in _seen)
            if (seen.Listed && now - seen.ChangedAtMs >= _options.StaleAfter.TotalMilliseconds)
            {
                seen.Listed = false;
                changed = true;
                _log.Info($"node '{FleetRecords.Clip(id)}' stopped beating; its rooms are no longer listed");
            }
        if (changed) PublishView();
    }

    private void PublishView()
    {
        var nodes = new List<FleetNode>();
        foreach (var (id, seen) in _seen)
            if (seen.Listed && seen.Beat is { } beat)
                nodes.Add(new FleetNode(id, beat.Loops, beat.Draining, seen.Regions));
        _view = new FleetView(++_viewVersion, nodes);
    }

    private void Up()
    {
        if (_healthy) return;
        _healthy = true;
        if (_reportedDown) _log.Info($"room directory at {_options.Endpoint} reachable again; this node's rooms are registered again");
        else if (!_everUp) _log.Info($"room directory at {_options.Endpoint}: node '{_options.NodeId}' registered, reachable at {_options.PublicAddress}");
        _everUp = true;
        _reportedDown = false;
    }

    private void Down(string reason)
    {
        _healthy = false;
        if (_reportedDown) return;
        _reportedDown = true;
        _log.Warn($"room directory at {_options.Endpoint} unreachable ({reason}); this node keeps serving its own rooms and players and registers them again when it returns");
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _wake.Set();
        _thread?.Join();
        var redis = _redis;
        if (redis is not null)
        {
            // Leave cleanly: free the names and take the node out at once rather than after its time-to-live.
            try
            {
                if (redis.IsConnected && _node is { } node)
                {
                    var db = redis.GetDatabase();
                    var names = node.ClaimedNames().Select(n => NameKey(n.Region, n.Name)).ToArray();
                    if (names.Length > 0) db.ScriptEvaluate(ReleaseScript, names, [_options.NodeId]);
                    db.KeyDelete([_beatKey, _roomsKey]);
                    db.SetRemove(_nodesKey, _options.NodeId);
                    db.Publish(_changed, _options.NodeId);
                }
            }
            catch (Exception e) when (e is RedisException or TimeoutException) { }
            redis.Dispose();
        }
        _stop.Dispose();
        _wake.Dispose();
    }
}
