using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Online = Morrowcrate.Platform.Networking.Network;

namespace Morrowcrate.Net.Tests;

public sealed class BindingScenarioTests
{
    /// <summary>What one client of a match does and sees, step by step, on whatever session it has.</summary>
    private static List<string> MatchScenario(GameClient c, Action frame)
    {
        var seen = new List<string>();
        void Until(Func<bool> cond) { for (int i = 0; i < 3000 && !cond(); i++) frame(); if (!cond()) throw new TimeoutException(); }
        c.Do(() => Online.CreateRoom(new RoomSettings
        {
            Name = "match", MaxPlayers = 1,
            Properties = new Dictionary<string, object?> { ["GameMode"] = "DM", ["RoundDuration"] = 600, ["Password"] = "" },
            LobbyKeys = ["GameMode"],
        }));
        Until(() => c.Net.InRoom);
        seen.AddRange(c.Events.Log);
        seen.Add($"master={c.Net.IsMaster} mode={c.Net.Room!["GameMode"]} limit={c.Net.Room.Get("RoundDuration", 0) / 60}");

        c.Do(() => Online.SetLocalPlayerProperty("TeamName", "Spectators"));
        c.Do(() => Online.SetRoomProperty("RefTime", (float)Online.ServerTime));
        seen.Add($"local team={c.Net.LocalPlayer!["TeamName"]}");

        var player = c.Do(() => Online.Instantiate("Player", new Vector3(1, 0, 1), Quaternion.Identity))!;
        player.Name = "Sam [4]";
        var view = player.Get<NetworkView>()!;
        seen.Add($"mine={view.IsMine} created-as-mine={player.Get<Avatar>()!.CreatedAsMine} owner={view.OwnerPlayer?.ActorNumber}");
        c.Do(() => view.Call("SetHealth", CallTarget.AllBuffered, 100f));
        c.Do(() => view.Call("Spawned", CallTarget.AllViaServer));
        seen.Add("before echo: " + string.Join(";", player.Get<Avatar>()!.Heard));
        Until(() => player.Get<Avatar>()!.Heard.Count == 2);
        seen.Add("after echo: " + string.Join(";", player.Get<Avatar>()!.Heard));

        var bot = c.Do(() => Online.InstantiateRoomObject("SoldierAI/Bot", Vector3.Zero, Quaternion.Identity))!;
        seen.Add($"bot room object={bot.Get<NetworkView>()!.IsRoomObject} mine={bot.Get<NetworkView>()!.IsMine}");
        c.Do(() => Online.AddToRoomProperty("Team1Score", 1));
        c.Do(() => Online.AddToRoomProperty("Team1Score", 1));
        c.Do(() => Online.AddToLocalPlayerProperty("Kills", 1));
        Until(() => c.Net.Room!.Get("Team1Score", 0) == 2 && c.Net.LocalPlayer!.Get("Kills", 0) == 1);
        seen.Add($"score={c.Net.Room!["Team1Score"]} kills={c.Net.LocalPlayer!["Kills"]}");

        c.Do(() => Online.Destroy(player));
        frame();
        seen.Add($"player exists={player.Exists()} views={c.Net.ViewCount}");
        c.Do(() => Online.LeaveRoom());
        Until(() => !c.Net.InRoom);
        frame();
        seen.Add($"bot exists={bot.Exists()} views={c.Net.ViewCount}");
        seen.Add(string.Join(",", c.Events.Log.Skip(3)));
        return seen;
    }

    [Fact]
    public void Offline_mode_runs_the_same_match_as_an_online_room()
    {
        List<string> online;
        using (var cl = new EngineCluster())
        {
            var c = cl.Add();
            c.Do(() => Online.ConnectToRegion("eu"));
            cl.RunUntil(() => c.Net.IsConnected);
            online = MatchScenario(c, () => { cl.Frame(); Thread.Sleep(1); });
        }
        List<string> offline;
        using (var c = new GameClient(null))
        {
            c.Do(() => Online.OfflineMode = true);
            Assert.True(c.Net.IsConnected);
            offline = MatchScenario(c, () => c.World.Step(0.016f));
            Assert.DoesNotContain(c.Sink.Lines, l => l.StartsWith("Error"));
        }
        Assert.Equal(online, offline);
        Assert.Contains("before echo: SetHealth(100) from 1", online);
        Assert.Contains("after echo: SetHealth(100) from 1;Spawned", online);
    }

    [Fact]
    public void A_paused_queue_dispatches_nothing_and_loses_nothing()
    {
        using var cl = new EngineCluster(new Transport.LinkConditions { LatencyMs = 5 });
        var a = cl.Add();
        var b = cl.Add();
        a.Do(() => Online.ConnectToRegion("eu"));
        b.Do(() => Online.ConnectToRegion("eu"));
        cl.RunUntil(() => a.Net.IsConnected && b.Net.IsConnected);
        a.Do(() => Online.CreateRoom(new RoomSettings { Name = "r" }));
        cl.RunUntil(() => a.Net.InRoom);
        var avatar = a.Do(() => Online.Instantiate("Player", Vector3.Zero, Quaternion.Identity))!;
        a.Do(() => avatar.Get<NetworkView>()!.Call("SetHealth", CallTarget.AllBuffered, 50f));

        b.Do(() => Online.JoinRoom("r"));
        cl.RunUntil(() => b.Avatars().Count == 1 && b.Avatars()[0].Heard.Count == 1);

        // While b's scene loads its queue is paused: the traffic waits.
        b.Do(() => Online.PauseIncoming());
        for (int i = 0; i < 30; i++)
        {
            a.Do(() => avatar.Get<NetworkView>()!.Call("Hit", CallTarget.Others, (float)i, a.Net.LocalPlayer));
            a.Do(() => Online.SetRoomProperty("n", i));
            cl.Frame();
        }
        a.Do(() => Online.Instantiate("Player", Vector3.One, Quaternion.Identity));
        cl.RunFor(100);
        Assert.Single(b.Avatars());
        Assert.Single(b.Avatars()[0].Heard);
        Assert.Null(b.Net.Room!["n"]);
        Assert.DoesNotContain("room props n", b.Events.Log);
        Assert.True(b.Net.Session.PendingCount >= 61);

        b.Do(() => Online.ResumeIncoming());
        cl.RunUntil(() => b.Avatars().Count == 2 && b.Net.Session.PendingCount == 0);
        var heard = b.Avatars().Single(x => x.Heard.Count > 0).Heard;
        Assert.Equal("SetHealth(50) from 1", heard[0]);
        Assert.Equal(Enumerable.Range(0, 30).Select(i => $"Hit({i}) by 1"), heard.Skip(1));
        Assert.Equal(29, b.Net.Room!["n"]);
        Assert.Equal(30, b.Events.Log.Count(e => e == "room props n"));
    }

    [Fact]
    public void A_handler_that_pauses_the_queue_holds_what_follows_in_the_same_frame()
    {
        using var cl = new EngineCluster();
        var a = cl.Add();
        var b = cl.Add();
        a.Do(() => Online.ConnectToRegion("eu"));
        b.Do(() => Online.ConnectToRegion("eu"));
        cl.RunUntil(() => a.Net.IsConnected && b.Net.IsConnected);
        a.Do(() => Online.CreateRoom(new RoomSettings { Name = "r" }));
        cl.RunUntil(() => a.Net.InRoom);
        a.Do(() => Online.Instantiate("Player", Vector3.Zero, Quaternion.Identity));
        var pauser = SceneObject.Create(b.World, "lobby").Add<PauseOnJoin>();
        b.Do(() => Online.JoinRoom("r"));
        cl.RunUntil(() => pauser.Joined);
        cl.RunFor(50);
        Assert.Empty(b.Avatars()); // the replayed object waits behind the pause
        b.Do(() => Online.ResumeIncoming());
        cl.RunUntil(() => b.Avatars().Count == 1);
    }

    private sealed class PauseOnJoin : Component, INetworkListener
    {
        public bool Joined;
        public void OnJoinedRoom() { Joined = true; Online.PauseIncoming(); }
    }

    [Fact]
    public void Remote_calls_reach_only_marked_methods_with_matching_arguments()
    {
        using var c = new GameClient(null);
        c.Do(() => Online.OfflineMode = true);
        c.Do(() => Online.CreateRoom(new RoomSettings { Name = "x" }));
        for (int i = 0; i < 5 && !c.Net.InRoom; i++) c.World.Step(0.016f);
        var obj = c.Do(() => Online.Instantiate("Player", Vector3.Zero, Quaternion.Identity))!;
        var view = obj.Get<NetworkView>()!;
        c.Do(() => view.Call("NotRemote", CallTarget.AllViaServer));
        c.Do(() => view.Call("SetHealth", CallTarget.AllViaServer, "wrong", 2));
        c.Do(() => view.Call("SetHealth", CallTarget.AllViaServer, 5));
        for (int i = 0; i < 5; i++) c.World.Step(0.016f);
        Assert.Equal(["SetHealth(5) from 1"], obj.Get<Avatar>()!.Heard);
        Assert.Contains(c.Sink.Lines, l => l.Contains("'NotRemote' has no receiver"));
        Assert.Contains(c.Sink.Lines, l => l.Contains("came with 2 arguments"));
    }
}
