using System.Diagnostics;
using System.Globalization;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Bench.Net;

/// <summary>
/// The fleet walk-through, on real processes: three dedicated servers on one machine sharing a
/// private redis-server. On each node a host opens a room, a watcher stays in the lobby and a mover
/// joins elsewhere. Checks that every watcher lists every room, that a join by name and a quick play
/// land on rooms of other nodes, and that after kill -9 of one node its rooms leave the other lobbies
/// within the directory's time-to-live while no client of the other nodes is disconnected.
/// </summary>
/// <remarks>usage: fleet-check [--port 20500] [--loops 2] [--server-exe PATH]</remarks>
public static class FleetCheck
{
    private sealed class Client(string name, int node) : ISessionListener
    {
        public readonly string Name = name;
        public readonly int Node = node;
        public readonly NetClient Net = new(new ClientOptions { Nickname = name });
        public readonly List<string> Lost = new();
        public void OnServerDisconnected(RefusalCode code, string reason) => Lost.Add($"{code}: {reason}");
        public void OnServerConnectFailed(RefusalCode code, string message) => Lost.Add($"connect failed {code}: {message}");
        public bool Lists(string room) => Net.RoomList.Any(r => r.Name == room);
    }

    public static int Run(string[] args)
    {
        int port = 20500, loops = 2;
        string exe = new LoadGenerator.Settings().ServerExe;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--port") port = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--loops") loops = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--server-exe") exe = args[i + 1];
            else throw new ArgumentException($"unknown option {args[i]}");
        }
        int failures = 0;
        void Check(bool ok, string what) { Console.WriteLine($"{(ok ? "PASS" : "FAIL")}  {what}"); if (!ok) failures++; }

        using var fleet = ServerProcesses.StartRoomServers(exe, 3, loops, 1000, -1, port);
        Console.WriteLine($"3 nodes at {string.Join(", ", fleet.Addresses)}, {loops} loops each, one redis-server");
        var all = new List<Client>();
        Client Make(string name, int node)
        {
            var c = new Client(name, node);
            c.Net.Connect(UdpTransports.Factory, fleet.Addresses[node], "eu");
            all.Add(c);
            return c;
        }
        var hosts = Enumerable.Range(0, 3).Select(n => Make("host" + n, n)).ToArray();
        var watchers = Enumerable.Range(0, 3).Select(n => Make("watcher" + n, n)).ToArray();
        var movers = Enumerable.Range(0, 3).Select(n => Make("mover" + n, n)).ToArray();
        var clock = Stopwatch.StartNew();
        bool Pump(Func<bool> done, double seconds)
        {
            double end = clock.Elapsed.TotalSeconds + seconds;
            while (clock.Elapsed.TotalSeconds < end)
            {
                foreach (var c in all) { c.Net.Poll(); c.Net.Dispatch(c); c.Net.Flush(); }
                if (done()) return true;
                Thread.Sleep(2);
            }
            return done();
        }

        Check(Pump(() => all.All(c => c.Net.IsConnected), 10), "every client connected to its node");
        foreach (var w in watchers.Concat(movers)) w.Net.EnterLobby();
        // Room 1 takes two players, so that a quick play from node 1 must leave its node once it is full.
        for (int n = 0; n < 3; n++) hosts[n].Net.HostRoom(new RoomSettings { Name = "room-" + n, MaxPlayers = (byte)(n == 1 ? 2 : 8) });
        Check(Pump(() => hosts.All(h => h.Net.InRoom), 10), "each node's host opened its room");
        double opened = clock.Elapsed.TotalSeconds;
        bool listed = Pump(() => watchers.All(w => Enumerable.Range(0, 3).All(n => w.Lists("room-" + n))), 10);
        Check(listed, $"a watcher on each node lists all three rooms ({clock.Elapsed.TotalSeconds - opened:F2} s after they opened)");

        movers[0].Net.EnterRoom("room-1");
        bool joined = Pump(() => movers[0].Net.Room is { Name: "room-1", PlayerCount: 2 }, 10);
        Check(joined, "a client of node 0 joins room-1 of node 1 by name (redirect followed)");
        Check(Pump(() => hosts[1].Net.Room?.PlayerCount == 2, 5), "room-1's host sees the newcomer from node 0");

        movers[1].Net.EnterRandomRoom();
        bool quick = Pump(() => movers[1].Net.InRoom, 10);
        string landed = movers[1].Net.Room?.Name ?? "-";
        Check(quick && landed is "room-0" or "room-2", $"a quick play on node 1 (its own room full) lands on another node's room ({landed})");

        movers[2].Net.EnterRoom("room-0");
        Check(Pump(() => movers[2].Net.Room?.Name == "room-0", 10), "a client of node 2 joins room-0 of node 0 by name");

        // Kill node 2 outright; its room must leave the lobbies of nodes 0 and 1 within the 5 s time-to-live.
        // Who is on nodes 0 and 1 now: those that started there and stayed, and those that moved there.
        bool OnNode2(Client c) => c.Net.Room?.Name == "room-2" || (c.Node == 2 && c.Net.Room?.Name is null or "room-2");
        var survivors = all.Where(c => !OnNode2(c)).ToList();
        Console.WriteLine($"on nodes 0 and 1 at the kill: {string.Join(", ", survivors.Select(c => c.Name + (c.Net.Room is { } r ? " in " + r.Name : " in the lobby")))}");
        foreach (var c in survivors) c.Lost.Clear();
        fleet.KillNode(2);
        double killed = clock.Elapsed.TotalSeconds;
        bool gone = Pump(() => !watchers[0].Lists("room-2") && !watchers[1].Lists("room-2"), 10);
        double after = clock.Elapsed.TotalSeconds - killed;
        Check(gone && after <= 5.0, $"room-2 left the lobbies of nodes 0 and 1 {after:F2} s after kill -9 of node 2 (limit 5 s)");
        Check(watchers[0].Lists("room-0") && watchers[0].Lists("room-1") && watchers[1].Lists("room-0"), "the other nodes' rooms stay listed");
        Pump(() => false, 5);
        var lost = survivors.Where(c => c.Lost.Count > 0 || !c.Net.IsConnected).ToList();
        Check(lost.Count == 0, $"no client of nodes 0 and 1 was disconnected in the 5 s after the kill ({string.Join("; ", lost.Select(c => c.Name + ": " + string.Join(",", c.Lost)))})");
        int inRoom0 = survivors.Count(c => c.Net.Room?.Name == "room-0");
        Check(movers[2].Net.Room?.Name == "room-0" && hosts[0].Net.Room?.PlayerCount == inRoom0, $"the client that moved from node 2 to node 0 plays on (room-0 holds {inRoom0})");

        foreach (var c in all) c.Net.Dispose();
        Console.WriteLine(failures == 0 ? "fleet check passed" : $"fleet check: {failures} failed");
        return failures == 0 ? 0 : 1;
    }
}
