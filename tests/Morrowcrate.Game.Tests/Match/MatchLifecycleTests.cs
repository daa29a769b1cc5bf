/*
 * Runs match rooms and match scenes and checks what the room controller does on entry, during play
 * and on leaving. The networked tests build a MatchCluster, add named clients, enter them with the
 * options from Room, act through a client's Do and then step with RunUntil until the shared state
 * has arrived. A second client joins by the name "m", which Room gives each room. The other tests
 * use no cluster: they call the controller directly, or build a match scene in a bare World and
 * read the log.
 */
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Scene;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Tests.Match;

public sealed class MatchLifecycleTests
{
    private static MatchRoomOptions Room(string mode) => new() { MapName = OutbreakMap.SceneName, GameMode = mode, RoomName = "m", MaxBots = 0 };

    [Theory]
    [InlineData("TDM", false)]
    [InlineData("DM", false)]
    [InlineData("GunGame", false)]
    [InlineData("ZOMBIES", true)]
    [InlineData("Wave Survival", true)]
    public void Fog_follows_the_mode(string mode, bool fog)
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann");
        // Start from the opposite of what the mode wants, so the controller has to switch it.
        a.World.Scenes.Loaded += _ =>
        {
            // The handler runs once a scene has loaded, so it has to be attached before Enter. For
            // TDM, which wants no fog, the map starts with fog on; a scene without a BlockMap is
            // left alone.
            if (a.World.Service<BlockMap>() is { } map) map.Atmosphere = map.Atmosphere with { FogEnabled = !fog };
        };
        cl.Enter(a, Room(mode));
        Assert.Equal(fog, a.Do(() => SceneFog.Enabled));
    }

    [Fact]
    public void A_mode_the_fog_rule_does_not_name_keeps_the_map_fog()
    {
        Assert.Null(RoomMultiplayerMenu.FogFor("YouVsBots"));
        // Mode names are matched by exact case: "Zombies" gives null, which leaves the map's own
        // fog in place, while "ZOMBIES" gives true.
        Assert.Null(RoomMultiplayerMenu.FogFor("Zombies"));
        Assert.True(RoomMultiplayerMenu.FogFor("ZOMBIES"));
    }

    [Fact]
    public void Raising_the_gun_game_step_shares_it_and_plays_the_upgrade_sound_only_upwards()
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann");
        var b = cl.Add("Bob");
        var host = cl.Enter(a, Room("GunGame"));
        cl.Enter(b, Room("GunGame"), join: "m");
        int Sounds() { int n = 0; a.World.ForEachObject(o => { if (o.Name == "SOUND_gungame_upgrade") n++; }); return n; }

        a.Do(() => host.currentGun = 1);
        a.Do(() => host.currentGun = 2);
        // Going from 2 back to 1 is a drop and adds no sound, so the count stays at the two
        // raises.
        a.Do(() => host.currentGun = 1);
        Assert.Equal(2, Sounds());
        Assert.Equal(1, host.currentGun);
        // The shared value is written in the server's order: it shows on the writer only when the server has ordered it.
        Assert.Equal(-1, RoomValues.GetInt(a.Net.LocalMember!.Properties, PlayerProperties.CurrentGun, -1));
        // Both sides are waited for: Bob reads the step from his remote player for Ann, and Ann's
        // own properties show it once the server has ordered it. The last write counts, so the
        // value is 1 and not 2.
        cl.RunUntil(() => b.Room!.Players.Values.Any(p => !p.IsLocal && RoomValues.GetInt(p.Properties, PlayerProperties.CurrentGun, -1) == 1)
            && RoomValues.GetInt(a.Net.LocalMember!.Properties, PlayerProperties.CurrentGun, -1) == 1);
    }

    [Fact]
    public void Leaving_the_room_fades_out_and_ends_the_run_when_there_is_no_menu_scene()
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann");
        var app = new AppLifetime();
        // The lifetime service goes in before the match starts, so that it is there when leaving
        // the room asks to quit.
        a.World.AddService(app);
        var host = cl.Enter(a, Room("TDM"));
        a.Do(() => host.LeaveRoom());
        cl.RunUntil(() => host.fadeDir == 1, what: "the fade");
        Assert.True(a.Net.IncomingPaused);
        Assert.False(app.QuitRequested);
        cl.RunUntil(() => app.QuitRequested, maxFrames: 120, what: "the quit after a second");
        Assert.False(host.isPaused);
    }

    [Theory]
    [InlineData("ZOMBIES", "Zombie")]
    [InlineData("TDM", "Mercenary")]
    public void The_second_team_is_named_by_the_mode_once_the_scoreboard_refreshes(string mode, string team2)
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann");
        var host = cl.Enter(a, Room(mode));
        Assert.Equal(team2, host.team_2.teamName);
        a.Do(() => host.JoinTeam2());
        Assert.Equal(team2, a.Net.LocalMember!.Properties[PlayerProperties.TeamName]);
    }

    [Fact]
    public void SetQuality_applies_the_selected_presets_level()
    {
        using var t = new TestWorld();
        var rmm = Platform.Objects.SceneObject.Create("Network").Add<RoomMultiplayerMenu>();
        rmm._Qualities.Add(new Quality { QualityName = "Low", QualityLevel = 0 });
        rmm._Qualities.Add(new Quality { QualityName = "High", QualityLevel = 2 });
        var q = Platform.Rendering.QualitySettings.Of(t.World);
        // The selection is an index into _Qualities and not a level: index 1 picks "High", whose
        // level is 2.
        rmm._SelectedQuality = 1;
        rmm.SetQuality();
        Assert.Equal(2, q.Level);
        rmm._SelectedQuality = 0;
        rmm.SetQuality();
        Assert.Equal(0, q.Level);
        // Index 5 lies past the two presets, so SetQuality must neither throw nor change the level
        // of 0 set just before.
        rmm._SelectedQuality = 5;
        rmm.SetQuality();
        Assert.Equal(0, q.Level);
    }

    [Theory]
    [InlineData("DM", "Kills")]
    [InlineData("GunGame", "CurrentGun")]
    public void The_leader_is_the_player_highest_on_the_mode_key(string mode, string key)
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann");
        var b = cl.Add("Bob");
        var host = cl.Enter(a, Room(mode));
        cl.Enter(b, Room(mode), join: "m");
        // Bob's 3 against Ann's 1 puts him first; her further 5 later takes her past him.
        b.Do(() => b.Rmm!.AddLocalCounter(key, 3));
        a.Do(() => host.AddLocalCounter(key, 1));
        // Each client works out the leader for itself from counters that reach it over the
        // network, so both have to agree before the order is checked.
        cl.RunUntil(() => host.leadingPlayer == "Bob" && b.Rmm!.leadingPlayer == "Bob", what: "Bob leading on both clients");
        Assert.Equal(["Bob", "Ann"], host.allPlayers.Select(p => p!.Nickname));
        a.Do(() => host.AddLocalCounter(key, 5));
        cl.RunUntil(() => host.leadingPlayer == "Ann" && b.Rmm!.leadingPlayer == "Ann", what: "Ann taking the lead");
    }

    [Fact]
    public void A_world_without_a_profile_store_still_builds_a_working_match_scene()
    {
        var lines = new RecordingSink();
        using var world = new Platform.World(new Platform.WorldOptions { Seed = 3, Logger = new Platform.Diagnostics.Logger(Platform.Diagnostics.LogLevel.Debug, lines) });
        var rmm = MatchScene.Build(world, MapCatalogue.Load(MapCatalogue.Find(ArenaMap.SceneName)!));
        // Stepping a few frames lets the first updates run too, so an error logged there reaches
        // the sink as well as one from the build.
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);
        Assert.Empty(lines.Errors);
        Assert.True(rmm.isPaused);
        Assert.NotEmpty(rmm.allSpawnPoints);
        Assert.Equal(2f, rmm.sens);
    }

    [Fact]
    public void Every_fixed_network_view_of_a_match_scene_has_its_own_id()
    {
        var lines = new RecordingSink();
        using var world = new Platform.World(new Platform.WorldOptions { Seed = 4, Logger = new Platform.Diagnostics.Logger(Platform.Diagnostics.LogLevel.Debug, lines) });
        MatchScene.Build(world, MapCatalogue.Load(MapCatalogue.Find(ArenaMap.SceneName)!));
        world.Step(1f / 60f);
        var ids = Platform.Objects.SceneObject.FindComponents<Platform.Networking.Replica>().Where(r => r.SceneViewId > 0).Select(r => r.SceneViewId).ToList();
        // The lower bound keeps the uniqueness check below from passing on an empty or nearly
        // empty list.
        Assert.True(ids.Count >= 3, "the match controller, the HUD and the wave manager each carry a fixed view");
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Empty(lines.Errors);
    }
}
