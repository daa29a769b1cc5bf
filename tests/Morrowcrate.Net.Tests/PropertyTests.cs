/*
 * Checks that room and player properties end up the same on the clients of a room, whether they
 * are incremented, set outright or set against an expected value, and that oversized or too
 * numerous ones are refused. Each test builds its own Cluster, sends through a client's Net, and
 * then advances the cluster with Run or RunUntil, because a change needs that time to travel.
 * Results are read from Room, and refusals from Heard.Rejections. One further test puts a steady
 * load of stream updates on the server.
 */
using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

public sealed class PropertyTests
{
    [Fact]
    public void Eight_clients_incrementing_a_score_at_once_all_count()
    {
        using var cl = new Cluster(new LinkConditions { LatencyMs = 20, JitterMs = 15 });
        // ToList makes the eight clients join once; a lazy query would join new ones each time it
        // was enumerated.
        var clients = Enumerable.Range(0, 8).Select(i => cl.InRoom("cas", "p" + i, new RoomSettings { MemberKeys = ["Team1Score"] })).ToList();
        cl.Run(200);
        for (int round = 0; round < 5; round++)
        {
            foreach (var c in clients) { c.Net.AddToRoomProperty("Team1Score", 1); c.Net.AddToPlayerProperty("Kills", 1); }
            // Rounds are 3 ms apart and the latency is 20 ms, so the last round leaves at 12 ms,
            // before any answer can be back, and the increments truly collide.
            cl.Run(3);
        }
        cl.RunUntil(() => clients.All(c => c.Room.Get("Team1Score", 0) == 40), 20_000);
        // The total of 8 clients times 5 rounds is already reached; the extra time would expose an
        // increment applied twice.
        cl.Run(500);
        Assert.All(clients, c => Assert.Equal(40, c.Room.Get("Team1Score", 0)));
        Assert.All(clients, c => Assert.All(c.Room.Players.Values, p => Assert.Equal(5, p.Get("Kills", 0))));
        // Conflicts between the increments must be settled without surfacing as rejections to the
        // caller.
        Assert.All(clients, c => Assert.Empty(c.Heard.Rejections));
    }

    [Fact]
    public void A_compare_and_set_with_a_stale_expectation_is_rejected_and_changes_nothing()
    {
        using var cl = new Cluster(new LinkConditions { LatencyMs = 10 });
        var a = cl.InRoom("r", "a", new RoomSettings { MemberKeys = ["Score", "New"] });
        var b = cl.InRoom("r", "b");
        a.Net.SetRoomProperties(new Dictionary<string, object?> { ["Score"] = 1.5f });
        cl.Run(100);
        // The room holds 1.5 by now, so expecting 1.0 must fail; the returned request number ties
        // the rejection to this call.
        uint req = b.Net.SetRoomProperties(new Dictionary<string, object?> { ["Score"] = 9f }, new Dictionary<string, object?> { ["Score"] = 1.0f });
        cl.Run(100);
        Assert.Equal([(req, PropertyRejection.ExpectedValueMismatch)], b.Heard.Rejections);
        Assert.Equal(1.5f, a.Room["Score"]);
        Assert.Equal(1.5f, b.Room["Score"]);
        // Expecting "absent" is a null expectation.
        b.Net.SetRoomProperties(new Dictionary<string, object?> { ["New"] = 1 }, new Dictionary<string, object?> { ["New"] = null });
        cl.Run(100);
        Assert.Equal(1, a.Room["New"]);
    }

    [Fact]
    public void Typed_values_arrive_as_written_and_null_removes_a_key()
    {
        using var cl = new Cluster(new LinkConditions { LatencyMs = 5 });
        var a = cl.InRoom("r", "a");
        var b = cl.InRoom("r", "b");
        var values = new Dictionary<string, object?>
        {
            ["b"] = true, ["i"] = -7, ["l"] = 1L << 40, ["f"] = 0.25f, ["d"] = Math.PI, ["s"] = "héllo",
            ["v2"] = new Vector2(1, 2), ["v3"] = new Vector3(1, 2, 3), ["q"] = new Quaternion(0, 0.5f, 0, 0.5f),
            ["arr"] = new object?[] { 1, "two", null }, ["map"] = new Dictionary<string, object?> { ["inner"] = new Dictionary<string, object?> { ["x"] = 1 } },
        };
        a.Net.SetPlayerProperties(values);
        cl.Run(100);
        // This player object is kept and read again after the removal below, so the test relies on
        // it being updated in place.
        var seen = b.Room.Player(a.Actor)!;
        // SameValue is needed because arrays and dictionaries compare by reference under ordinary
        // equality.
        foreach (var (k, v) in values) Assert.True(ValueCodec.SameValue(v, seen[k]), $"value of {k} changed on the way");
        // A null at the top level removes the key, unlike the null inside the array above, which
        // is a value that must arrive.
        a.Net.SetPlayerProperties(new Dictionary<string, object?> { ["s"] = null });
        cl.Run(100);
        Assert.False(seen.Properties.ContainsKey("s"));
        Assert.Contains($"player props {a.Actor} s", b.Heard.Events);
    }

    [Fact]
    public void Changes_from_several_writers_end_in_the_same_order_everywhere()
    {
        using var cl = new Cluster(new LinkConditions { LatencyMs = 10, JitterMs = 30 });
        var clients = Enumerable.Range(0, 4).Select(i => cl.InRoom("order", "p" + i, new RoomSettings { MemberKeys = ["last"] })).ToList();
        cl.Run(100);
        // Each writer sets from the value it has seen; the server's one order decides which writes hold.
        for (int i = 0; i < 20; i++)
        {
            var c = clients[i % 4];
            // With 1 ms between writers and at least 10 ms of latency, many expectations are stale
            // when they reach the server, and those writes are refused.
            c.Net.SetRoomProperties(new Dictionary<string, object?> { ["last"] = i }, new Dictionary<string, object?> { ["last"] = c.Room["last"] });
            cl.Run(1);
        }
        cl.Run(500);
        // Which value wins depends on timing, so the check is for agreement alone.
        var finals = clients.Select(c => c.Room["last"]).Distinct().ToList();
        Assert.Single(finals);
    }

    [Fact]
    public void An_oversized_request_fails_at_the_caller_and_the_session_goes_on()
    {
        using var cl = new Cluster();
        var a = cl.InRoom("r", "a");
        // Ten values of 4000 characters make 40,000 in one request.
        var huge = Enumerable.Range(0, 10).ToDictionary(i => "k" + i, i => (object?)new string('x', 4000));
        Assert.Throws<ArgumentException>(() => a.Net.SetRoomProperties(huge));
        // The letter é takes two bytes in UTF-8, so this argument is 6000 bytes there though it
        // has 3000 characters.
        Assert.Throws<ArgumentException>(() => a.Net.SendCall(1, CallTarget.All, 0, "M", [new string('é', 3000)]));
        a.Net.SetRoomProperties(new Dictionary<string, object?> { ["ok"] = 1 });
        cl.Run(50);
        Assert.True(a.Net.InRoom);
        Assert.Equal(1, a.Room["ok"]);
        // The refused request must leave nothing behind, not even its first key.
        Assert.False(a.Room.Properties.ContainsKey("k0"));
    }

    [Fact]
    public void A_master_streaming_forty_bots_stays_under_the_rate_limit()
    {
        using var cl = new Cluster(new LinkConditions { LatencyMs = 5 });
        var master = cl.InRoom("r", "m");
        var other = cl.InRoom("r", "o");
        var bots = Enumerable.Range(0, 40).Select(_ => { Assert.True(master.Net.TryTakeViewIds(1, out int id)); master.Net.SendInstantiate(id, 1, true, "SoldierAI/Bot", Vector3.Zero, Quaternion.Identity, 0, []); return id; }).ToList();
        cl.Run(100);
        var w = new WireWriter();
        for (int tick = 0; tick < 100; tick++) // five seconds at 20 Hz, every bot on the move (an unchanged update is not sent again)
        {
            w.Reset();
            ValueCodec.WritePosition(w, new Vector3(tick * 0.1f, 0, 1)); ValueCodec.WriteRotation(w, Quaternion.Identity); ValueCodec.Write(w, "Run");
            // Forty bots at 20 updates a second make 800 a second, 4000 over the run, of which
            // more than 3000 must reach the other client.
            foreach (var id in bots) master.Net.SendStream(id, w.Span);
            cl.Run(50);
        }
        Assert.True(master.Net.InRoom);
        Assert.True(other.Heard.Streams.Count > 3000);
    }

    [Fact]
    public void Room_property_count_is_limited()
    {
        using var cl = new Cluster(options: new Server.ServerOptions { Limits = new NetLimits { MaxRoomProperties = 4 } });
        var a = cl.InRoom("r", "a");
        a.Net.SetRoomProperties(Enumerable.Range(0, 5).ToDictionary(i => "k" + i, i => (object?)i));
        cl.Run(50);
        // Five keys against a limit of four bring one rejection for the whole request; Single
        // would throw on a second one.
        Assert.Equal(PropertyRejection.TooManyProperties, a.Heard.Rejections.Single().Why);
    }
}
