using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>
/// What one member can store in a room, and what the server sends when the room's state is large:
/// byte limits on properties, join snapshots and room lists split over frames, and frames too
/// large to send refused with a log line instead of a broken batch.
/// </summary>
public sealed class RoomLimitTests
{
    private static readonly LinkConditions Lag = new() { LatencyMs = 5 };

    private static Dictionary<string, object?> Blob(string key, int bytes) => new() { [key] = new byte[bytes] };

    [Fact]
    public void A_member_cannot_store_more_than_its_bytes_and_newcomers_still_get_in()
    {
        using var cl = new Cluster(Lag);
        var host = cl.InRoom("r", "host");
        var hog = cl.InRoom("r", "hog");
        // About 90 KB in 3 KB writes: the first fit, the rest are refused and change nothing.
        for (int i = 0; i < 30; i++) { hog.Net.SetPlayerProperties(Blob("k" + i, 3000)); cl.Run(2); }
        cl.Run(200);
        Assert.Contains(hog.Heard.Rejections, x => x.Why == PropertyRejection.TooLarge);
        int kept = host.Room.Player(hog.Actor)!.Properties.Count;
        Assert.InRange(kept, 1, 2);

        var late = cl.InRoom("r", "late");
        cl.Run(200);
        Assert.True(late.Net.InRoom && host.Net.InRoom && hog.Net.InRoom);
        Assert.Equal(kept, late.Room.Player(hog.Actor)!.Properties.Count);
        Assert.Equal(0, cl.Server.Counters.Kicks);
    }

    [Fact]
    public void Lobby_visible_properties_are_bounded_and_the_lobby_keeps_working()
    {
        using var cl = new Cluster(Lag);
        var host = cl.InRoom("big", "host", new RoomSettings { LobbyKeys = ["a", "b", "c"] });
        uint ok = host.Net.SetRoomProperties(Blob("a", 1500));
        uint over = host.Net.SetRoomProperties(Blob("b", 1500));
        cl.Run(100);
        Assert.Equal([(over, PropertyRejection.TooLarge)], host.Heard.Rejections);
        Assert.NotEqual(ok, over);

        var watcher = cl.Connected("watcher");
        watcher.Net.EnterLobby();
        cl.RunUntil(() => watcher.Net.RoomList.Count == 1);
        Assert.Equal(1500, ((byte[])watcher.Net.RoomList[0].Properties["a"]!).Length);
        Assert.False(watcher.Net.RoomList[0].Properties.ContainsKey("b"));
        Assert.Equal(0, cl.Server.Counters.Kicks);
    }

    [Fact]
    public void A_join_snapshot_larger_than_a_frame_arrives_whole_in_several_frames()
    {
        using var cl = new Cluster(Lag);
        var members = new List<TestClient>();
        for (int i = 0; i < 40; i++)
        {
            var c = cl.InRoom("crowd", "m" + i);
            c.Net.SetPlayerProperties(Blob("state", 3900));
            members.Add(c);
        }
        cl.Run(300);
        var late = cl.InRoom("crowd", "late");
        cl.Run(300);
        // 40 members of about 4 KB each: some 160 KB of state, over two full frames.
        Assert.Equal(41, late.Room.PlayerCount);
        foreach (var m in members)
        {
            var seen = late.Room.Player(m.Actor)!;
            Assert.Equal(m.Net.LocalMember!.Nickname, seen.Nickname);
            Assert.Equal(3900, ((byte[])seen["state"]!).Length);
        }
        Assert.Equal(1, late.Heard.Events.Count(e => e == "joined"));
        Assert.Equal(0, cl.Server.Counters.Kicks);
    }

    [Fact]
    public void State_too_large_for_any_frame_is_refused_with_a_log_line_and_nobody_is_dropped()
    {
        // Limits far above their defaults let a room hold more than one frame can carry.
        var limits = new NetLimits { MaxRoomPropertyBytes = 200_000, MaxLobbyPropertyBytes = 200_000 };
        using var cl = new Cluster(Lag, new ServerOptions { Limits = limits });
        var small = cl.InRoom("small", "small");
        var host = cl.InRoom("huge", "host", new RoomSettings { LobbyKeys = Enumerable.Range(0, 6).Select(i => "k" + i).ToArray() });
        var watcher = cl.Connected("watcher");
        watcher.Net.EnterLobby();
        cl.RunUntil(() => watcher.Net.RoomList.Count == 2);
        for (int i = 0; i < 6; i++) { host.Net.SetRoomProperties(Blob("k" + i, 14_000)); cl.Run(5); }
        cl.Run(1500);

        // The list goes on without the row that cannot be sent; the lobby member was not sent garbage.
        Assert.Equal(["small"], watcher.Net.RoomList.Select(r => r.Name));
        Assert.Contains(cl.Log.Lines, l => l.Contains("'huge' is left out of the room list"));

        var guest = cl.Connected("guest");
        guest.Net.EnterRoom("huge");
        cl.RunUntil(() => guest.Heard.Failures.Count == 1);
        Assert.Equal(RoomErrorCode.InvalidRequest, guest.Heard.Failures[0].Code);
        Assert.Contains(cl.Log.Lines, l => l.Contains("over the 64 KiB frame limit") && l.Contains("cannot be let in"));
        Assert.Equal(1, host.Room.PlayerCount);

        Assert.True(watcher.Net.IsConnected && guest.Net.IsConnected && host.Net.InRoom && small.Net.InRoom);
        Assert.Equal(0, cl.Server.Counters.Kicks);
    }

    [Fact]
    public void Many_requests_in_one_flush_leave_as_several_datagrams_under_the_servers_limit()
    {
        using var cl = new Cluster(Lag);
        var a = cl.InRoom("r", "a");
        var b = cl.InRoom("r", "b");
        // 100 calls of 10 KB queued between two flushes: 1 MB, far over one 64 KiB datagram.
        var arg = new byte[10_000];
        for (int i = 0; i < 100; i++) a.Net.SendCall(1, CallTarget.Others, 0, "Chunk", [i, arg]);
        cl.RunUntil(() => b.Heard.Calls.Count == 100, 20_000);
        Assert.Equal(Enumerable.Range(0, 100), b.Heard.Calls.Select(c => (int)c.Arguments[0]!));
        Assert.True(a.Net.InRoom);
    }
}
