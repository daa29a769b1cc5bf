/*
 * Runs a room server and its clients in one process for tests, with a recorder behind each client.
 * The network, the server and every client created here read the same clock field, which moves
 * only in Run and RunUntil, 1 ms before each Step. Step pumps the clients, hands their
 * notifications to their Recorder and then ticks the server. Connect only starts a connection,
 * Connected waits for it, and InRoom goes on to host or enter a room, so tests normally begin with
 * InRoom and then call Run or RunUntil.
 */
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>A log that keeps every line and remembers warnings, so a test can say which it expects.</summary>
public sealed class RecordingLog : IServerLog
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Guarded by the lock on Lines, like Lines itself; each entry here is also in Lines.
    /// </summary>
    public readonly List<string> Warnings = new();
    public void Info(string message) { lock (Lines) Lines.Add(message); }
    public void Warn(string message) { lock (Lines) { Lines.Add(message); Warnings.Add(message); } }
    /// <summary>
    /// Errors count as warnings too, so a test that expects no warnings also notices errors.
    /// </summary>
    public void Error(string message) { lock (Lines) { Lines.Add("ERROR " + message); Warnings.Add("ERROR " + message); } }
}

/// <summary>Every notification a client got, in order, as short text lines plus the typed payloads.</summary>
public sealed class Recorder : ISessionListener
{
    /// <summary>
    /// Holds short text only; details such as failure messages, call arguments and object data are
    /// in the typed lists below.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<ReceivedCall> Calls = new();
    public readonly List<ReceivedObject> Objects = new();
    public readonly List<(int View, int Sender, byte[] Payload)> Streams = new();
    public readonly List<(RoomOperation Op, RoomErrorCode Code, string Message)> Failures = new();
    public readonly List<(uint Request, PropertyRejection Why)> Rejections = new();
    public readonly List<(string Method, int RetryAfterMs)> Throttled = new();

    public void OnServerConnected() => Events.Add("connected");
    public void OnServerConnectFailed(RefusalCode code, string message) => Events.Add($"connect failed {code}: {message}");
    public void OnServerDisconnected(RefusalCode code, string reason) => Events.Add($"disconnected {code}");
    public void OnLobbyEntered() => Events.Add("lobby");
    public void OnRoomListChanged() => Events.Add("room list");
    public void OnRoomHosted() => Events.Add("created");
    public void OnRoomEntered() => Events.Add("joined");
    public void OnRoomExited() => Events.Add("left");
    public void OnRoomOperationFailed(RoomOperation operation, RoomErrorCode code, string message) { Failures.Add((operation, code, message)); Events.Add($"failed {operation} {code}"); }
    public void OnMemberArrived(NetPlayer player) => Events.Add($"player joined {player.ActorNumber}");
    public void OnMemberDeparted(NetPlayer player) => Events.Add($"player left {player.ActorNumber}");
    public void OnMasterChanged(NetPlayer newMaster) => Events.Add($"master {newMaster.ActorNumber}");
    /// <summary>
    /// Lists the changed keys without their values, for example "room props a,b".
    /// </summary>
    public void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed, NetPlayer? sender) => Events.Add("room props " + string.Join(",", changed.Keys));
    public void OnMemberPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, object?> changed) => Events.Add($"player props {player.ActorNumber} " + string.Join(",", changed.Keys));
    public void OnPropertyChangeRejected(uint request, PropertyRejection reason, int actor) { Rejections.Add((request, reason)); Events.Add($"rejected {reason}"); }
    public void OnObjectCreated(ReceivedObject obj) { Objects.Add(obj); Events.Add($"object {obj.ViewId} {obj.Template}"); }
    public void OnObjectRejected(int viewId) => Events.Add($"object rejected {viewId}");
    public void OnObjectDestroyed(int viewId) => Events.Add($"destroyed {viewId}");
    public void OnObjectOwnerChanged(int viewId, int owner) => Events.Add($"owner {viewId} {owner}");
    public void OnCall(in ReceivedCall call) { Calls.Add(call); Events.Add($"call {call.Method}"); }
    public void OnCallRefused(CallRefusal reason, int viewId, string method) => Events.Add("call refused");
    public void OnCallThrottled(string method, int retryAfterMs) { Throttled.Add((method, retryAfterMs)); Events.Add($"throttled {method}"); }
    /// <summary>The server time of the batch each stream came in (frames of one datagram share it).</summary>
    public readonly List<double> StreamBatchTimes = new();
    /// <summary>
    /// Adds no line to Events, so streams show up only in these two lists, which share their
    /// indexes.
    /// </summary>
    public void OnStream(int viewId, NetPlayer? sender, ReadOnlySpan<byte> payload, double serverTimeMs)
    {
        // A span cannot be stored in a list, so the bytes are copied. A missing sender is recorded
        // as actor 0.
        Streams.Add((viewId, sender?.ActorNumber ?? 0, payload.ToArray()));
        StreamBatchTimes.Add(serverTimeMs);
    }

    /// <summary>
    /// One call reads like "Hit(1,x) from 2"; without a sender nothing follows "from".
    /// </summary>
    public IEnumerable<string> CallLog => Calls.Select(c => $"{c.Method}({string.Join(",", c.Arguments)}) from {c.Sender?.ActorNumber}");
}

/// <summary>A client and what it heard.</summary>
public sealed class TestClient
{
    public required NetClient Net;
    public readonly Recorder Heard = new();
    /// <summary>
    /// Throws when there is no room, so a wait condition that uses it ends the test at once if the
    /// client has been put out.
    /// </summary>
    public NetRoom Room => Net.Room ?? throw new InvalidOperationException("not in a room");
    public int Actor => Net.LocalMember!.ActorNumber;
}

/// <summary>
/// A real room server and real clients on one memory network, driven on a virtual clock, so a
/// test with latency and jitter is exact and fast.
/// </summary>
public sealed class Cluster : IDisposable
{
    /// <summary>
    /// Virtual time in milliseconds. The lambdas below read the field on each call, so all parties
    /// see the same instant.
    /// </summary>
    private double _now;
    public readonly MemoryNetwork Network;
    public readonly RoomServer Server;
    public readonly RecordingLog Log = new();
    public readonly List<TestClient> Clients = new();

    public Cluster(LinkConditions? conditions = null, ServerOptions? options = null, int seed = 7)
    {
        Network = new MemoryNetwork(conditions, seed, () => _now);
        // These two settings replace whatever the caller's options held: the seed comes from the
        // constructor argument, and the periodic statistics log is off.
        Server = new RoomServer(Network.Listen("main"), (options ?? new ServerOptions()) with { StatsLogIntervalMs = 0, Seed = seed }, Log, () => _now);
        Server.Start();
    }

    public double Now => _now;
    /// <summary>False stops the server's ticks: to its clients it falls silent, as a killed process would.</summary>
    public bool ServerRunning = true;

    /// <summary>
    /// Returns before the handshake is done; it proceeds only as later steps pump the client, which
    /// is why it joins Clients here.
    /// </summary>
    public TestClient Connect(string nickname = "", string region = "eu", string version = "2.0")
    {
        var c = new TestClient { Net = new NetClient(new ClientOptions { AppVersion = version, Nickname = nickname }, () => _now) };
        c.Net.Connect(Network.CreateClient("main"), region);
        Clients.Add(c);
        return c;
    }

    public TestClient Connected(string nickname = "")
    {
        var c = Connect(nickname);
        RunUntil(() => c.Net.IsConnected);
        return c;
    }

    /// <summary>A connected client that created (or joined) room <paramref name="name"/>.</summary>
    public TestClient InRoom(string name, string nickname = "", RoomSettings? settings = null)
    {
        var c = Connected(nickname);
        // Enters if another client of this cluster is in a room of that name, otherwise hosts. The
        // first InRoom("arena") therefore creates the room and the second enters it, using nothing
        // but the password from its settings.
        if (Server.RoomCount > 0 && Clients.Any(x => x != c && x.Net.Room?.Name == name)) c.Net.EnterRoom(name, settings?.Password ?? "");
        else c.Net.HostRoom((settings ?? new RoomSettings()) with { Name = name });
        RunUntil(() => c.Net.InRoom);
        return c;
    }

    /// <summary>Advances the virtual clock by <paramref name="ms"/> in 1 ms steps, pumping everything.</summary>
    public void Run(double ms)
    {
        // Steps are whole milliseconds, so a fraction rounds up: Run(2.5) from 0 takes three steps
        // and ends at 3.
        double end = _now + ms;
        while (_now < end) { _now += 1; Step(); }
    }

    /// <summary>
    /// Does not move the clock; the caller does that first. Clients flush before the server ticks,
    /// so their output is already on the network when it runs.
    /// </summary>
    public void Step()
    {
        foreach (var c in Clients) { c.Net.Poll(); c.Net.Dispatch(c.Heard); c.Net.Flush(); }
        if (ServerRunning) Server.Tick();
    }

    /// <summary>
    /// Tests the condition before moving time, so one that already holds costs nothing. With maxMs
    /// 3 it takes three steps, checks after each, and then throws.
    /// </summary>
    public void RunUntil(Func<bool> done, double maxMs = 5000)
    {
        double end = _now + maxMs;
        while (!done())
        {
            if (_now >= end) throw new TimeoutException($"condition not reached in {maxMs} ms of virtual time");
            _now += 1;
            Step();
        }
    }

    public void Dispose()
    {
        foreach (var c in Clients) c.Net.Dispose();
        Server.Dispose();
    }
}
