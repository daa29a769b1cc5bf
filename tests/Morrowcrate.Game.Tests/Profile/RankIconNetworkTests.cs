/*
 * Follows a rank from the client that owns a model to the icons of the others in the room. Three
 * clients of one cluster connect, the owner hosts, spawns the model and sets rank 4; one client is
 * already inside then, the other enters only once the first has shown the rank. Clients share
 * nothing but the Ranks table, so the icon has to arrive over the network.
 */
using System.Numerics;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Client;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Online = Morrowcrate.Platform.Networking.Multiplayer;

namespace Morrowcrate.Game.Tests.Profile;

public sealed class RankIconNetworkTests
{
    private static void RegisterModel(MenuClient c, Ranks ranks)
    {
        // Registered on each client, since a spawn travels by name and the receiver builds the
        // model from its own template.
        var t = SceneObject.NewTemplate("RankModel");
        t.Add(new Replica());
        var checker = t.Add<RankChecker>();
        checker.rankIconDisplay = t.AddChild("Icon").Add<RankIcon>();
        checker._RankDB = ranks;
        c.World.Assets.Register("RankModel", t);
    }

    [Fact]
    public void The_rank_icon_reaches_every_client_including_one_that_joins_later()
    {
        var ranks = Ranks.CreateDefault();
        using var cl = new MenuCluster();
        var owner = cl.Add(MenuClient.BlankScene);
        var early = cl.Add(MenuClient.BlankScene);
        var late = cl.Add(MenuClient.BlankScene);
        foreach (var c in cl.Clients)
        {
            RegisterModel(c, ranks);
            c.Do(() => Online.Connect(ServerChose.EU));
        }
        cl.RunUntil(() => cl.Clients.All(c => c.Net.IsConnected));
        owner.Do(() => Online.HostRoom(new RoomSettings { Name = "R", MaxPlayers = 4 }));
        cl.RunUntil(() => owner.Net.InRoom);
        early.Do(() => Online.EnterRoom("R"));
        cl.RunUntil(() => early.Net.InRoom);

        var model = owner.Do(() => Online.Spawn("RankModel", Vector3.Zero, Quaternion.Identity))!;
        owner.Do(() => model.Get<RankChecker>()!.SetRankIcon(4));
        Assert.Equal("Ranks/rank_4", model.GetInChildren<RankIcon>()!.Texture);

        // Null until the model exists in that client's world; null == 4 is false, so RunUntil
        // keeps stepping.
        RankIcon? IconOn(MenuClient c) => c.World.FindComponent<RankIcon>();
        cl.RunUntil(() => IconOn(early)?.Rank == 4);

        // SetRankIcon is not called again, so rank 4 must come from what the room kept.
        late.Do(() => Online.EnterRoom("R"));
        cl.RunUntil(() => IconOn(late)?.Rank == 4);
        Assert.Equal("Ranks/rank_4", IconOn(late)!.Texture);
    }
}
