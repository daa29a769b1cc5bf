/*
 * Builds a small fleet for a test: one Redis process, server nodes linked to it, and UDP clients
 * that make progress only while the test thread pumps them. StartNode comes first, because
 * Connected needs a node's address. A test then calls a client and waits through WaitFor or
 * PumpFor, which run Pump over the shared Clients list. What the clients hear collects in Heard,
 * and what the nodes report collects in LineLog. Dispose tears everything down in reverse order of
 * dependency.
 */
using System.Diagnostics;
using System.Net;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;
using Morrowcrate.Server.Fleet;

namespace Morrowcrate.Server.Tests;

/// <summary>A log that keeps every line, for tests that look for a message.</summary>
public sealed class LineLog : IServerLog
{
    /// <summary>
    /// Also serves as the lock object, since node threads add lines while the test thread reads
    /// them.
    /// </summary>
    private readonly List<string> _lines = new();
    public void Info(string message) { lock (_lines) _lines.Add("info " + message); }
    public void Warn(string message) { lock (_lines) _lines.Add("warn " + message); }
    public void Error(string message) { lock (_lines) _lines.Add("error " + message); }
    /// <summary>
    /// Returns a copy, so a caller can search it without the lock while nodes go on logging.
    /// </summary>
    public string[] Lines { get { lock (_lines) return _lines.ToArray(); } }
    public bool Has(string level, string part) => Lines.Any(l => l.StartsWith(level + " ", StringComparison.Ordinal) && l.Contains(part, StringComparison.Ordinal));
}

/// <summary>Notifications a client got, as short lines.</summary>
public sealed class Heard : ISessionListener
{
    public readonly List<string> Events = new();
    public readonly List<(RoomOperation Op, RoomErrorCode Code, string Message)> Failures = new();
    public readonly List<ReceivedCall> Calls = new();
    public (RefusalCode Code, string Message)? Refused;
    public void OnServerConnected() => Events.Add("connected");
    public void OnServerConnectFailed(RefusalCode code, string message) { Refused = (code, message); Events.Add($"connect failed {code}"); }
    /// <summary>
    /// A refusal already recorded is kept, so a disconnect that follows a failed connect cannot
    /// hide the first reason.
    /// </summary>
    public void OnServerDisconnected(RefusalCode code, string reason) { Refused ??= (code, reason); Events.Add($"disconnected {code}: {reason}"); }
    public void OnRoomOperationFailed(RoomOperation operation, RoomErrorCode code, string message) { Failures.Add((operation, code, message)); Events.Add($"failed {operation} {code}"); }
    public void OnCall(in ReceivedCall call) => Calls.Add(call);
}

/// <summary>A room server node of the fleet: one or more loops on UDP loopback, linked to Redis.</summary>
public sealed class Node : IDisposable
{
    public required ServerGroup Group;
    public required RedisFleetLink Link;
    public required LineLog Log;
    public required int Port;
    public string Address => $"127.0.0.1:{Port}";
    public IEnumerable<RoomServer> Servers => Group.Servers;
    public int Rooms => Group.Servers.Sum(s => s.RoomCount);
    /// <summary>
    /// The loops were started with this link, so they stop before it is closed.
    /// </summary>
    public void Dispose() { Group.Dispose(); Link.Dispose(); }
}

/// <summary>Real Redis, real nodes, real UDP clients, all pumped from the test thread (the nodes run their own threads).</summary>
public sealed class FleetHarness : IDisposable
{
    public readonly RedisProcess Redis = new();
    public readonly List<Node> Nodes = new();
    public readonly List<(NetClient Net, Heard Heard)> Clients = new();
    /// <summary>
    /// Read when StartNode runs; changing it later leaves nodes already started as they were.
    /// </summary>
    public TimeSpan TimeToLive = TimeSpan.FromSeconds(3);

    public Node StartNode(string id, int loops = 1, int capacity = 0)
    {
        int port = FreePorts.UdpRun(loops);
        var log = new LineLog();
        var link = new RedisFleetLink(new RedisFleetOptions
        {
            Endpoint = Redis.Endpoint,
            PublicAddress = $"127.0.0.1:{port}",
            NodeId = id,
            TimeToLive = TimeToLive,
            PollInterval = TimeSpan.FromMilliseconds(100),
            PublishInterval = TimeSpan.FromMilliseconds(100),
        }, log);
        // The node is not in the list yet, so the first gets seed 1, the second seed 2.
        var options = new ServerOptions { StatsLogIntervalMs = 0, LobbyUpdateIntervalMs = 200, Capacity = capacity, Seed = Nodes.Count + 1 };
        var group = ServerHost.StartUdpLoops(port, loops, IPAddress.Loopback, options, log, link);
        var node = new Node { Group = group, Link = link, Log = log, Port = port };
        // Listed before the wait, so Dispose still closes the node if the wait times out.
        Nodes.Add(node);
        WaitFor(() => link.IsHealthy, $"node {id} never reached Redis");
        return node;
    }

    /// <summary>
    /// Returns without waiting for the connection. Being in Clients is what gets the client pumped
    /// afterwards.
    /// </summary>
    public (NetClient Net, Heard Heard) Connect(string address, string nick)
    {
        var c = (new NetClient(new ClientOptions { Nickname = nick }), new Heard());
        c.Item1.Connect(UdpTransports.Factory, address, "eu");
        Clients.Add(c);
        return c;
    }

    public (NetClient Net, Heard Heard) Connected(Node node, string nick, bool lobby = true)
    {
        var c = Connect(node.Address, nick);
        WaitFor(() => c.Net.IsConnected, $"{nick} did not connect");
        if (lobby) { c.Net.EnterLobby(); WaitFor(() => c.Net.InLobby, $"{nick} did not reach the lobby"); }
        return c;
    }

    public void Pump()
    {
        // A listener must not add to Clients from a callback: changing the list during this loop
        // throws.
        foreach (var (net, heard) in Clients) { net.Poll(); net.Dispatch(heard); net.Flush(); }
        Thread.Sleep(1);
    }

    /// <summary>Pumps until <paramref name="done"/>; the limit only keeps a broken test from hanging.</summary>
    public void WaitFor(Func<bool> done, string what, int limitMs = 120_000)
    {
        var sw = Stopwatch.StartNew();
        // The condition is tested before the limit and before any pumping, so one that already
        // holds returns at once, and one met in the last round still passes.
        while (!done())
        {
            if (sw.ElapsedMilliseconds > limitMs) throw new TimeoutException(what);
            Pump();
        }
    }

    /// <summary>Pumps for a while (to show that something does not happen).</summary>
    public void PumpFor(int ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) Pump();
    }

    public void Dispose()
    {
        // Clients go before the nodes they talk to, and Redis last, so that no node sees it vanish
        // during teardown.
        foreach (var (net, _) in Clients) net.Dispose();
        foreach (var n in Nodes) n.Dispose();
        Redis.Dispose();
    }
}
