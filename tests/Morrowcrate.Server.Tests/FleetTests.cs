using System.Diagnostics;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Net.Server;
using StackExchange.Redis;

namespace Morrowcrate.Server.Tests;

/// <summary>Several room server nodes sharing one lobby through a real Redis, with real clients on each.</summary>
public sealed class FleetTests
{
    private static RoomSettings Room(string name, string mode = "DM", string password = "") => new()
    {
        Name = name,
        MaxPlayers = 8,
        Password = password,
        Properties = new Dictionary<string, object?> { ["GameMode"] = mode, ["MapName"] = "Arena", ["Password"] = password },
        LobbyKeys = ["GameMode", "MapName", "Password"],
    };

    [RedisFact]
    public void Rooms_of_every_node_are_listed_everywhere_and_joined_by_redirect_from_the_list_and_quick_play()
    {
        using var f = new FleetHarness();
        var a = f.StartNode("a");
        var b = f.StartNode("b");
        var c = f.StartNode("c");
        var host = f.Connected(a, "host");
        host.Net.HostRoom(Room("alpha", "TDM"));
        var locked = f.Connected(c, "keeper");
        locked.Net.HostRoom(Room("vault", password: "s3cret"));
        f.WaitFor(() => host.Net.InRoom && locked.Net.InRoom, "rooms not created");

        // A client on each node lists both rooms, with their lobby properties and the lock flag.
        var browsers = new[] { f.Connected(a, "on-a"), f.Connected(b, "on-b"), f.Connected(c, "on-c") };
        f.WaitFor(() => browsers.All(x => x.Net.RoomList.Count == 2), "not every lobby lists every room");
        foreach (var (net, _) in browsers)
        {
            var alpha = net.RoomList.Single(r => r.Name == "alpha");
            Assert.Equal("TDM", alpha.Properties["GameMode"]);
            Assert.Equal(1, alpha.PlayerCount);
            Assert.True(net.RoomList.Single(r => r.Name == "vault").IsLocked);
        }

        // Joining from the list on node B follows the redirect to node A without a second "connected".
        var joiner = browsers[1];
        joiner.Net.EnterRoom("alpha");
        f.WaitFor(() => joiner.Net.InRoom && host.Net.Room!.PlayerCount == 2, "join across nodes failed");
        Assert.Single(joiner.Heard.Events, "connected");
        Assert.Equal(1, a.Rooms);

        // Quick play on node C finds the open room on node A; the locked room is never picked.
        var quick = browsers[2];
        quick.Net.EnterRandomRoom(new Dictionary<string, object?> { ["Password"] = "" });
        f.WaitFor(() => quick.Net.InRoom, "quick play across nodes failed");
        Assert.Equal("alpha", quick.Net.Room!.Name);

        // The password is checked by the node that holds the room; a wrong one fails, the right one joins.
        var guest = f.Connected(b, "guest");
        guest.Net.EnterRoom("vault", "wrong");
        f.WaitFor(() => guest.Heard.Failures.Count == 1, "wrong password not answered");
        Assert.Equal(RoomErrorCode.WrongPassword, guest.Heard.Failures[0].Code);
        f.WaitFor(() => guest.Net.InLobby, "no lobby after a failed redirected join");
        guest.Net.EnterRoom("vault", "s3cret");
        f.WaitFor(() => guest.Net.InRoom, "right password did not join");

        // Nothing in Redis holds the password in any form.
        using var redis = ConnectionMultiplexer.Connect(f.Redis.Endpoint);
        var server = redis.GetServer(f.Redis.Endpoint);
        var db = redis.GetDatabase();
        foreach (var key in server.Keys(pattern: "*"))
        {
            byte[]? value = db.KeyType(key) == RedisType.String ? (byte[]?)db.StringGet(key) : null;
            Assert.False(value is not null && System.Text.Encoding.UTF8.GetString(value).Contains("s3cret"), $"key {key} holds the password");
        }
        Assert.All(f.Nodes, n => Assert.DoesNotContain(n.Log.Lines, l => l.StartsWith("error")));
    }

    [RedisFact]
    public void A_spectator_on_another_node_joins_by_redirect_as_a_spectator_and_every_lobby_counts_it_apart()
    {
        using var f = new FleetHarness();
        var a = f.StartNode("a");
        var b = f.StartNode("b");
        var host = f.Connected(a, "host");
        host.Net.HostRoom(Room("alpha") with { MaxPlayers = 1, MaxSpectators = 2 });
        f.WaitFor(() => host.Net.InRoom, "room not created");

        // The room is full of players, yet a spectator on the other node gets in, as a spectator.
        var watcher = f.Connected(b, "watcher");
        f.WaitFor(() => watcher.Net.RoomList.Any(r => r.Name == "alpha" && r.MaxSpectators == 2), "the row does not carry the spectator cap");
        Assert.True(watcher.Net.RoomList.Single(r => r.Name == "alpha").TakesSpectators);
        watcher.Net.EnterRoom("alpha", asSpectator: true);
        f.WaitFor(() => watcher.Net.InRoom, "watching across nodes failed");
        Assert.True(watcher.Net.IsSpectator);
        Assert.Equal(host.Net.LocalMember!.ActorNumber, watcher.Net.Room!.MasterActor);

        // Every lobby shows one player and one spectator.
        var browser = f.Connected(b, "browser");
        f.WaitFor(() => browser.Net.RoomList.Any(r => r.Name == "alpha" && r.SpectatorCount == 1), "the other node's lobby does not count the spectator");
        var row = browser.Net.RoomList.Single(r => r.Name == "alpha");
        Assert.Equal((1, 1, 1, 2), (row.PlayerCount, row.MaxPlayers, row.SpectatorCount, row.MaxSpectators));
        Assert.All(f.Nodes, n => Assert.DoesNotContain(n.Log.Lines, l => l.StartsWith("error")));
    }

    [RedisFact]
    public void Two_nodes_creating_the_same_names_at_once_get_exactly_one_room_each_name()
    {
        using var f = new FleetHarness();
        var a = f.StartNode("a");
        var b = f.StartNode("b");
        const int names = 12;
        var onA = Enumerable.Range(0, names).Select(i => f.Connected(a, "a" + i, lobby: false)).ToArray();
        var onB = Enumerable.Range(0, names).Select(i => f.Connected(b, "b" + i, lobby: false)).ToArray();
        // Both sides ask in the same pump, before either node can have heard of the other's room.
        for (int i = 0; i < names; i++) { onA[i].Net.HostRoom(Room("race" + i)); onB[i].Net.HostRoom(Room("race" + i)); }
        f.WaitFor(() => onA.Concat(onB).All(c => c.Net.InRoom || c.Heard.Failures.Count > 0), "creations not answered");
        for (int i = 0; i < names; i++)
        {
            var winners = new[] { onA[i], onB[i] }.Where(c => c.Net.InRoom).ToArray();
            var loser = Assert.Single(new[] { onA[i], onB[i] }, c => !c.Net.InRoom);
            Assert.Single(winners);
            Assert.Equal(RoomErrorCode.RoomNameTaken, loser.Heard.Failures.Single().Code);
        }
        Assert.Equal(names, a.Rooms + b.Rooms);
    }

    [RedisFact]
    public void A_node_killed_outright_leaves_every_lobby_within_its_time_to_live_and_no_other_client_is_dropped()
    {
        using var f = new FleetHarness();
        var b = f.StartNode("b");
        int port = FreePorts.UdpRun(1);
        using var doomed = ServerProcess.Start("--port", port.ToString(), "--bind", "127.0.0.1", "--loops", "1", "--stats-s", "0",
            "--directory", "redis://" + f.Redis.Endpoint, "--public-address", $"127.0.0.1:{port}", "--node-id", "doomed",
            "--directory-ttl-s", f.TimeToLive.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var host = f.Connect($"127.0.0.1:{port}", "host");
        f.WaitFor(() => host.Net.IsConnected, "no connection to the server process");
        host.Net.HostRoom(Room("doomed room"));
        var player = f.Connected(b, "player");
        player.Net.HostRoom(Room("safe room"));
        var watcher = f.Connected(b, "watcher");
        f.WaitFor(() => watcher.Net.RoomList.Count == 2, "the process node's room never appeared on node B");

        doomed.Kill();
        f.WaitFor(() => watcher.Net.RoomList.Count == 1, "the killed node's room stayed listed");
        Assert.Equal("safe room", watcher.Net.RoomList.Single().Name);
        Assert.True(player.Net.InRoom);
        Assert.True(watcher.Net.InLobby);
        Assert.DoesNotContain(watcher.Heard.Events, e => e.StartsWith("disconnected"));
        Assert.DoesNotContain(player.Heard.Events, e => e.StartsWith("disconnected"));
        Assert.True(b.Log.Has("info", "'doomed' stopped beating"));

        // Its room name is free again once the time-to-live is over.
        var again = f.Connected(b, "again", lobby: false);
        f.PumpFor((int)f.TimeToLive.TotalMilliseconds);
        again.Net.HostRoom(Room("doomed room"));
        f.WaitFor(() => again.Net.InRoom, "the dead node's room name was never freed");
    }

    [RedisFact]
    public void A_node_that_loses_Redis_keeps_its_players_and_registers_again_when_Redis_returns()
    {
        using var f = new FleetHarness();
        var a = f.StartNode("a");
        var b = f.StartNode("b");
        var host = f.Connected(a, "host");
        host.Net.HostRoom(Room("alpha"));
        var mate = f.Connected(a, "mate");
        f.WaitFor(() => host.Net.InRoom, "room not created");
        mate.Net.EnterRoom("alpha");
        var watcher = f.Connected(b, "watcher");
        f.WaitFor(() => mate.Net.InRoom && watcher.Net.RoomList.Count == 1, "room not listed on B");

        f.Redis.Kill();
        f.WaitFor(() => !a.Link.IsHealthy && !b.Link.IsHealthy, "the links never noticed");
        f.WaitFor(() => watcher.Net.RoomList.Count == 0, "B kept listing a room it can no longer vouch for");
        // Node A plays on: its room relays calls, it opens new rooms on its own word.
        host.Net.SendCall(1, CallTarget.Others, 0, "Ping", [7]);
        f.WaitFor(() => mate.Heard.Calls.Any(c => c.Method == "Ping"), "the room stopped relaying without Redis");
        var late = f.Connected(a, "late");
        late.Net.HostRoom(Room("offline-made"));
        f.WaitFor(() => late.Net.InRoom, "no room could be opened without Redis");
        Assert.True(a.Log.Has("warn", "unreachable"));

        f.Redis.Start();
        f.WaitFor(() => a.Link.IsHealthy && b.Link.IsHealthy, "the links never came back");
        f.WaitFor(() => watcher.Net.RoomList.Select(r => r.Name).Order().SequenceEqual(new[] { "alpha", "offline-made" }), "rooms not registered again");
        Assert.True(a.Log.Has("info", "reachable again"));
        using var redis = ConnectionMultiplexer.Connect(f.Redis.Endpoint);
        Assert.Equal("a", (string?)redis.GetDatabase().StringGet("morrowcrate:name:eu:alpha"));
        Assert.All(new[] { host, mate, watcher, late }, c => Assert.DoesNotContain(c.Heard.Events, e => e.StartsWith("disconnected")));
    }

    [RedisFact]
    public void Hostile_directory_entries_are_ignored_with_a_log_line()
    {
        using var f = new FleetHarness();
        var b = f.StartNode("b");
        var good = f.StartNode("good");
        var host = f.Connected(good, "host");
        host.Net.HostRoom(Room("honest"));
        var watcher = f.Connected(b, "watcher");
        f.WaitFor(() => watcher.Net.RoomList.Count == 1, "honest room not listed");

        using var redis = ConnectionMultiplexer.Connect(f.Redis.Endpoint);
        var db = redis.GetDatabase();
        // The rooms go in before the heartbeat that announces them: a node is read when its heartbeat
        // moves, so rooms written after it could be missed for good.
        void Plant(string id, byte[] beat, byte[]? rooms)
        {
            if (rooms is not null) db.StringSet("morrowcrate:rooms:" + id, rooms, TimeSpan.FromMinutes(1));
            db.StringSet("morrowcrate:beat:" + id, beat, TimeSpan.FromMinutes(1));
            db.SetAdd("morrowcrate:nodes", id);
        }
        var loop = new[] { new FleetLoop("127.0.0.1:9", 0, 0) };
        // A heartbeat whose address is not an address.
        Plant("bad-address", Fleet.FleetRecords.WriteBeat(1, 1, false, [new FleetLoop("evil host; rm -rf", 0, 0)]), null);
        // Bytes that are no record at all.
        Plant("garbage", [1, 0, 255, 255, 3], null);
        // A room whose lobby property is 60 KB, beside a room that is fine.
        var huge = new byte[60_000];
        var hugeValue = new Morrowcrate.Net.Wire.WireWriter();
        Morrowcrate.Net.Wire.ValueCodec.Write(hugeValue, Convert.ToBase64String(huge)[..4000]);
        var props = Enumerable.Range(0, 16).Select(i => ("k" + i, hugeValue.ToArray())).ToArray();
        var rooms = Fleet.FleetRecords.WriteRooms([new NodeRegion("eu", 2, [
            (0, new RoomRow("bloated", 1, 8, true, true, false, props, new Dictionary<string, byte[]>())),
            (0, new RoomRow("plain", 1, 8, true, true, false, [], new Dictionary<string, byte[]>())),
        ])]);
        // WriteRooms leaves the bloated room out itself; write one by hand that carries it.
        Plant("bloated", Fleet.FleetRecords.WriteBeat(1, 1, false, loop), HandWrittenRooms("bloated", props));
        Plant("plain", Fleet.FleetRecords.WriteBeat(1, 1, false, loop), rooms);

        f.WaitFor(() => watcher.Net.RoomList.Any(r => r.Name == "plain"), "the valid entry was not read");
        // Each hostile entry is read (and refused) on the node's own thread in its own time.
        f.WaitFor(() => b.Log.Has("warn", "heartbeat of node 'bad-address' ignored"), "the bad address not refused");
        f.WaitFor(() => b.Log.Has("warn", "heartbeat of node 'garbage' ignored"), "the garbage not refused");
        f.WaitFor(() => b.Log.Has("warn", "room 'bloated'"), "the bloated room not refused");
        f.WaitFor(() => b.Link.IgnoredEntries >= 3, "fewer than three entries counted as ignored");
        // Every planted entry has been read by now: the lobby shows the two valid rooms and nothing else.
        f.WaitFor(() => watcher.Net.RoomList.Count >= 2, "the lobby list");
        f.PumpFor(500);
        Assert.Equal(["honest", "plain"], watcher.Net.RoomList.Select(r => r.Name).Order());
        Assert.True(b.Link.IsHealthy);
        Assert.True(host.Net.InRoom);
    }

    /// <summary>A rooms record written without the writer's limits, as a hostile node could.</summary>
    private static byte[] HandWrittenRooms(string name, (string, byte[])[] props)
    {
        var w = new Morrowcrate.Net.Wire.WireWriter();
        w.WriteUInt16(1); w.WriteUInt16(1);
        w.WriteString("eu"); w.WriteInt32(1); w.WriteUInt16(1);
        w.WriteByte(0); w.WriteString(name); w.WriteByte(1); w.WriteByte(8); w.WriteByte(1 | 4);
        w.WriteUInt16((ushort)props.Length);
        foreach (var (k, v) in props) { w.WriteString(k); w.WriteUInt16((ushort)v.Length); w.WriteBytes(v); }
        return w.ToArray();
    }
}
