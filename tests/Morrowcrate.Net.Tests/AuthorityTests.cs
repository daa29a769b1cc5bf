/*
 * Plays members of a simulated room against the server, sending requests they have no right to
 * make, and checks from the other members' side that nothing changed. Several tests start from
 * Room(), which leaves an owner holding one object and a second member that has already seen it;
 * Frame() builds raw bytes for messages sent past the normal client calls. The outcomes differ and
 * must stay apart: a refused right leaves the sender connected, a protocol fault or a broken
 * message rate disconnects it, and a throttled call is lost while its sender stays. Assertions
 * come after Run or RunUntil, which give the traffic time to arrive.
 */
using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>The server decides who may do what; forged or foreign requests change nothing for the others.</summary>
public sealed class AuthorityTests
{
    /// <summary>
    /// The owner enters first, and the tests rely on it being the master. The final wait proves
    /// that the server has accepted the object and relayed it, so the returned view id is in real
    /// use before a test misuses it. The caller has to dispose the cluster.
    /// </summary>
    private static (Cluster, TestClient Owner, TestClient Other, int View) Room()
    {
        var cl = new Cluster(new LinkConditions { LatencyMs = 5 });
        var owner = cl.InRoom("r", "owner");
        var other = cl.InRoom("r", "other");
        Assert.True(owner.Net.TryTakeViewIds(1, out int id));
        owner.Net.SendInstantiate(id, 1, false, "Player", Vector3.Zero, Quaternion.Identity, 0, []);
        cl.RunUntil(() => other.Heard.Objects.Count == 1);
        return (cl, owner, other, id);
    }

    /// <summary>
    /// BeginFrame returns a mark that EndFrame needs, so the body must be written between the two.
    /// The type is cast to a plain byte, which lets a test send a value that belongs to another
    /// message set.
    /// </summary>
    private static byte[] Frame(ClientMessage type, Action<WireWriter> body)
    {
        var w = new WireWriter();
        int m = w.BeginFrame((byte)type);
        body(w);
        w.EndFrame(m);
        return w.ToArray();
    }

    public static TheoryData<string> Forbidden => new() { "stream on another's view", "write another's properties", "room object without master", "destroy another's object", "hand over master without being master", "close the room without being master" };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void Requests_outside_a_members_rights_change_nothing(string attempt)
    {
        var (cl, owner, other, view) = Room();
        using var _ = cl;
        // The owner does not hear of its own spawn as a remote object, so this count covers
        // objects from others; a forged room object would raise it.
        int objectsBefore = owner.Heard.Objects.Count;
        switch (attempt)
        {
            case "stream on another's view":
                var w = new WireWriter(); ValueCodec.Write(w, new Vector3(9, 9, 9));
                other.Net.SendStream(view, w.Span);
                break;
            case "write another's properties":
                other.Net.SetPlayerProperties(owner.Actor, new Dictionary<string, object?> { ["Kills"] = 99 });
                break;
            case "room object without master":
                // The id is properly granted, so the request fails only because a member who is
                // not master asks for a room object.
                Assert.True(other.Net.TryTakeViewIds(1, out int id));
                other.Net.SendInstantiate(id, 1, true, "SoldierAI/Bot", Vector3.Zero, Quaternion.Identity, 0, []);
                break;
            case "destroy another's object": other.Net.SendDestroy(view); break;
            case "hand over master without being master": other.Net.HandOverMaster(other.Net.LocalMember!); break;
            case "close the room without being master": other.Net.SetRoomOptions(open: false); break;
        }
        // 100 ms is many times the 5 ms link latency, so a request that was wrongly applied would
        // have reached the owner by now.
        cl.Run(100);
        Assert.Empty(owner.Heard.Streams);
        Assert.Null(owner.Room.Player(owner.Actor)!["Kills"]);
        Assert.Equal(objectsBefore, owner.Heard.Objects.Count);
        Assert.DoesNotContain($"destroyed {view}", owner.Heard.Events);
        Assert.Equal(owner.Actor, owner.Room.MasterActor);
        Assert.True(owner.Room.IsOpen);
        Assert.True(other.Net.IsConnected); // a refused right is not a protocol fault
        if (attempt == "room object without master") Assert.Contains(other.Heard.Events, e => e.StartsWith("object rejected"));
        if (attempt == "write another's properties") Assert.Equal(PropertyRejection.NotAllowed, other.Heard.Rejections.Single().Why);
    }

    [Fact]
    public void The_sender_of_a_call_is_stamped_by_the_server_and_a_forged_server_frame_drops_the_forger()
    {
        var (cl, owner, other, view) = Room();
        using var _ = cl;
        // A call carries no sender field: whatever the client writes in its arguments, the stamp is its own.
        other.Net.SendCall(view, CallTarget.Others, 0, "DoDamage", [10f, owner.Net.LocalMember]);
        cl.Run(50);
        var call = owner.Heard.Calls.Single();
        Assert.Equal(other.Actor, call.Sender!.ActorNumber);
        Assert.Equal(owner.Actor, ((NetPlayer)call.Arguments[1]!).ActorNumber);

        // A frame shaped like the server's relayed call (with a chosen sender) is unknown to the server.
        var forged = Frame((ClientMessage)ServerMessage.Call, w => { w.WriteInt32(owner.Actor); w.WriteInt32(view); w.WriteString("DoDamage"); });
        other.Net.SendRaw(forged, Channel.Reliable);
        cl.Run(300);
        // Still just the genuine call from above, so the forged frame was not relayed before its
        // sender was dropped.
        Assert.Single(owner.Heard.Calls);
        Assert.False(other.Net.IsConnected);
        Assert.Equal(RefusalCode.ProtocolViolation, other.Net.LastError.Code);
        Assert.Contains(cl.Log.Warnings, l => l.Contains("unknown message type"));
        Assert.True(owner.Net.InRoom);
    }

    [Fact]
    public void View_ids_not_granted_to_a_member_drop_it()
    {
        var (cl, owner, other, view) = Room();
        using var _ = cl;
        // Reusing the owner's id, or inventing one, is a protocol fault.
        var frame = Frame(ClientMessage.Instantiate, w =>
        {
            w.WriteInt32(view); w.WriteByte(1); w.WriteByte(0); w.WriteString("Player");
            w.WriteBytes(new byte[29]);
        });
        other.Net.SendRaw(frame, Channel.Reliable);
        cl.Run(300);
        Assert.False(other.Net.IsConnected);
        Assert.Contains(cl.Log.Warnings, l => l.Contains("was not granted"));
        Assert.Empty(owner.Heard.Objects); // nothing reached the owner
    }

    [Fact]
    public void A_peer_over_its_message_rate_is_dropped()
    {
        using var cl = new Cluster(options: new Server.ServerOptions { Limits = new NetLimits { MessagesPerSecond = 50, MessageBurst = 100 } });
        var spammer = cl.InRoom("r", "spam");
        var calm = cl.InRoom("r", "calm");
        // All 300 calls are queued before the cluster runs. The burst covers 100 and 300 ms at 50
        // a second earns about 15 more, far too few for the rest.
        for (int i = 0; i < 300; i++) spammer.Net.SendCall(1, CallTarget.Others, 0, "Spam", [i]);
        cl.Run(300);
        Assert.Equal(RefusalCode.RateLimited, spammer.Net.LastError.Code);
        Assert.True(calm.Net.InRoom);
        // The dropped spammer also leaves the room, so the calm member counts only itself.
        Assert.True(calm.Room.PlayerCount == 1);
    }

    [Fact]
    public void A_throttled_call_past_its_rate_is_dropped_with_one_note_a_second_and_the_sender_stays()
    {
        // Two calls a second with a burst of three: of ten sent at once, 0, 1 and 2 pass and seven
        // are dropped.
        var limits = new NetLimits { ThrottledCalls = new Dictionary<string, CallRate> { ["Say"] = new CallRate(2, 3) } };
        using var cl = new Cluster(options: new Server.ServerOptions { Limits = limits });
        var talker = cl.InRoom("r", "talker");
        var listener = cl.InRoom("r", "listener");
        for (int i = 0; i < 10; i++) talker.Net.SendCall(1, CallTarget.All, 0, "Say", [i]);
        // Other calls are not limited by it.
        for (int i = 0; i < 10; i++) talker.Net.SendCall(1, CallTarget.Others, 0, "Move", [i]);
        cl.Run(200);
        Assert.Equal([0, 1, 2], listener.Heard.Calls.Where(c => c.Method == "Say").Select(c => (int)c.Arguments[0]!));
        Assert.Equal(10, listener.Heard.Calls.Count(c => c.Method == "Move"));
        // Seven dropped calls give a single note. Its 500 matches 1000 / 2, the milliseconds it
        // takes to earn one call at two a second.
        Assert.Equal([("Say", 500)], talker.Heard.Throttled);
        Assert.True(talker.Net.InRoom);

        // The rate refills: after a second two more go through; a new burst earns a new note.
        cl.Run(1000);
        for (int i = 10; i < 15; i++) talker.Net.SendCall(1, CallTarget.All, 0, "Say", [i]);
        cl.Run(200);
        // About 1.2 s have passed since the burst was spent, which earns 2.4 calls, so 10 and 11
        // pass and 12 to 14 are dropped.
        Assert.Equal([0, 1, 2, 10, 11], listener.Heard.Calls.Where(c => c.Method == "Say").Select(c => (int)c.Arguments[0]!));
        Assert.Equal(2, talker.Heard.Throttled.Count);
        Assert.Empty(listener.Heard.Throttled);
    }
}
