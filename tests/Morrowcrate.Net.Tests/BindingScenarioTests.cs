/*
 * Drives whole game clients through the static Online API and checks what their components, event
 * logs and rooms show, with a server or in offline mode. Test code calls Online through a client's
 * Do, because several clients can live in one process; a component's own handler calls it
 * directly. Work is done in frames: an EngineCluster steps servers and clients together, while a
 * lone client is stepped through its World. A check made with no frame in between therefore tests
 * what happens at once, and one made after a wait tests what came back.
 */
using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Online = Morrowcrate.Platform.Networking.Multiplayer;

namespace Morrowcrate.Net.Tests;

public sealed class BindingScenarioTests
{
    /// <summary>What one client of a match does and sees, step by step, on whatever session it has.</summary>
    private static List<string> MatchScenario(GameClient c, Action frame)
    {
        // This trace is compared line by line between an online and an offline run, so add only
        // values that do not depend on the session, such as no times or delays.
        var seen = new List<string>();
        // Runs at most 3000 frames and tests the condition once more at the end, so one met by the
        // last frame still counts. A timeout throws instead of leaving a half-finished trace to
        // compare.
        void Until(Func<bool> cond) { for (int i = 0; i < 3000 && !cond(); i++) frame(); if (!cond()) throw new TimeoutException(); }
        c.Do(() => Online.HostRoom(new RoomSettings
        {
            Name = "match", MaxPlayers = 1,
            Properties = new Dictionary<string, object?> { ["GameMode"] = "DM", ["RoundDuration"] = 600, ["Password"] = "" },
            LobbyKeys = ["GameMode"],
        }));
        Until(() => c.Net.InRoom);
        // The lobby exists online only; everything else must match.
        IEnumerable<string> Log() => c.Events.Log.Where(e => e is not ("lobby" or "room list"));
        // Log() filters the live event log afresh on each call, and AddRange copies what is there
        // now: connected, created, joined. The Skip(3) at the end of the scenario passes over
        // these three, so a new event before this point would need a new count there.
        seen.AddRange(Log());
        seen.Add($"master={c.Net.IsMaster} mode={c.Net.Room!["GameMode"]} limit={c.Net.Room.Get("RoundDuration", 0) / 60}");

        c.Do(() => Online.SetOwnProperty("TeamName", "Spectators"));
        // Server time differs from run to run, so its value must not go into the trace.
        c.Do(() => Online.SetRoomProperty("RefTime", (float)Online.ServerTime));
        // Read back with no frame since the write, so both kinds of session must agree on whether
        // an own property shows at once.
        seen.Add($"local team={c.Net.LocalMember!["TeamName"]}");

        var player = c.Do(() => Online.Spawn("Player", new Vector3(1, 0, 1), Quaternion.Identity))!;
        player.Name = "Sam [4]";
        var view = player.Get<Replica>()!;
        seen.Add($"mine={view.IsOwnedLocally} created-as-mine={player.Get<Avatar>()!.CreatedAsMine} owner={view.OwnerPlayer?.ActorNumber}");
        c.Do(() => view.Call("SetHealth", CallTarget.AllBuffered, 100f));
        c.Do(() => view.Call("Spawned", CallTarget.AllViaServer));
        // No frame has run since the two calls. SetHealth has already run in place, while Spawned
        // goes by way of the server and is heard only after the wait below.
        seen.Add("before echo: " + string.Join(";", player.Get<Avatar>()!.Heard));
        Until(() => player.Get<Avatar>()!.Heard.Count == 2);
        seen.Add("after echo: " + string.Join(";", player.Get<Avatar>()!.Heard));

        var bot = c.Do(() => Online.SpawnShared("SoldierAI/Bot", Vector3.Zero, Quaternion.Identity))!;
        seen.Add($"bot room object={bot.Get<Replica>()!.IsRoomObject} mine={bot.Get<Replica>()!.IsOwnedLocally}");
        // Two additions with no frame between them must give 2. If both were worked out from the
        // same old value the score would stop at 1 and the wait below would time out.
        c.Do(() => Online.AddToRoomProperty("Team1Score", 1));
        c.Do(() => Online.AddToRoomProperty("Team1Score", 1));
        c.Do(() => Online.AddToOwnProperty("Kills", 1));
        Until(() => c.Net.Room!.Get("Team1Score", 0) == 2 && c.Net.LocalMember!.Get("Kills", 0) == 1);
        seen.Add($"score={c.Net.Room!["Team1Score"]} kills={c.Net.LocalMember!["Kills"]}");

        c.Do(() => Online.Despawn(player));
        frame();
        seen.Add($"player exists={player.Exists()} views={c.Net.ViewCount}");
        c.Do(() => Online.ExitRoom());
        Until(() => !c.Net.InRoom);
        frame();
        seen.Add($"bot exists={bot.Exists()} views={c.Net.ViewCount}");
        seen.Add(string.Join(",", Log().Skip(3)));
        return seen;
    }

    [Fact]
    public void Offline_mode_runs_the_same_match_as_an_online_room()
    {
        List<string> online;
        using (var cl = new EngineCluster())
        {
            var c = cl.Add();
            c.Do(() => Online.Connect("eu"));
            cl.RunUntil(() => c.Net.IsConnected);
            // The sleep lets real time pass between frames for the network traffic; the offline
            // run below needs none.
            online = MatchScenario(c, () => { cl.Frame(); Thread.Sleep(1); });
        }
        List<string> offline;
        // With no network to connect through, this client can finish the scenario only if offline
        // mode handles everything itself.
        using (var c = new GameClient(null))
        {
            c.Do(() => Online.OfflineMode = true);
            // Checked before any frame, so setting OfflineMode must connect at once.
            Assert.True(c.Net.IsConnected);
            offline = MatchScenario(c, () => c.World.Step(0.016f));
            Assert.DoesNotContain(c.Sink.Lines, l => l.StartsWith("Error"));
        }
        Assert.Equal(online, offline);
        // Equal traces could still be equally wrong, so these two lines pin down the content: the
        // direct call comes first, the echoed one later.
        Assert.Contains("before echo: SetHealth(100) from 1", online);
        Assert.Contains("after echo: SetHealth(100) from 1;Spawned", online);
    }

    [Fact]
    public void Leaving_offline_mode_by_disconnecting_reports_left_and_disconnected()
    {
        using var c = new GameClient(null);
        c.Do(() => Online.OfflineMode = true);
        c.Do(() => Online.HostRoom(new RoomSettings { Name = "Offline1", MaxPlayers = 1 }));
        for (int i = 0; i < 5 && !c.Net.InRoom; i++) c.World.Step(0.016f);
        var bot = c.Do(() => Online.SpawnShared("SoldierAI/Bot", Vector3.Zero, Quaternion.Identity))!;
        // Disconnects without leaving the room first. The log must still report left before
        // disconnected, and the room object and its view must go too.
        c.Do(() => Online.Disconnect());
        for (int i = 0; i < 3; i++) c.World.Step(0.016f);
        Assert.Equal(["connected", "created", "joined", "left", "disconnected"], c.Events.Log);
        Assert.False(c.Net.Offline);
        Assert.False(bot.Exists());
        Assert.Equal(0, c.Net.ViewCount);
    }

    [Fact]
    public void Online_sessions_join_the_lobby_and_see_rooms_and_counts()
    {
        using var cl = new EngineCluster();
        var host = cl.Add();
        var browser = cl.Add();
        host.Do(() => Online.Connect("eu"));
        cl.RunUntil(() => host.Net.IsConnected);
        // The password is given as an ordinary property and even named as a lobby key. The listing
        // must turn it into IsLocked, and entering with another password must fail with
        // WrongPassword.
        host.Do(() => Online.HostRoom(new RoomSettings { Name = "listed", MaxPlayers = 8, Properties = new Dictionary<string, object?> { ["MapName"] = "Royale", ["Password"] = "pw" }, LobbyKeys = ["MapName", "Password"] }));
        browser.Do(() => Online.Connect("eu"));
        cl.RunUntil(() => browser.Net.RoomList.Count == 1 && browser.Net.InLobby);
        Assert.Contains("lobby", browser.Events.Log);
        var row = browser.Net.RoomList[0];
        Assert.Equal(("listed", 1, 8, true), (row.Name, row.PlayerCount, row.MaxPlayers, row.IsLocked));
        Assert.Equal("Royale", row.Properties["MapName"]);
        Assert.Equal((2, 1), (browser.Do(() => Online.PlayersOnline), browser.Do(() => Online.RoomCount)));
        browser.Do(() => Online.EnterRoom("listed", "nope"));
        cl.RunUntil(() => browser.Events.Log.Contains("join failed WrongPassword"));
    }

    [Fact]
    public void A_region_mapped_to_another_address_connects_there()
    {
        // Two servers listen under different names on one in-memory network, and each serves a
        // single region, so the peer counts at the end show which one the client reached.
        var network = new Transport.MemoryNetwork();
        using var near = new Server.RoomServer(network.Listen("main"), new Server.ServerOptions { Regions = ["eu"], StatsLogIntervalMs = 0, FlushIntervalMs = 1 }, new RecordingLog());
        using var far = new Server.RoomServer(network.Listen("far"), new Server.ServerOptions { Regions = ["asia"], StatsLogIntervalMs = 0, FlushIntervalMs = 1 }, new RecordingLog());
        using var c = new GameClient(network);
        c.Net.Settings = c.Net.Settings with { RegionAddresses = new Dictionary<string, string> { ["asia"] = "far" } };
        c.Do(() => Online.Connect("asia"));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Nothing else drives these servers, so the loop ticks both of them along with the client.
        // After three seconds it gives up and the next assertion fails.
        while (!c.Net.IsConnected && sw.ElapsedMilliseconds < 3000) { near.Tick(); far.Tick(); c.World.Step(0.016f); Thread.Sleep(1); }
        Assert.True(c.Net.IsConnected);
        Assert.Equal("asia", c.Do(() => Online.Region));
        Assert.Equal((0, 1), (near.PeerCount, far.PeerCount));
    }

    [Fact]
    public void A_paused_queue_dispatches_nothing_and_loses_nothing()
    {
        using var cl = new EngineCluster(new Transport.LinkConditions { LatencyMs = 5 });
        var a = cl.Add();
        var b = cl.Add();
        a.Do(() => Online.Connect("eu"));
        b.Do(() => Online.Connect("eu"));
        cl.RunUntil(() => a.Net.IsConnected && b.Net.IsConnected);
        a.Do(() => Online.HostRoom(new RoomSettings { Name = "r" }));
        cl.RunUntil(() => a.Net.InRoom);
        var avatar = a.Do(() => Online.Spawn("Player", Vector3.Zero, Quaternion.Identity))!;
        a.Do(() => avatar.Get<Replica>()!.Call("SetHealth", CallTarget.AllBuffered, 50f));

        b.Do(() => Online.EnterRoom("r"));
        // Fixes the starting point before the pause: one avatar that has heard one buffered call.
        cl.RunUntil(() => b.Avatars().Count == 1 && b.Avatars()[0].Heard.Count == 1);

        // While b's scene loads its queue is paused: the traffic waits.
        b.Do(() => Online.PauseIncoming());
        for (int i = 0; i < 30; i++)
        {
            a.Do(() => avatar.Get<Replica>()!.Call("Hit", CallTarget.Others, (float)i, a.Net.LocalMember));
            a.Do(() => Online.SetRoomProperty("n", i));
            cl.Frame();
        }
        a.Do(() => Online.Spawn("Player", Vector3.One, Quaternion.Identity));
        // Gives the traffic ample time over a 5 ms link to reach b, otherwise the checks below
        // would pass merely because nothing had arrived.
        cl.RunFor(100);
        Assert.Single(b.Avatars());
        Assert.Single(b.Avatars()[0].Heard);
        Assert.Null(b.Net.Room!["n"]);
        Assert.DoesNotContain("room props n", b.Events.Log);
        // Thirty calls, thirty property changes and one spawn make 61. The bound is a minimum, so
        // other waiting messages do no harm.
        Assert.True(b.Net.Session.PendingCount >= 61);

        b.Do(() => Online.ResumeIncoming());
        cl.RunUntil(() => b.Avatars().Count == 2 && b.Net.Session.PendingCount == 0);
        // The second avatar was spawned after the calls and has heard nothing, so this filter
        // picks the first one.
        var heard = b.Avatars().Single(x => x.Heard.Count > 0).Heard;
        Assert.Equal("SetHealth(50) from 1", heard[0]);
        Assert.Equal(Enumerable.Range(0, 30).Select(i => $"Hit({i}) by 1"), heard.Skip(1));
        Assert.Equal(29, b.Net.Room!["n"]);
        // Each change to the same key is reported on its own; queued updates must not be merged
        // into the last value.
        Assert.Equal(30, b.Events.Log.Count(e => e == "room props n"));
    }

    [Fact]
    public void A_handler_that_pauses_the_queue_holds_what_follows_in_the_same_frame()
    {
        using var cl = new EngineCluster();
        var a = cl.Add();
        var b = cl.Add();
        a.Do(() => Online.Connect("eu"));
        b.Do(() => Online.Connect("eu"));
        cl.RunUntil(() => a.Net.IsConnected && b.Net.IsConnected);
        a.Do(() => Online.HostRoom(new RoomSettings { Name = "r" }));
        cl.RunUntil(() => a.Net.InRoom);
        a.Do(() => Online.Spawn("Player", Vector3.Zero, Quaternion.Identity));
        // Must be in b's world before b enters the room, so that its handler is there when the
        // join is dispatched.
        var pauser = SceneObject.Create(b.World, "lobby").Add<PauseOnJoin>();
        b.Do(() => Online.EnterRoom("r"));
        cl.RunUntil(() => pauser.Joined);
        cl.RunFor(50);
        Assert.Empty(b.Avatars()); // the replayed object waits behind the pause
        b.Do(() => Online.ResumeIncoming());
        cl.RunUntil(() => b.Avatars().Count == 1);
    }

    private sealed class PauseOnJoin : Component, IMultiplayerEvents
    {
        public bool Joined;
        /// <summary>
        /// Runs while the queue is being dispatched, so the pause must take effect for the very
        /// next message and not only from the next frame.
        /// </summary>
        public void OnRoomEntered() { Joined = true; Online.PauseIncoming(); }
    }

    [Fact]
    public void Remote_calls_reach_only_marked_methods_with_matching_arguments()
    {
        using var c = new GameClient(null);
        c.Do(() => Online.OfflineMode = true);
        c.Do(() => Online.HostRoom(new RoomSettings { Name = "x" }));
        for (int i = 0; i < 5 && !c.Net.InRoom; i++) c.World.Step(0.016f);
        var obj = c.Do(() => Online.Spawn("Player", Vector3.Zero, Quaternion.Identity))!;
        var view = obj.Get<Replica>()!;
        c.Do(() => view.Call("NotRemote", CallTarget.AllViaServer));
        c.Do(() => view.Call("SetHealth", CallTarget.AllViaServer, "wrong", 2));
        // Passes an int where other tests pass a float, and it must still be accepted. It also
        // shows that the two bad calls before it did not stop later ones.
        c.Do(() => view.Call("SetHealth", CallTarget.AllViaServer, 5));
        for (int i = 0; i < 5; i++) c.World.Step(0.016f);
        Assert.Equal(["SetHealth(5) from 1"], obj.Get<Avatar>()!.Heard);
        Assert.Contains(c.Sink.Lines, l => l.Contains("'NotRemote' has no receiver"));
        Assert.Contains(c.Sink.Lines, l => l.Contains("came with 2 arguments"));
    }
}
