/*
 * Plays spectators, players and a server against each other in a Cluster and compares what each
 * side knows afterwards. Match supplies the room settings, Watch and Join bring in one more member
 * and return on success or refusal alike, and SendRaw puts a hand-built frame on a client's
 * connection. A test sends, runs the cluster, then reads the recorded Heard lists and the Room
 * state. Expected changes are waited for with RunUntil, while things that must not happen are
 * given a fixed span with Run.
 */
using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>
/// Spectators are a kind of room membership the server understands: they join with a flag, have a
/// cap of their own that the player limit never sees, hold no master role, and may change nothing of
/// the match. Each hostile request goes out as raw frames, past the client's own refusals, so the
/// server's rule is what is tested.
/// </summary>
public sealed class SpectatorTests
{
    private static readonly LinkConditions Lag = new() { LatencyMs = 6, JitterMs = 3 };
    private const string Chat = "SendChatMessage";

    /// <summary>
    /// The defaults leave room on both caps, so a refusal in a test comes from the one value that
    /// test changes. Chat is the only call spectators may make, and Team1Score starts at 0, which
    /// the score-writing attempt relies on.
    /// </summary>
    private static RoomSettings Match(byte maxPlayers = 8, byte maxSpectators = 4) => new()
    {
        MaxPlayers = maxPlayers,
        MaxSpectators = maxSpectators,
        SpectatorCalls = [Chat],
        Properties = new Dictionary<string, object?> { ["MapName"] = "Arena", ["Team1Score"] = 0 },
        LobbyKeys = ["MapName"],
        MemberKeys = ["Team1Score"],
    };

    /// <summary>
    /// Waits for either outcome, so a refused spectator comes back as a normal result with the
    /// reason in Heard.Failures. Callers must check InRoom or Failures themselves.
    /// </summary>
    private static TestClient Watch(Cluster cl, string room, string nickname, string password = "")
    {
        var c = cl.Connected(nickname);
        c.Net.EnterRoom(room, password, asSpectator: true);
        cl.RunUntil(() => c.Net.InRoom || c.Heard.Failures.Count > 0);
        return c;
    }

    /// <summary>
    /// The player's counterpart of Watch: it also returns after a refusal, so a returned client is
    /// not proof of membership.
    /// </summary>
    private static TestClient Join(Cluster cl, string room, string nickname)
    {
        var c = cl.Connected(nickname);
        c.Net.EnterRoom(room);
        cl.RunUntil(() => c.Net.InRoom || c.Heard.Failures.Count > 0);
        return c;
    }

    /// <summary>
    /// Frames the body by hand and sends it without the checks that make SendCall, SendInstantiate
    /// and the property setters throw for a spectator. The body must write its fields in the order
    /// the server reads them, as nothing here checks them. EndFrame needs the mark that BeginFrame
    /// returned.
    /// </summary>
    private static void SendRaw(TestClient c, ClientMessage type, Action<WireWriter> body, Channel channel = Channel.Reliable)
    {
        var w = new WireWriter();
        int m = w.BeginFrame((byte)type);
        body(w);
        w.EndFrame(m);
        c.Net.SendRaw(w.Span, channel);
    }

    [Fact]
    public void The_player_limit_ignores_spectators_and_the_spectator_cap_holds()
    {
        using var cl = new Cluster(Lag);
        var host = cl.InRoom("r", "host", Match(maxPlayers: 2, maxSpectators: 2));
        var second = Join(cl, "r", "second");
        Assert.True(second.Net.InRoom);

        // Two spectators fit although the room has its two players.
        var s1 = Watch(cl, "r", "s1");
        var s2 = Watch(cl, "r", "s2");
        Assert.True(s1.Net.InRoom && s2.Net.InRoom);
        Assert.True(s1.Net.IsSpectator && !host.Net.IsSpectator);

        // A third player is refused for the player limit, a third spectator for the spectator cap.
        var third = Join(cl, "r", "third");
        Assert.Equal(RoomErrorCode.RoomFull, third.Heard.Failures.Single().Code);
        var s3 = Watch(cl, "r", "s3");
        Assert.Equal(RoomErrorCode.SpectatorsFull, s3.Heard.Failures.Single().Code);
        Assert.False(s3.Net.InRoom);

        // Every member sees who watches; the counts keep players and spectators apart.
        cl.Run(50);
        foreach (var c in new[] { host, second, s1, s2 })
        {
            Assert.Equal(2, c.Room.PlayerCount);
            Assert.Equal(2, c.Room.SpectatorCount);
            // The nicknames are compared in the order Players yields them, so the sequence is
            // checked along with the set.
            Assert.Equal(["s1", "s2"], c.Room.Players.Values.Where(p => p.IsSpectator).Select(p => p.Nickname));
            Assert.Equal(2, c.Room.MaxSpectators);
        }

        // The lobby row counts players only and shows the spectators beside them.
        var lobby = cl.Connected("lobby");
        lobby.Net.EnterLobby();
        cl.RunUntil(() => lobby.Net.RoomList.Count == 1);
        var row = lobby.Net.RoomList.Single();
        Assert.Equal((2, 2, 2, 2), (row.PlayerCount, row.MaxPlayers, row.SpectatorCount, row.MaxSpectators));
        // With 2 of 2 spectator places taken the row must say no, whatever the player count is.
        Assert.False(row.TakesSpectators);

        // A spectator who leaves frees its place, for spectators only.
        s2.Net.ExitRoom();
        // Waits for the exit to complete before s4 asks, as the cap of 2 would refuse it while s2
        // still holds a place.
        cl.RunUntil(() => !s2.Net.InRoom);
        var s4 = Watch(cl, "r", "s4");
        Assert.True(s4.Net.InRoom);
        var fourth = Join(cl, "r", "fourth");
        Assert.Equal(RoomErrorCode.RoomFull, fourth.Heard.Failures.Single().Code);
    }

    /// <summary>
    /// Each label spoils one setting and is matched again in the switch on the expected code, whose
    /// default arm means a wrong password. A new label therefore needs an arm of its own.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "no spectators", "closed", "wrong password" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_spectator_meets_the_rooms_other_rules_too(string scenario)
    {
        using var cl = new Cluster(Lag);
        // Just one value departs from Match in each scenario, so the expected code can have only
        // one cause. A cap of 0 is how a room takes no spectators, and it is reported as
        // SpectatorsFull, like a cap that is used up.
        var settings = Match() with
        {
            MaxSpectators = scenario == "no spectators" ? (byte)0 : (byte)4,
            Password = scenario == "wrong password" ? "secret" : "",
        };
        var host = cl.InRoom("r", "host", settings);
        // The room has to be closed on the server before the watcher knocks, hence the run in
        // between.
        if (scenario == "closed") { host.Net.SetRoomOptions(open: false); cl.Run(50); }
        var s = Watch(cl, "r", "watcher", scenario == "wrong password" ? "guess" : "");
        var expected = scenario switch
        {
            "no spectators" => RoomErrorCode.SpectatorsFull,
            "closed" => RoomErrorCode.RoomClosed,
            _ => RoomErrorCode.WrongPassword,
        };
        Assert.Equal(expected, s.Heard.Failures.Single().Code);
        Assert.False(s.Net.InRoom);
        // Only the host is listed, so the refused watcher left no trace in the room.
        Assert.Single(host.Room.Players);
    }

    /// <summary>
    /// The wording matters: labels that start with "create" must end in a rejected object and those
    /// that start with "write" in one property rejection. A label without a case in the switch
    /// would send nothing and then fail on the missing log warning.
    /// </summary>
    public static TheoryData<string> HostileRequests => new()
    {
        "create a character", "create a room object", "deal damage", "write a team score", "write own kills",
        "write a room setting", "stream a player's view", "ask for view ids", "be handed the master role",
    };

    [Theory]
    [MemberData(nameof(HostileRequests))]
    public void A_spectator_can_change_nothing_of_the_match(string attempt)
    {
        using var cl = new Cluster(Lag);
        var host = cl.InRoom("r", "host", Match());
        var player = Join(cl, "r", "player");
        Assert.True(player.Net.TryTakeViewIds(1, out int character));
        player.Net.SendInstantiate(character, 1, false, "SWAT", Vector3.Zero, Quaternion.Identity, 0, []);
        var spectator = Watch(cl, "r", "watcher");
        // Both must have seen the object before the counts below are taken, or its late arrival
        // would look like an effect of the attempt.
        cl.RunUntil(() => host.Heard.Objects.Count == 1 && spectator.Heard.Objects.Count == 1);
        // Marks where the attempt begins; the checks at the end skip this many events, so joins
        // and the player's own object do not count against the server.
        int hostEvents = host.Heard.Events.Count, playerEvents = player.Heard.Events.Count;
        int callsBefore = host.Heard.Calls.Count + player.Heard.Calls.Count;

        // The client refuses these itself; a hostile one skips that, so the frames go out raw.
        switch (attempt)
        {
            case "create a character":
            case "create a room object":
                // A spectator holds no view ids, so the next line has to use a made-up one to
                // reach the client's second refusal.
                Assert.False(spectator.Net.TryTakeViewIds(1, out _));
                Assert.Throws<InvalidOperationException>(() => spectator.Net.SendInstantiate(5000, 1, false, "SWAT", Vector3.Zero, Quaternion.Identity, 0, []));
                SendRaw(spectator, ClientMessage.Instantiate, w =>
                {
                    // The id is 200 above the player's object, so it does not clash with that one
                    // and the refusal cannot be for a duplicate. The last byte here is 1 for the
                    // room object and 0 for the character.
                    w.WriteInt32(character + 200); w.WriteByte(1); w.WriteByte(attempt == "create a room object" ? (byte)1 : (byte)0);
                    w.WriteString(attempt == "create a room object" ? "SoldierAI/Bot" : "SWAT"); w.WriteBytes(new byte[29]);
                });
                break;
            case "deal damage":
                Assert.Throws<InvalidOperationException>(() => spectator.Net.SendCall(character, CallTarget.All, 0, "DoDamage", [100f, player.Net.LocalMember]));
                SendRaw(spectator, ClientMessage.Call, w =>
                {
                    // Same view and method as the refused SendCall above, with the arguments
                    // written one after another in the order the method takes them.
                    w.WriteInt32(character); w.WriteByte((byte)CallTarget.AllBuffered); w.WriteInt32(0); w.WriteString("DoDamage");
                    ValueCodec.Write(w, 100f); ValueCodec.Write(w, player.Net.LocalMember);
                });
                break;
            case "write a team score":
                Assert.Throws<InvalidOperationException>(() => spectator.Net.SetRoomProperties(new Dictionary<string, object?> { ["Team1Score"] = 50 }, new Dictionary<string, object?> { ["Team1Score"] = 0 }));
                SendRaw(spectator, ClientMessage.SetRoomProperties, w =>
                {
                    // The second map holds 0, the score the room really has, so a mismatch with
                    // the current value cannot be what stops this write.
                    w.WriteUInt32(9); ValueCodec.WriteMap(w, new Dictionary<string, object?> { ["Team1Score"] = 50 });
                    w.WriteBool(true); ValueCodec.WriteMap(w, new Dictionary<string, object?> { ["Team1Score"] = 0 });
                });
                break;
            case "write a room setting":
                SendRaw(spectator, ClientMessage.SetRoomProperties, w =>
                {
                    // The false at the end says that no second map follows, unlike in the score
                    // case.
                    w.WriteUInt32(9); ValueCodec.WriteMap(w, new Dictionary<string, object?> { ["MapName"] = "Elsewhere" }); w.WriteBool(false);
                });
                break;
            case "write own kills":
                Assert.Throws<InvalidOperationException>(() => spectator.Net.SetPlayerProperties(new Dictionary<string, object?> { ["Kills"] = 99 }));
                SendRaw(spectator, ClientMessage.SetPlayerProperties, w =>
                {
                    // The frame names the spectator's own actor, so the case shows that even its
                    // own properties are closed to it.
                    w.WriteUInt32(9); w.WriteInt32(spectator.Actor);
                    ValueCodec.WriteMap(w, new Dictionary<string, object?> { ["Kills"] = 99, ["TeamName"] = "SWAT" }); w.WriteBool(false);
                });
                break;
            case "stream a player's view":
                // The view belongs to the player, who is its controller, and the frame uses the
                // sequenced channel.
                SendRaw(spectator, ClientMessage.Stream, w => { w.WriteInt32(character); ValueCodec.Write(w, new Vector3(9, 9, 9)); }, Channel.Sequenced);
                break;
            case "ask for view ids":
                SendRaw(spectator, ClientMessage.RequestViewIds, _ => { });
                break;
            case "be handed the master role":
                // Here the host makes the attempt: it is master and may hand the role over, but
                // not to a spectator. The client throws, and the server has to refuse the raw
                // frame as well.
                Assert.Throws<InvalidOperationException>(() => host.Net.HandOverMaster(host.Room.Player(spectator.Actor)!));
                SendRaw(host, ClientMessage.HandOverMaster, w => w.WriteInt32(spectator.Actor));
                break;
        }
        // The outcome is that nothing changes, so there is no condition to wait for; the span only
        // has to outlast the link's delay.
        cl.Run(300);

        // Nothing reached the players, and the room is as it was.
        Assert.Single(host.Heard.Objects);
        Assert.Empty(host.Heard.Streams);
        Assert.Equal(callsBefore, host.Heard.Calls.Count + player.Heard.Calls.Count);
        Assert.Equal(0, host.Room["Team1Score"]);
        Assert.Equal("Arena", host.Room["MapName"]);
        // Covers both keys of the kills attempt, as neither Kills nor TeamName may have stuck.
        Assert.Empty(host.Room.Player(spectator.Actor)!.Properties);
        Assert.Equal(host.Actor, host.Room.MasterActor);
        Assert.Equal(host.Actor, spectator.Room.MasterActor);
        // The host is checked for a change of master and the player for a new object; the host's
        // objects were already counted above.
        Assert.DoesNotContain(host.Heard.Events.Skip(hostEvents), e => e.StartsWith("room props") || e.StartsWith("player props") || e.StartsWith("master"));
        Assert.DoesNotContain(player.Heard.Events.Skip(playerEvents), e => e.StartsWith("room props") || e.StartsWith("player props") || e.StartsWith("object"));
        // A refused right is not a protocol fault: the spectator watches on.
        Assert.True(spectator.Net.InRoom);
        if (attempt.StartsWith("create")) Assert.Contains(spectator.Heard.Events, e => e.StartsWith("object rejected"));
        // Single also shows that the client's own refusal, the exception, leaves no entry here:
        // the one rejection answers the raw frame.
        if (attempt.StartsWith("write")) Assert.Equal(PropertyRejection.NotAllowed, spectator.Heard.Rejections.Single().Why);
        // The raw request must not have filled the client's supply of ids by the back door.
        if (attempt == "ask for view ids") Assert.False(spectator.Net.TryTakeViewIds(1, out _));
        // Each refusal is logged, but for a stream: those of non-controllers are only counted (there are many).
        if (attempt == "stream a player's view") Assert.True(cl.Server.Counters.Drops[(int)Server.DropReason.NotController] > 0);
        else Assert.Contains(cl.Log.Warnings, l => l.Contains("watcher") && l.Contains("spectator"));
    }

    [Fact]
    public void A_spectator_watches_everything_and_makes_only_the_rooms_spectator_calls()
    {
        using var cl = new Cluster(Lag);
        var host = cl.InRoom("r", "host", Match());
        var spectator = Watch(cl, "r", "watcher");
        Assert.True(host.Net.TryTakeViewIds(1, out int character));
        host.Net.SendInstantiate(character, 1, false, "SWAT", Vector3.Zero, Quaternion.Identity, 0, []);
        host.Net.SetPlayerProperties(new Dictionary<string, object?> { ["Kills"] = 3 });
        // A bare value without a frame, since SendStream takes only the payload.
        var w = new WireWriter(); ValueCodec.Write(w, new Vector3(1, 2, 3));
        // Gives the object time to reach the spectator before a stream and a call refer to it.
        cl.Run(60);
        host.Net.SendStream(character, w.Span);
        host.Net.SendCall(character, CallTarget.Others, 0, "DoDamage", [5f, host.Net.LocalMember]);

        // The declared call goes through, the others stay home.
        spectator.Net.SendCall(1, CallTarget.AllViaServer, 0, Chat, ["hello", "Spectators"]);
        // This method is not in the room's SpectatorCalls, and the raw frame makes sure that the
        // server, not the client, is the one to stop it.
        SendRaw(spectator, ClientMessage.Call, x => { x.WriteInt32(1); x.WriteByte((byte)CallTarget.All); x.WriteInt32(0); x.WriteString("networkAddMessage"); ValueCodec.Write(x, "watcher"); });
        cl.Run(200);

        Assert.Equal(["SWAT"], spectator.Heard.Objects.Select(o => o.Template));
        Assert.Contains(spectator.Heard.Streams, s => s.View == character && s.Sender == host.Actor);
        Assert.Contains(spectator.Heard.Calls, c => c.Method == "DoDamage");
        Assert.Equal(3, spectator.Room.Player(host.Actor)!["Kills"]);
        // Exactly one chat call with its text intact: neither lost nor delivered twice.
        Assert.Equal(["hello"], host.Heard.Calls.Where(c => c.Method == Chat).Select(c => (string)c.Arguments[0]!));
        // The call has to arrive under the spectator's own actor number, so players can tell who
        // spoke.
        Assert.Equal(spectator.Actor, host.Heard.Calls.Single(c => c.Method == Chat).Sender!.ActorNumber);
        Assert.DoesNotContain(host.Heard.Calls, c => c.Method == "networkAddMessage");
        Assert.Equal(["SendChatMessage"], spectator.Room.SpectatorCalls);
    }

    [Fact]
    public void Mastership_passes_to_players_only_and_a_room_left_to_spectators_has_no_master_until_a_player_comes()
    {
        using var cl = new Cluster(Lag);
        var first = cl.InRoom("r", "first", Match());
        // A room object: it stays with the room and goes to whoever is master.
        Assert.True(first.Net.TryTakeViewIds(1, out int bot));
        // The argument true makes this a room object, so it survives when its creator leaves
        // below.
        first.Net.SendInstantiate(bot, 1, true, "SoldierAI/Bot", Vector3.Zero, Quaternion.Identity, 0, []);
        // The spectator arrives before the second player: the older member, but never the master.
        var spectator = Watch(cl, "r", "watcher");
        var second = Join(cl, "r", "second");
        first.Net.ExitRoom();
        // Both remaining members must agree on the new master; waiting for one alone could leave
        // the other still naming the first player.
        cl.RunUntil(() => spectator.Room.MasterActor == second.Actor && second.Room.MasterActor == second.Actor);
        Assert.True(second.Net.LocalMember!.IsMaster);

        // The last player leaves: the spectator stays, and the room has no master.
        second.Net.ExitRoom();
        // A MasterActor equal to Protocol.RoomActor is how a room without a master shows itself,
        // and Master is then null.
        cl.RunUntil(() => !second.Net.InRoom && spectator.Room.MasterActor == Protocol.RoomActor);
        Assert.Null(spectator.Room.Master);
        Assert.False(spectator.Net.LocalMember!.IsMaster);
        Assert.True(spectator.Net.InRoom);
        // One spectator is enough to keep the room alive on the server.
        Assert.Equal(1, cl.Server.RoomCount);
        // Another spectator coming in does not take the role either.
        var late = Watch(cl, "r", "late watcher");
        cl.Run(50);
        Assert.Equal(Protocol.RoomActor, late.Room.MasterActor);
        Assert.Equal(Protocol.RoomActor, spectator.Room.MasterActor);
        // Nobody streams the room's bot meanwhile, the spectator least of all.
        var w = new WireWriter(); ValueCodec.Write(w, new Vector3(4, 0, 4));
        SendRaw(spectator, ClientMessage.Stream, x => { x.WriteInt32(bot); x.WriteBytes(w.Span); }, Channel.Sequenced);

        // A player who comes runs the room: the master role, and with it the bot.
        var third = Join(cl, "r", "third");
        // Read without another run: a player entering a room without a master must already see
        // itself as master when its join completes.
        Assert.Equal(third.Actor, third.Room.MasterActor);
        cl.RunUntil(() => spectator.Room.MasterActor == third.Actor);
        Assert.Contains($"master {third.Actor}", spectator.Heard.Events);
        // The newcomer receives the bot exactly once, although the player who created it left long
        // ago.
        Assert.Single(third.Heard.Objects, o => o.ViewId == bot);
        cl.Run(50);
        // The spectator's stream from before must not reach the new master, either live or as a
        // stored state.
        Assert.Empty(third.Heard.Streams);
        third.Net.SendStream(bot, w.Span);
        // The same payload that the spectator could not send now goes through, because the sender
        // is master and so controls the bot.
        cl.RunUntil(() => spectator.Heard.Streams.Any(s => s.View == bot && s.Sender == third.Actor));

        // The room closes when its last member, spectator or not, leaves.
        third.Net.ExitRoom();
        spectator.Net.ExitRoom();
        cl.Run(50);
        // The late watcher is still inside, so the room must outlive its last player once more.
        Assert.Equal(1, cl.Server.RoomCount);
        late.Net.ExitRoom();
        cl.RunUntil(() => cl.Server.RoomCount == 0);
    }

    [Fact]
    public void The_master_can_change_the_spectator_cap_and_the_members_see_it()
    {
        using var cl = new Cluster(Lag);
        var host = cl.InRoom("r", "host", Match(maxSpectators: 1));
        var s1 = Watch(cl, "r", "s1");
        // Zero is a real value here and not "leave unchanged": the members must see the cap become
        // 0.
        host.Net.SetRoomOptions(maxSpectators: 0);
        cl.RunUntil(() => s1.Room.MaxSpectators == 0);
        // Lowering the cap sends nobody away; it holds for the next spectator.
        Assert.True(s1.Net.InRoom);
        // The spectator already inside counts against the new cap, so 2 leaves exactly one place,
        // which s2 takes.
        host.Net.SetRoomOptions(maxSpectators: 2);
        cl.RunUntil(() => s1.Room.MaxSpectators == 2);
        var s2 = Watch(cl, "r", "s2");
        Assert.True(s2.Net.InRoom);
        // Only the master changes it.
        SendRaw(s1, ClientMessage.SetRoomOptions, w => { w.WriteByte(16); w.WriteBool(false); w.WriteBool(false); w.WriteByte(0); w.WriteByte(9); });
        // A fixed span, as a refused change gives the host nothing to wait for.
        cl.Run(200);
        // The frame carried a 9; the host must still read the 2 it set itself.
        Assert.Equal(2, host.Room.MaxSpectators);
    }
}
