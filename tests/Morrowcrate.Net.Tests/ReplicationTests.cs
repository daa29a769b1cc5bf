/*
 * Checks what the members of a room receive as objects, calls, streams and mastership change, and
 * what a late joiner is given to catch up. Tests put clients into a Cluster, send through Net, and
 * call Run to let messages travel before looking at Heard, which records events in arrival order,
 * or at Room. Many compare whole lists, so a missing, extra or misplaced message fails them alike.
 * Create is the shared way to spawn an object, and the last test covers the synchronised clock,
 * which needs no room.
 */
using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

public sealed class ReplicationTests
{
    /// <summary>
    /// Takes one view id from the client's supply and announces an object under it. The id is
    /// returned at once, but others see the object after the cluster has run. The fixed data,
    /// "data" and 5, is what the late joiner is checked for.
    /// </summary>
    private static int Create(Cluster cl, TestClient c, bool roomObject, string template = "Player")
    {
        Assert.True(c.Net.TryTakeViewIds(1, out int id));
        c.Net.SendInstantiate(id, 1, roomObject, template, new Vector3(1, 2, 3), Quaternion.Identity, 0, ["data", 5]);
        return id;
    }

    [Fact]
    public void When_the_master_leaves_the_oldest_member_takes_over_its_objects_go_and_room_objects_stay()
    {
        using var cl = new Cluster(new LinkConditions { LatencyMs = 10, JitterMs = 5 });
        var master = cl.InRoom("r", "m");
        var second = cl.InRoom("r", "s");
        // Two members must remain after the master leaves, or the oldest could not be told from
        // just anyone left.
        var third = cl.InRoom("r", "t");
        int bot = Create(cl, master, roomObject: true, "SoldierAI/Bot");
        int avatar = Create(cl, master, roomObject: false);
        cl.Run(100);
        Assert.Equal(2, third.Heard.Objects.Count);
        // A room object is owned by the room and not by its creator, which is why it outlives the
        // master below.
        Assert.Equal(Protocol.RoomActor, third.Heard.Objects.Single(o => o.ViewId == bot).Owner);

        master.Net.ExitRoom();
        cl.Run(200);
        foreach (var c in new[] { second, third })
        {
            Assert.Equal(second.Actor, c.Room.MasterActor);
            Assert.Contains($"master {second.Actor}", c.Heard.Events);
            Assert.Contains($"destroyed {avatar}", c.Heard.Events);
            Assert.DoesNotContain($"destroyed {bot}", c.Heard.Events);
        }
        Assert.True(second.Net.LocalMember!.IsMaster);
        // The new master steers the room object: its stream goes through, the old rule would drop it.
        var w = new WireWriter(); ValueCodec.Write(w, 1);
        // The bot was created by the first master, so this passes only if the right to stream it
        // followed the mastership.
        second.Net.SendStream(bot, w.Span);
        cl.Run(50);
        Assert.Contains(third.Heard.Streams, s => s.View == bot && s.Sender == second.Actor);

        // A late joiner still receives the room object, and not the leaver's avatar.
        var late = cl.InRoom("r", "late");
        cl.Run(100);
        // The list must hold the bot and nothing else, which also proves the avatar is gone from
        // what the server replays.
        Assert.Equal([bot], late.Heard.Objects.Select(o => o.ViewId));
        Assert.Equal(["data", 5], late.Heard.Objects[0].Data);
    }

    [Fact]
    public void Without_clean_up_a_leavers_objects_pass_to_the_room()
    {
        using var cl = new Cluster(new LinkConditions { LatencyMs = 10 });
        // With CleanupOnLeave off, the object is not destroyed with its creator; its owner changes
        // to 0, the room, and the remaining member hears of that change.
        var a = cl.InRoom("r", "a", new RoomSettings { CleanupOnLeave = false });
        var b = cl.InRoom("r", "b");
        int id = Create(cl, a, roomObject: false);
        cl.Run(100);
        a.Net.ExitRoom();
        cl.Run(100);
        Assert.Contains($"owner {id} 0", b.Heard.Events);
        Assert.DoesNotContain($"destroyed {id}", b.Heard.Events);
    }

    [Fact]
    public void The_master_may_hand_over()
    {
        using var cl = new Cluster(new LinkConditions { LatencyMs = 10 });
        var a = cl.InRoom("r", "a");
        var b = cl.InRoom("r", "b");
        a.Net.HandOverMaster(b.Room.Player(b.Actor)!);
        cl.Run(100);
        Assert.True(b.Net.LocalMember!.IsMaster);
        // Both sides are checked, since the old master must also learn that it has lost the role.
        Assert.False(a.Net.LocalMember!.IsMaster);
    }

    [Fact]
    public void A_late_joiner_gets_objects_and_buffered_calls_in_order_and_a_leavers_buffered_calls_go_with_it()
    {
        // One way takes 20 ms plus up to about 10 of jitter, so each 60 ms turn below reaches the
        // server before the next sender starts.
        using var cl = new Cluster(new LinkConditions { LatencyMs = 20, JitterMs = 10 });
        var a = cl.InRoom("r", "a");
        var b = cl.InRoom("r", "b");
        int av = Create(cl, a, false);
        a.Net.SendCall(av, CallTarget.AllBuffered, 0, "SetHealthUI", [100f]);
        // This target is not a buffered one, so the call must be missing from the replay.
        a.Net.SendCall(av, CallTarget.Others, 0, "NotKept", []);
        cl.Run(60); // senders take turns so the server's order is known
        b.Net.SendCall(1, CallTarget.AllViaServerBuffered, 0, "SetMaxAi", [4]);
        int bv = Create(cl, b, false);
        cl.Run(60);
        a.Net.SendCall(av, CallTarget.OthersBuffered, 0, "EnableObject", [1, 2, 3]);
        cl.Run(60);
        b.Net.SendCall(bv, CallTarget.AllBuffered, 0, "SetRanks", [7]);
        cl.Run(60);
        // Sent on view 1 with the object's id as a mere argument, which matters when that object
        // is destroyed later.
        a.Net.SendCall(1, CallTarget.AllBuffered, 0, "AiSpawned", [av]);
        cl.Run(200);

        var late = cl.InRoom("r", "late");
        cl.Run(200);
        var replay = late.Heard.Events.Where(e => e.StartsWith("object") || e.StartsWith("call")).ToList();
        // Objects and calls share one replay order, so a call on an object comes after the object
        // itself, and calls from different senders keep the order the server took them in.
        Assert.Equal([$"object {av} Player", "call SetHealthUI", "call SetMaxAi", $"object {bv} Player", "call EnableObject", "call SetRanks", "call AiSpawned"], replay);
        // Replayed calls still carry the actor who first made them, not the server or the master.
        Assert.Equal([a.Actor, b.Actor, a.Actor, b.Actor, a.Actor], late.Heard.Calls.Select(c => c.Sender!.ActorNumber));

        // b leaves: its object and every buffered call it made go; a's stay, still in order.
        b.Net.ExitRoom();
        cl.Run(100);
        var later = cl.InRoom("r", "later");
        cl.Run(200);
        // SetMaxAi was made on view 1 and not on b's object, yet it goes too, because buffered
        // calls are dropped by sender as well as by object.
        Assert.Equal([$"object {av} Player", "call SetHealthUI", "call EnableObject", "call AiSpawned"],
            later.Heard.Events.Where(e => e.StartsWith("object") || e.StartsWith("call")));

        // Destroying an object drops its buffered calls too.
        a.Net.SendDestroy(av);
        cl.Run(100);
        var last = cl.InRoom("r", "last");
        cl.Run(200);
        // SetHealthUI and EnableObject were made on the destroyed view and go with it; AiSpawned
        // stays because it belongs to view 1.
        Assert.Equal(["call AiSpawned"], last.Heard.Events.Where(e => e.StartsWith("object") || e.StartsWith("call")));
    }

    [Fact]
    public void Long_replay_logs_shrink_safely_when_objects_and_members_go()
    {
        using var cl = new Cluster(new LinkConditions { LatencyMs = 2 });
        var a = cl.InRoom("r", "a");
        var b = cl.InRoom("r", "b");
        var ids = Enumerable.Range(0, 40).Select(_ => Create(cl, a, false)).ToList();
        foreach (var id in ids) for (int k = 0; k < 5; k++) a.Net.SendCall(id, CallTarget.AllBuffered, 0, "Buffered", [k]);
        // With 5 calls on each of 40 objects, this brings the log to 300 buffered calls and 40
        // objects, long enough for the removals below to cut deep into it.
        for (int k = 0; k < 100; k++) b.Net.SendCall(1, CallTarget.AllBuffered, 0, "FromB", [k]);
        cl.Run(100);
        // Destroying 30 objects removes 150 calls and b's exit another 100, which leaves 10
        // objects and 50 calls for the late joiner.
        foreach (var id in ids.Take(30)) a.Net.SendDestroy(id);
        cl.Run(50);
        b.Net.ExitRoom();
        cl.Run(50);
        var late = cl.InRoom("r", "late");
        cl.Run(100);
        Assert.Equal(10, late.Heard.Objects.Count);
        Assert.Equal(50, late.Heard.Calls.Count);
        Assert.All(late.Heard.Calls, c => Assert.Equal("Buffered", c.Method));
        Assert.DoesNotContain(cl.Log.Lines, l => l.StartsWith("ERROR"));
    }

    [Fact]
    public void Calls_via_the_server_reach_everyone_in_one_order_under_jitter()
    {
        // Jitter, loss and reordering would scramble the calls if each receiver went by raw
        // arrival; the fixed seeds keep the scenario repeatable.
        using var cl = new Cluster(new LinkConditions { LatencyMs = 15, JitterMs = 40, Loss = 0.1, Reorder = 0.2 }, seed: 11);
        var clients = Enumerable.Range(0, 5).Select(i => cl.InRoom("r", "p" + i)).ToList();
        cl.Run(200);
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var c = clients[rng.Next(clients.Count)];
            c.Net.SendCall(1, CallTarget.AllViaServer, 0, "Order", [c.Actor, i]);
            // Time advances after about one call in three, so several clients often send at the
            // same instant and the server has to settle the order.
            if (rng.Next(3) == 0) cl.Run(1);
        }
        cl.Run(1000);
        var first = clients[0].Heard.CallLog.ToList();
        Assert.Equal(200, first.Count);
        // The log entries hold method, arguments and sender, so equal lists mean the same calls in
        // the same sequence on each client, the senders included.
        Assert.All(clients, c => Assert.Equal(first, c.Heard.CallLog));
        // Each sender's own calls keep their order.
        foreach (var c in clients)
        {
            // The second argument is the loop counter, which rises over the whole run, so any one
            // sender's values must come out ascending.
            var mine = clients[0].Heard.Calls.Where(x => x.Sender!.ActorNumber == c.Actor).Select(x => (int)x.Arguments[1]!).ToList();
            Assert.Equal(mine.Order(), mine);
        }
    }

    [Fact]
    public void Calls_to_one_player_and_to_the_master_reach_only_them()
    {
        using var cl = new Cluster(new LinkConditions { LatencyMs = 10 });
        var a = cl.InRoom("r", "a");
        var b = cl.InRoom("r", "b");
        var c = cl.InRoom("r", "c");
        c.Net.SendCall(1, CallTarget.Player, b.Actor, "DoSwapTeams", ["c", "SWAT"]);
        // A call aimed at the sender's own actor must come back to it and go nowhere else.
        c.Net.SendCall(1, CallTarget.Player, c.Actor, "ToSelf", []);
        b.Net.SendCall(1, CallTarget.Master, 0, "SyncRemoveAI", []);
        cl.Run(100);
        // The first to join is the master, so a gets the Master call; the exact lists also show
        // that no one else received any of the three.
        Assert.Equal(["SyncRemoveAI() from 2"], a.Heard.CallLog);
        Assert.Equal(["DoSwapTeams(c,SWAT) from 3"], b.Heard.CallLog);
        Assert.Equal(["ToSelf() from 3"], c.Heard.CallLog);
    }

    [Fact]
    public void Streams_reach_the_others_latest_first_and_are_never_echoed()
    {
        // Updates leave 10 ms apart while jitter reaches 30 ms, so some overtake others even
        // without the extra reordering.
        using var cl = new Cluster(new LinkConditions { LatencyMs = 10, JitterMs = 30, Reorder = 0.3, Loss = 0.05 }, seed: 5);
        var a = cl.InRoom("r", "a");
        var b = cl.InRoom("r", "b");
        int id = Create(cl, a, false);
        cl.Run(100);
        for (int i = 0; i < 100; i++)
        {
            var w = new WireWriter(); ValueCodec.Write(w, i);
            a.Net.SendStream(id, w.Span);
            cl.Run(10);
        }
        cl.Run(200);
        Assert.Empty(a.Heard.Streams);
        var seq = b.Heard.Streams.Select(s => { var r = new WireReader(s.Payload); return (int)ValueCodec.Read(ref r)!; }).ToList();
        // Loss and dropped latecomers thin out the updates; a minimum count keeps the order check
        // below from passing on a nearly empty list.
        Assert.True(seq.Count > 20, $"only {seq.Count} of 100 updates arrived");
        Assert.Equal(seq.Order(), seq); // sequenced: an older update never follows a newer one
    }

    [Fact]
    public void The_synced_clock_agrees_across_clients_and_reports_round_trip()
    {
        using var cl = new Cluster(new LinkConditions { LatencyMs = 40, JitterMs = 4 });
        var a = cl.Connected("a");
        cl.Run(3000);
        // The second client joins three seconds later, so the two clocks have to agree although
        // they were synchronised at different times.
        var b = cl.Connected("b");
        cl.Run(2000);
        // Two trips of 40 ms make 80 before jitter, and the range leaves room for that jitter and
        // for waiting between steps.
        Assert.InRange(a.Net.RoundTripMs, 78, 95);
        Assert.InRange(Math.Abs(a.Net.ServerTimeMs - cl.Server.NowMs), 0, 5);
        Assert.InRange(Math.Abs(b.Net.ServerTimeMs - a.Net.ServerTimeMs), 0, 5);
    }
}
