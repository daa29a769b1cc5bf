/*
 * Checks how a client's start ends when the room or its map cannot be used, and that neither match
 * scenes nor character templates carry a DeletePrefsOnKey. The refusal tests start a client, step
 * until failure is set and then check the state left behind. The last test needs no server and
 * loads each catalogue map in turn into one TestWorld.
 */
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Match;

public sealed class QuickStartTests
{
    [Fact]
    public void Joining_a_room_that_does_not_exist_reports_why_and_stays_out_of_the_match()
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann");
        var q = a.Start(new MatchRoomOptions { MapName = ArenaMap.SceneName }, join: "nobody-here");
        cl.RunUntil(() => q.failure is not null, what: "the failure");
        Assert.Contains("Cannot join the room", q.failure);
        Assert.False(q.loading);
        Assert.Null(a.Rmm);
        // The failed join is part of the test, so the cluster is told to expect errors before it
        // is disposed at the end of the method.
        cl.ExpectErrors = true;
    }

    [Theory]
    [InlineData("NoSuchMap")]
    [InlineData(MatchClient.BootScene)]
    [InlineData("Main")]
    public void A_room_naming_anything_but_a_map_is_left_without_loading_it(string mapName)
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann");
        // The menu scene exists in this world too: a scene that is no map must still be refused.
        a.World.Scenes.Register("Main", _ => { });
        var q = a.Start(new MatchRoomOptions { MapName = mapName, RoomName = "odd" });
        cl.RunUntil(() => q.failure is not null, what: "the failure");
        Assert.Contains($"'{mapName}' is not a map of this game", q.failure);
        Assert.False(q.loading);
        Assert.False(a.Net.IncomingPaused);
        // The failure can be set before the client is out of the room, so leaving is waited for
        // separately.
        cl.RunUntil(() => !a.Net.InRoom, what: "leaving the room");
        cl.ExpectErrors = true;
    }

    [Fact]
    public void No_match_scene_carries_the_developer_profile_wipe()
    {
        using var t = new TestWorld();
        GameTemplates.Register(t.World);
        MatchScene.RegisterAll(t.World.Scenes);
        foreach (var entry in MapCatalogue.Maps)
        {
            t.World.Scenes.LoadNow(entry.SceneName);
            var wipes = new List<DeletePrefsOnKey>();
            t.World.ForEachObject(o => o.GetAll(wipes));
            Assert.Empty(wipes);
            // Finding the controller proves that a real match scene was loaded; an empty one would
            // pass the check above.
            Assert.NotNull(SceneObject.FindTagged(SceneTags.Network)?.Get<RoomMultiplayerMenu>());
        }
        foreach (var name in CharacterNames.ById)
            Assert.Empty(t.World.Assets.LoadTemplate(name)!.GetAllInChildren<DeletePrefsOnKey>(includeInactive: true));
    }
}
