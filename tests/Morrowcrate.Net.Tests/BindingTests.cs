/*
 * Checks that objects spawned through the Online API stay in step between game clients: their
 * ownership, view ids, buffered calls, streamed state and removal. The tests connect clients, put
 * them in one room and compare what the same object heard on each side. Where no frame runs before
 * an assertion, the effect must be immediate; RunUntil waits for what has to cross the server. The
 * last test runs a room with no network and steps the world by hand.
 */
using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Online = Morrowcrate.Platform.Networking.Multiplayer;

namespace Morrowcrate.Net.Tests;

public sealed class BindingTests
{
    [Fact]
    public void Two_game_clients_share_an_object_its_buffered_calls_and_its_stream()
    {
        using var cl = new EngineCluster();
        var a = cl.Add();
        var b = cl.Add();
        a.Do(() => Online.Connect("eu"));
        cl.RunUntil(() => a.Net.IsConnected);
        a.Do(() => Online.HostRoom(new RoomSettings { Name = "arena", MaxPlayers = 8 }));
        cl.RunUntil(() => a.Net.InRoom);
        // The whole log is compared, so order counts: the client enters the lobby by itself after
        // connecting, before the room is created.
        Assert.Equal(["connected", "lobby", "room list", "created", "joined"], a.Events.Log);

        var player = a.Do(() => Online.Spawn("Player", new Vector3(1, 2, 3), Quaternion.Identity))!;
        Assert.NotNull(player);
        var view = player.Get<Replica>()!;
        Assert.True(view.IsOwnedLocally);
        Assert.True(player.Get<Avatar>()!.CreatedAsMine);
        a.Do(() => view.Call("SetHealth", CallTarget.AllBuffered, 100f));
        // No frame has run since the call, so a call to all runs on its sender at once instead of
        // waiting for an echo.
        Assert.Equal(["SetHealth(100) from 1"], player.Get<Avatar>()!.Heard);

        b.Do(() => Online.Connect("eu"));
        cl.RunUntil(() => b.Net.IsConnected);
        b.Do(() => Online.EnterRoom("arena"));
        cl.RunUntil(() => b.Avatars().Count == 1);
        var copy = b.Avatars()[0];
        Assert.False(copy.Get<Replica>()!.IsOwnedLocally);
        Assert.False(copy.CreatedAsMine);
        Assert.Equal(view.ViewId, copy.Get<Replica>()!.ViewId);
        // b entered after the call was made, so it can only have come from the room's buffer.
        // Nothing waits for it here: it must be there as soon as the object is.
        Assert.Equal(["SetHealth(100) from 1"], copy.Heard);

        player.Placement.Position = new Vector3(5, 6, 7);
        cl.RunUntil(() => copy.Received == new Vector3(5, 6, 7));

        // b calls on an object it does not own, which is allowed. Because the call goes via the
        // server, b too hears it only on its return.
        b.Do(() => copy.Get<Replica>()!.Call("Hit", CallTarget.AllViaServer, 12.5f, b.Net.LocalMember));
        cl.RunUntil(() => copy.Heard.Count == 2 && player.Get<Avatar>()!.Heard.Count == 2);
        Assert.Equal("Hit(12.5) by 2", copy.Heard[1]);
        Assert.Equal("Hit(12.5) by 2", player.Get<Avatar>()!.Heard[1]);

        // Leaving removes the leaver's object on the others.
        a.Do(() => Online.ExitRoom());
        cl.RunUntil(() => b.Avatars().Count == 0 && b.Net.IsMaster);
        Assert.Contains("master 2", b.Events.Log);
    }

    /// <summary>Announces itself from its creation and activation hooks, as a health bar or a spawn notice does.</summary>
    private sealed class SelfAnnouncer : Component
    {
        public readonly List<string> Heard = new();

        protected internal override void OnCreated() => Announce("created", CallTarget.AllBuffered);
        protected internal override void OnActivated() => Announce("activated", CallTarget.AllViaServerBuffered);

        private void Announce(string what, CallTarget target)
        {
            // The hooks also run on the copies that other clients create. Only the owner's copy
            // may announce, or each client would add its own calls and the counts of three would
            // be wrong.
            if (Get<Replica>() is { IsOwnedLocally: true } view) view.Call(nameof(Announced), target, what);
        }

        [RemoteCall] public void Announced(string what) => Heard.Add(what);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Calls_made_while_an_object_is_being_created_follow_its_creation_to_everyone(bool roomObject)
    {
        using var cl = new EngineCluster();
        var a = cl.Add();
        var b = cl.Add();
        var late = cl.Add();
        // Each world has its own asset register, so the late client needs the template as well,
        // before the object is replayed to it.
        foreach (var c in cl.Clients)
        {
            var template = SceneObject.NewTemplate("Announcer");
            template.Add(new Replica());
            template.Add(new SelfAnnouncer());
            c.World.Assets.Register("Announcer", template);
        }
        foreach (var c in new[] { a, b }) c.Do(() => Online.Connect("eu"));
        cl.RunUntil(() => a.Net.IsConnected && b.Net.IsConnected);
        a.Do(() => Online.HostRoom(new RoomSettings { Name = "arena", MaxPlayers = 8 }));
        cl.RunUntil(() => a.Net.InRoom);
        b.Do(() => Online.EnterRoom("arena"));
        cl.RunUntil(() => b.Net.InRoom && a.Net.Room!.PlayerCount == 2);

        var obj = a.Do(() => roomObject
            ? Online.SpawnShared("Announcer", Vector3.Zero, Quaternion.Identity)
            : Online.Spawn("Announcer", Vector3.Zero, Quaternion.Identity))!;
        a.Do(() => obj.Get<Replica>()!.Call(nameof(SelfAnnouncer.Announced), CallTarget.AllBuffered, "after"));
        int id = obj.Get<Replica>()!.ViewId;
        // Gives null until that client has a replica with this id, so the waits below simply go on
        // until the object exists and has heard three calls.
        SelfAnnouncer? On(GameClient c) => c.Net.FindReplica(id)?.Owner.Get<SelfAnnouncer>();

        cl.RunUntil(() => On(b) is { Heard.Count: 3 } && On(a) is { Heard.Count: 3 });
        // The creator ran "all" calls at once and the via-server one on its echo.
        Assert.Equal(["created", "after", "activated"], On(a)!.Heard);
        // Others hear the calls in the order the server took them: "activated" was sent during
        // creation, before "after".
        Assert.Equal(["created", "activated", "after"], On(b)!.Heard);

        late.Do(() => Online.Connect("eu"));
        cl.RunUntil(() => late.Net.IsConnected);
        late.Do(() => Online.EnterRoom("arena"));
        cl.RunUntil(() => On(late) is { Heard.Count: 3 });
        // All three calls are buffered, so a late joiner replays them in the same order as b heard
        // them.
        Assert.Equal(["created", "activated", "after"], On(late)!.Heard);
        Assert.DoesNotContain(cl.Clients.SelectMany(c => c.Sink.Lines), l => l.StartsWith("Error") || l.Contains("no receiver"));
    }

    [Fact]
    public void Offline_mode_runs_a_room_without_a_socket()
    {
        using var c = new GameClient(null);
        c.Do(() => Online.OfflineMode = true);
        Assert.True(c.Net.IsConnected);
        c.Do(() => Online.HostRoom(new RoomSettings { Name = "Offline123", MaxPlayers = 1, Properties = new Dictionary<string, object?> { ["GameMode"] = "DM" } }));
        for (int i = 0; i < 5 && !c.Net.InRoom; i++) c.World.Step(0.016f);
        Assert.True(c.Net.InRoom);
        Assert.True(c.Net.IsMaster);
        Assert.Equal("DM", c.Net.Room!["GameMode"]);
        var bot = c.Do(() => Online.SpawnShared("SoldierAI/Bot", Vector3.Zero, Quaternion.Identity))!;
        Assert.True(bot.Get<Replica>()!.IsOwnedLocally);
        c.Do(() => bot.Get<Replica>()!.Call("Spawned", CallTarget.AllViaServer));
        // Via-server calls need frames to come back even when offline, so the call is checked only
        // after some steps.
        for (int i = 0; i < 3; i++) c.World.Step(0.016f);
        Assert.Equal(["Spawned"], bot.Get<Avatar>()!.Heard);
        c.Do(() => Online.AddToRoomProperty("Team1Score", 1));
        for (int i = 0; i < 3; i++) c.World.Step(0.016f);
        Assert.Equal(1, c.Net.Room!["Team1Score"]);
    }
}
