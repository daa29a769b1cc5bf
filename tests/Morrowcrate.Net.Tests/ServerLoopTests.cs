/*
 * Runs several RoomServer instances over an in-memory network and checks how they divide clients,
 * rooms and capacity through the ShardDirectory they share. The nested Loops fixture owns the
 * directory, the network, the servers and the clients; the last three read one simulated clock
 * that moves only in Step, so each test has to drive time through Run, RunUntil or a waiting
 * Connect. A client knocks at loop0 and may be redirected from there, so placement is read from
 * the servers' counters.
 */
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>Several server loops sharing one room directory, as the dedicated server runs them with --loops.</summary>
public sealed class ServerLoopTests
{
    private sealed class Loops : IDisposable
    {
        /// <summary>
        /// Simulated time in milliseconds. The network, servers and clients get it through a
        /// delegate, so they read the current value at each call and not the one at construction.
        /// </summary>
        private double _now;
        public readonly MemoryNetwork Network;
        public readonly RoomServer[] Servers;
        public readonly RecordingLog Log = new();
        /// <summary>
        /// Step polls and flushes just the clients in this list, so a client missing from it makes
        /// no progress.
        /// </summary>
        public readonly List<TestClient> Clients = new();

        public readonly ShardDirectory Directory;

        /// <summary>
        /// The order of construction matters: each server listens on Network and is handed
        /// Directory, so both must exist first. ToArray runs the lazy Select once; without it each
        /// enumeration of Servers would build new servers.
        /// </summary>
        public Loops(int count, int capacity = 0)
        {
            Network = new MemoryNetwork(new LinkConditions { LatencyMs = 3, JitterMs = 2 }, 3, () => _now);
            // Entry i here, the name server i listens on and the index in its ShardContext have to
            // agree; for a count of 2 the names are loop0 and loop1.
            Directory = new ShardDirectory(Enumerable.Range(0, count).Select(i => "loop" + i).ToArray());
            Servers = Enumerable.Range(0, count).Select(i =>
                new RoomServer(Network.Listen("loop" + i), new ServerOptions { StatsLogIntervalMs = 0, LobbyUpdateIntervalMs = 100, Seed = i, Capacity = capacity }, Log, () => _now, new ShardContext(Directory, i))).ToArray();
        }

        /// <summary>
        /// The client joins Clients before the wait, because RunUntil would otherwise never poll it
        /// and would time out. Pass wait: false where a refusal is expected, since IsConnected then
        /// stays false until the TimeoutException.
        /// </summary>
        public TestClient Connect(string nick, bool wait = true)
        {
            var c = new TestClient { Net = new NetClient(new ClientOptions { Nickname = nick }, () => _now) };
            c.Net.Connect(Network, "loop0", "eu");
            Clients.Add(c);
            if (wait) RunUntil(() => c.Net.IsConnected);
            return c;
        }

        /// <summary>
        /// Tests the condition before the first step, so one that already holds costs no time. The
        /// limit counts simulated milliseconds: by default it gives up after 5000 steps, however
        /// long those take in real time.
        /// </summary>
        public void RunUntil(Func<bool> done, double maxMs = 5000)
        {
            double end = _now + maxMs;
            while (!done())
            {
                if (_now >= end) throw new TimeoutException("condition not reached");
                Step();
            }
        }

        public void Run(double ms) { double end = _now + ms; while (_now < end) Step(); }

        private void Step()
        {
            _now += 1;
            // Flush comes after Dispatch so that what a handler queues can leave in the same
            // millisecond.
            foreach (var c in Clients) { c.Net.Poll(); c.Net.Dispatch(c.Heard); c.Net.Flush(); }
            foreach (var s in Servers) s.Tick();
        }

        /// <summary>
        /// Clients close first, while the servers they are connected to still exist.
        /// </summary>
        public void Dispose()
        {
            foreach (var c in Clients) c.Net.Dispose();
            foreach (var s in Servers) s.Dispose();
        }
    }

    [Fact]
    public void A_connection_number_recycled_after_a_redirect_is_not_closed_with_the_peer_that_had_it()
    {
        using var l = new Loops(2);
        l.Network.ReusePeerNumbers = true; // as the UDP library recycles its peer ids
        var first = l.Connect("first");
        var moved = l.Connect("moved");     // sent to the emptier loop; its old connection closes
        l.Run(200);
        // Only the first client is left here, so the moved one's old connection is gone and its
        // number is free. Without the wait before this, the newcomer could not take that number
        // and the test would prove nothing.
        Assert.Equal(1, l.Servers[0].PeerCount);
        var newcomer = l.Connect("newcomer"); // stays, and takes the number the moved client had
        l.Run(200);
        Assert.Equal(2, l.Servers[0].PeerCount);

        // Past the time the server keeps a redirected peer around, and past the keep-alive limit.
        l.Run(10_000);
        Assert.All(new[] { first, moved, newcomer }, c => Assert.DoesNotContain(c.Heard.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal)));
        Assert.Equal(2, l.Servers[0].PeerCount);
        Assert.True(newcomer.Net.IsConnected);
    }

    [Fact]
    public void Clients_spread_over_the_loops_and_meet_in_rooms_wherever_the_room_lives()
    {
        using var l = new Loops(2);
        var clients = Enumerable.Range(0, 6).Select(i => l.Connect("p" + i)).ToList();
        l.Run(100);
        Assert.Equal(6, l.Servers.Sum(s => s.PeerCount));
        // An even split is 3 and 3; the range tolerates one client more or less on either loop.
        Assert.All(l.Servers, s => Assert.InRange(s.PeerCount, 2, 4));
        Assert.All(clients, c => Assert.Single(c.Heard.Events, "connected")); // following a redirect is not a second connection

        var host = clients[0];
        host.Net.HostRoom(new RoomSettings { Name = "arena", MaxPlayers = 8, Properties = new Dictionary<string, object?> { ["GameMode"] = "TDM" }, LobbyKeys = ["GameMode"] });
        l.RunUntil(() => host.Net.InRoom);
        foreach (var c in clients.Skip(1).Take(3)) c.Net.EnterRoom("arena");
        clients[4].Net.EnterRandomRoom(new Dictionary<string, object?> { ["GameMode"] = "TDM" });
        l.RunUntil(() => clients.Take(5).All(c => c.Net.InRoom && c.Room.PlayerCount == 5));
        Assert.Equal(1, l.Servers.Count(s => s.RoomCount == 1));

        // One room, one order: calls via the server arrive alike everywhere.
        for (int i = 0; i < 20; i++) clients[i % 5].Net.SendCall(1, CallTarget.AllViaServer, 0, "Order", [i]);
        l.Run(200);
        // The host's log is the yardstick. With i % 5 choosing the sender, each of the five
        // members made 4 of the 20 calls, so a member that ran its own calls early would show a
        // different order.
        Assert.All(clients.Take(5), c => Assert.Equal(clients[0].Heard.CallLog, c.Heard.CallLog));
        Assert.Equal(20, clients[0].Heard.Calls.Count);

        // Names are unique over all loops, and every lobby lists every loop's rooms.
        var other = clients[5];
        other.Net.HostRoom(new RoomSettings { Name = "arena" });
        l.RunUntil(() => other.Heard.Failures.Count == 1);
        Assert.Equal(RoomErrorCode.RoomNameTaken, other.Heard.Failures[0].Code);
        other.Net.HostRoom(new RoomSettings { Name = "second" });
        l.RunUntil(() => other.Net.InRoom);
        var browser = l.Connect("browser");
        browser.Net.EnterLobby();
        l.RunUntil(() => browser.Net.RoomList.Count == 2, 3000);
        Assert.Equal(["arena", "second"], browser.Net.RoomList.Select(r => r.Name).Order());
        // The six clients plus the browser itself, counted over both loops.
        Assert.Equal(7, browser.Net.PlayersOnline);
        Assert.Equal("TDM", browser.Net.RoomList.Single(r => r.Name == "arena").Properties["GameMode"]);

        // A failed join after a redirect lands back in a lobby.
        host.Net.SetRoomOptions(open: false);
        // Gives the closing time to take effect, so that the join below meets a closed room.
        l.Run(200);
        browser.Net.EnterRoom("arena");
        l.RunUntil(() => browser.Heard.Failures.Count == 1);
        Assert.Equal(RoomErrorCode.RoomClosed, browser.Heard.Failures[0].Code);
        // The failure can be heard before the client is back in the lobby, so this is a wait and
        // not an assertion.
        l.RunUntil(() => browser.Net.InLobby);
        Assert.DoesNotContain(l.Log.Lines, x => x.StartsWith("ERROR"));
        Assert.Empty(l.Log.Warnings);
    }

    [Fact]
    public void Past_capacity_newcomers_hear_server_full_and_no_playing_client_is_dropped()
    {
        using var l = new Loops(2, capacity: 2);
        var players = Enumerable.Range(0, 4).Select(i => l.Connect("p" + i)).ToList();
        // Two loops with 2 places each: four players fill them exactly, which the refusal below
        // depends on.
        Assert.All(l.Servers, s => Assert.Equal(2, s.Players));
        for (int i = 0; i < 4; i++) players[i].Net.HostRoom(new RoomSettings { Name = "room" + i });
        l.RunUntil(() => players.All(p => p.Net.InRoom));
        Assert.All(l.Servers, s => Assert.Equal(2, s.RoomCount));

        // Every loop is at capacity: the newcomer is refused with a reason it can show, wherever it knocks.
        var late = l.Connect("late", wait: false);
        l.RunUntil(() => late.Heard.Events.Any(e => e.StartsWith("connect failed")));
        Assert.Contains("connect failed ServerFull: The server is full", late.Heard.Events.Single(e => e.StartsWith("connect failed")));
        // Summed over both loops, one refused client counts once, although both loops were full.
        Assert.Equal(1, l.Servers.Sum(s => s.Counters.Refusals[(int)RefusalCode.ServerFull]));

        // The four play on untouched.
        foreach (var p in players) p.Net.SendCall(1, CallTarget.AllViaServer, 0, "StillHere", []);
        l.Run(200);
        Assert.All(players, p => Assert.True(p.Net.InRoom));
        Assert.All(players, p => Assert.Contains(p.Heard.Calls, c => c.Method == "StillHere"));
        Assert.All(players, p => Assert.DoesNotContain(p.Heard.Events, e => e.StartsWith("disconnected")));

        // A place freed is a place taken.
        players[3].Net.Dispose();
        // A disposed client has to leave the list, or the next Step would poll it and the fixture
        // would dispose it again.
        l.Clients.Remove(players[3]);
        l.Run(300);
        Assert.Equal(3, l.Servers.Sum(s => s.Players));
        var next = l.Connect("next");
        Assert.True(next.Net.IsConnected);
    }

    [Fact]
    public void A_room_on_a_full_loop_can_still_be_joined_from_another_loop_but_only_a_little_past_capacity()
    {
        using var l = new Loops(2, capacity: 4);
        var players = Enumerable.Range(0, 8).Select(i => l.Connect("p" + i)).ToList();
        var host = players[0];
        host.Net.HostRoom(new RoomSettings { Name = "popular" });
        l.RunUntil(() => host.Net.InRoom);
        // Where the host ended up is not fixed, so its loop is found by the one room that exists.
        var home = l.Servers.Single(s => s.RoomCount == 1);
        // Players on the other loop follow the room; its loop takes one past its 4 (a quarter), then no more.
        var others = players.Skip(1).ToList();
        foreach (var p in others) p.Net.EnterRoom("popular");
        // A fixed span, because the joins end differently and no single client's state marks the
        // end.
        l.Run(500);
        Assert.Equal(5, home.Players);
        Assert.Equal(5, host.Room.PlayerCount);
        // The eight players fill both loops with 4 each, so of the seven others three already
        // share the host's loop and four must move. One of those becomes the fifth there and three
        // are refused, whether before or after their new connection came up.
        Assert.Equal(3, others.Count(p => p.Heard.Events.Any(e => e.StartsWith("connect failed ServerFull") || e.StartsWith("disconnected ServerFull"))));
    }

    [Fact]
    public void A_draining_node_takes_no_newcomers_while_its_rooms_play_on()
    {
        using var l = new Loops(2);
        var host = l.Connect("host");
        host.Net.HostRoom(new RoomSettings { Name = "last match" });
        l.RunUntil(() => host.Net.InRoom);
        // Both servers hold this same directory object, so one assignment reaches whichever loop
        // the newcomer asks. It is set after the room exists, to show that the room survives it.
        l.Directory.Draining = true;
        var late = l.Connect("late", wait: false);
        l.RunUntil(() => late.Heard.Events.Any(e => e.StartsWith("connect failed")));
        Assert.Contains("shutting down", late.Heard.Events.Last());
        Assert.True(host.Net.InRoom);
        Assert.Equal(1, l.Servers.Sum(s => s.RoomCount));
    }
}
