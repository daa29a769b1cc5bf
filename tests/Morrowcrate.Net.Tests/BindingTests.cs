using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Online = Morrowcrate.Platform.Networking.Network;

namespace Morrowcrate.Net.Tests;

public sealed class BindingTests
{
    [Fact]
    public void Two_game_clients_share_an_object_its_buffered_calls_and_its_stream()
    {
        using var cl = new EngineCluster();
        var a = cl.Add();
        var b = cl.Add();
        a.Do(() => Online.ConnectToRegion("eu"));
        cl.RunUntil(() => a.Net.IsConnected);
        a.Do(() => Online.CreateRoom(new RoomSettings { Name = "arena", MaxPlayers = 8 }));
        cl.RunUntil(() => a.Net.InRoom);
        Assert.Equal(["connected", "created", "joined"], a.Events.Log);

        var player = a.Do(() => Online.Instantiate("Player", new Vector3(1, 2, 3), Quaternion.Identity))!;
        Assert.NotNull(player);
        var view = player.Get<NetworkView>()!;
        Assert.True(view.IsMine);
        Assert.True(player.Get<Avatar>()!.CreatedAsMine);
        a.Do(() => view.Call("SetHealth", CallTarget.AllBuffered, 100f));
        Assert.Equal(["SetHealth(100) from 1"], player.Get<Avatar>()!.Heard);

        b.Do(() => Online.ConnectToRegion("eu"));
        cl.RunUntil(() => b.Net.IsConnected);
        b.Do(() => Online.JoinRoom("arena"));
        cl.RunUntil(() => b.Avatars().Count == 1);
        var copy = b.Avatars()[0];
        Assert.False(copy.Get<NetworkView>()!.IsMine);
        Assert.False(copy.CreatedAsMine);
        Assert.Equal(view.ViewId, copy.Get<NetworkView>()!.ViewId);
        Assert.Equal(["SetHealth(100) from 1"], copy.Heard);

        player.Placement.Position = new Vector3(5, 6, 7);
        cl.RunUntil(() => copy.Received == new Vector3(5, 6, 7));

        b.Do(() => copy.Get<NetworkView>()!.Call("Hit", CallTarget.AllViaServer, 12.5f, b.Net.LocalPlayer));
        cl.RunUntil(() => copy.Heard.Count == 2 && player.Get<Avatar>()!.Heard.Count == 2);
        Assert.Equal("Hit(12.5) by 2", copy.Heard[1]);
        Assert.Equal("Hit(12.5) by 2", player.Get<Avatar>()!.Heard[1]);

        // Leaving removes the leaver's object on the others.
        a.Do(() => Online.LeaveRoom());
        cl.RunUntil(() => b.Avatars().Count == 0 && b.Net.IsMaster);
        Assert.Contains("master 2", b.Events.Log);
    }

    [Fact]
    public void Offline_mode_runs_a_room_without_a_socket()
    {
        using var c = new GameClient(null);
        c.Do(() => Online.OfflineMode = true);
        Assert.True(c.Net.IsConnected);
        c.Do(() => Online.CreateRoom(new RoomSettings { Name = "Offline123", MaxPlayers = 1, Properties = new Dictionary<string, object?> { ["GameMode"] = "DM" } }));
        for (int i = 0; i < 5 && !c.Net.InRoom; i++) c.World.Step(0.016f);
        Assert.True(c.Net.InRoom);
        Assert.True(c.Net.IsMaster);
        Assert.Equal("DM", c.Net.Room!["GameMode"]);
        var bot = c.Do(() => Online.InstantiateRoomObject("SoldierAI/Bot", Vector3.Zero, Quaternion.Identity))!;
        Assert.True(bot.Get<NetworkView>()!.IsMine);
        c.Do(() => bot.Get<NetworkView>()!.Call("Spawned", CallTarget.AllViaServer));
        for (int i = 0; i < 3; i++) c.World.Step(0.016f);
        Assert.Equal(["Spawned"], bot.Get<Avatar>()!.Heard);
        c.Do(() => Online.AddToRoomProperty("Team1Score", 1));
        for (int i = 0; i < 3; i++) c.World.Step(0.016f);
        Assert.Equal(1, c.Net.Room!["Team1Score"]);
    }
}
