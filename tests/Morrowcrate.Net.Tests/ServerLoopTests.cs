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
        private double _now;
        public readonly MemoryNetwork Network;
        public readonly RoomServer[] Servers;
        public readonly RecordingLog Log = new();
        public readonly List<TestClient> Clients = new();

        public Loops(int count)
        {
            Network = new MemoryNetwork(new LinkConditions { LatencyMs = 3, JitterMs = 2 }, 3, () => _now);
            var directory = new ShardDirectory(Enumerable.Range(0, count).Select(i => "loop" + i).ToArray());
            Servers = Enumerable.Range(0, count).Select(i =>
                new RoomServer(Network.Listen("loop" + i), new ServerOptions { StatsLogIntervalMs = 0, LobbyUpdateIntervalMs = 100, Seed = i }, Log, () => _now, new ShardContext(directory, i))).ToArray();
        }

        public TestClient Connect(string nick)
        {
            var c = new TestClient { Net = new NetClient(new ClientOptions { Nickname = nick }, () => _now) };
            c.Net.Connect(Network, "loop0", "eu");
            Clients.Add(c);
            RunUntil(() => c.Net.IsConnected);
            return c;
        }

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
            foreach (var c in Clients) { c.Net.Poll(); c.Net.Dispatch(c.Heard); c.Net.Flush(); }
            foreach (var s in Servers) s.Tick();
        }

        public void Dispose()
        {
            foreach (var c in Clients) c.Net.Dispose();
            foreach (var s in Servers) s.Dispose();
        }
    }

    [Fact]
    public void Clients_spread_over_the_loops_and_meet_in_rooms_wherever_the_room_lives()
    {
        using var l = new Loops(2);
        var clients = Enumerable.Range(0, 6).Select(i => l.Connect("p" + i)).ToList();
        l.Run(100);
        Assert.Equal(6, l.Servers.Sum(s => s.PeerCount));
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
        Assert.Equal(7, browser.Net.PlayersOnline);
        Assert.Equal("TDM", browser.Net.RoomList.Single(r => r.Name == "arena").Properties["GameMode"]);

        // A failed join after a redirect lands back in a lobby.
        host.Net.SetRoomOptions(open: false);
        l.Run(200);
        browser.Net.EnterRoom("arena");
        l.RunUntil(() => browser.Heard.Failures.Count == 1);
        Assert.Equal(RoomErrorCode.RoomClosed, browser.Heard.Failures[0].Code);
        l.RunUntil(() => browser.Net.InLobby);
        Assert.DoesNotContain(l.Log.Lines, x => x.StartsWith("ERROR"));
        Assert.Empty(l.Log.Warnings);
    }
}
