/*
 * Checks the offline mission menu from profile flag to created room. A mission's state comes from
 * a stored flag, the state decides whether its button can be pressed, and a press creates an
 * offline room whose properties carry the mission's map, kills and bot cap. The tests for the menu
 * write flags first and start the scene afterwards, then step the world by hand in frames of 1/60
 * second. MissionProgressTests covers the writing side, where a win completes one mission and
 * unlocks the next.
 */
using Morrowcrate.Platform.Ui;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Online = Morrowcrate.Platform.Networking.Multiplayer;

namespace Morrowcrate.Game.Tests.Lobby;

public sealed class OfflineMissionTests
{
    /// <summary>
    /// Runs the profile action before Start, so the flags are already stored when the scene sets up
    /// its missions. With no action the profile stays fresh. The caller owns the client and
    /// disposes it.
    /// </summary>
    private static MenuClient OfflineMenu(Action? profile = null)
    {
        var c = new MenuClient(null, 9);
        c.Do(() => profile?.Invoke());
        c.Start(OfflineMenuScene.Name);
        return c;
    }

    /// <summary>
    /// Sorts by id because the search promises no order, which lets the tests use index 0 for
    /// Mission_1 and index 1 for Mission_2. The comparison is ordinal, so an id such as Mission_10
    /// would sort before Mission_2.
    /// </summary>
    private static List<CreateRoomOffline> Missions(MenuClient c)
    {
        var l = new List<CreateRoomOffline>();
        c.World.FindComponents(l);
        return l.OrderBy(m => m.uniqueID, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Three values are needed because a flag stored as false means something other than no flag at
    /// all: the first unlocks a mission, the second leaves the decision to lockedUnlessFlagged.
    /// </summary>
    public enum Flag { Absent, False, True }

    /// <summary>
    /// The second argument matters only when the flag is absent: true gives Locked, false gives
    /// Unlocked. A stored false always reads as Unlocked and a stored true as Completed.
    /// </summary>
    [Theory]
    [InlineData(Flag.Absent, true, MissionState.Locked)]
    [InlineData(Flag.Absent, false, MissionState.Unlocked)]
    [InlineData(Flag.False, true, MissionState.Unlocked)]
    [InlineData(Flag.True, true, MissionState.Completed)]
    [InlineData(Flag.True, false, MissionState.Completed)]
    public void The_mission_state_comes_from_its_flag_in_the_profile(Flag flag, bool lockedUnlessFlagged, MissionState expected)
    {
        using var tw = new TestWorld();
        if (flag != Flag.Absent) ProfileKeys.MissionFlag.SetBool("Mission_X", flag == Flag.True);
        Assert.Equal(expected, CreateRoomOffline.StateOf("Mission_X", lockedUnlessFlagged));
        // The flag is a prefixed key.
        if (flag != Flag.Absent) Assert.True(tw.Store.HasKey("Morrowcrate v1Mission_X"));
    }

    [Fact]
    public void A_fresh_profile_opens_only_the_first_mission_and_a_locked_one_cannot_be_pressed()
    {
        using var c = OfflineMenu();
        var missions = Missions(c);
        Assert.Equal(MissionState.Unlocked, missions[0].State);
        Assert.All(missions.Skip(1), m => Assert.Equal(MissionState.Locked, m.State));
        var locked = missions[1];
        var button = locked.Owner.Get<UiButton>()!;
        Assert.False(button.Interactable);
        Assert.True(locked.lockIcon!.ActiveSelf);
        // The first child is the part shown on an open mission; it is inactive here and active on
        // the unlocked mission in the next test.
        Assert.False(locked.Owner.Placement.Child(0).Owner.ActiveSelf);
        c.Do(() => button.Press());
        // Calling CreateRoom directly goes round the button, so the lock has to hold in the
        // mission itself and not just in the disabled control.
        c.Do(() => locked.CreateRoom());
        c.World.Step(1f / 60f);
        Assert.False(c.Net.InRoom);
    }

    [Fact]
    public void Completed_and_unlocked_flags_show_their_marks()
    {
        using var c = OfflineMenu(() =>
        {
            ProfileKeys.MissionFlag.SetBool("Mission_1", true);
            ProfileKeys.MissionFlag.SetBool("Mission_2", false);
        });
        var m = Missions(c);
        Assert.Equal(MissionState.Completed, m[0].State);
        Assert.True(m[0].completedIcon!.ActiveSelf);
        Assert.Equal(MissionState.Unlocked, m[1].State);
        Assert.False(m[1].completedIcon!.ActiveSelf);
        Assert.True(m[1].Owner.Placement.Child(0).Owner.ActiveSelf);
        // Mission_3 has no flag, and the completed first mission does not open it: the menu goes
        // by each mission's own flag.
        Assert.Equal(MissionState.Locked, m[2].State);
    }

    [Fact]
    public void Pressing_a_mission_creates_a_one_player_offline_dm_room_with_its_bot_cap_and_loads_its_map()
    {
        // The second mission is locked in a fresh profile, so its flag is stored as false to make
        // the button work.
        using var c = OfflineMenu(() => ProfileKeys.MissionFlag.SetBool("Mission_2", false));
        var mission = Missions(c)[1];
        var entry = OfflineMenuScene.Missions[1];
        c.Do(() => mission.Owner.Get<UiButton>()!.Press());
        // Every button of the scene is disabled until the map is in place.
        var buttons = new List<UiButton>();
        c.World.FindComponents(buttons);
        Assert.All(buttons, b => Assert.False(b.Interactable));
        // Gives the map at most ten frames to load; if it does not, the loop ends and the next
        // assertion reports the missing map.
        for (int i = 0; i < 10 && c.LoadedMapName is null; i++) c.World.Step(1f / 60f);

        Assert.Equal(entry.Map, c.LoadedMapName);
        Assert.True(c.Do(() => Online.OfflineMode));
        // Loading the map does not release the incoming queue, so it is still paused at this
        // point.
        Assert.True(c.Net.IncomingPaused);
        var room = c.Net.Room!;
        Assert.Equal(1, room.MaxPlayers);
        Assert.StartsWith("Offline", room.Name);
        Assert.EndsWith(RoomProperties.DefaultWeaponsAllowed, room.Name);
        Assert.Equal(GameModes.DM, room["GameMode"]);
        Assert.Equal(entry.Map, room["Map"]);
        Assert.Equal(entry.Kills, room["RoundKills"]);
        // The round lasts 60 for each kill asked for, so a mission of 7 kills gets 420.
        Assert.Equal(entry.Kills * 60, room["RoundDuration"]);
        Assert.Equal(entry.MaxAi, room["MaxAI"]);
        // The match caps its bots from "MaxBots": the mission's own count, not the default of 2.
        Assert.Equal(entry.MaxAi, room["MaxBots"]);
        Assert.Equal(entry.AIAllowed, room["AIAllowed"]);
        Assert.Equal("Mission_2", room["MapUID"]);
        Assert.Equal("Mission_3", room["NextMapUID"]);
        Assert.Equal("Kills", mission.subMode);
    }

    [Fact]
    public void The_mission_room_properties_keep_their_order()
    {
        using var tw = new TestWorld();
        var m = Platform.Objects.SceneObject.Create(tw.World, "m").Add<CreateRoomOffline>();
        m.kills = 7;
        m.maxAi = 4;
        // The comparison is by position, so a property added, dropped or moved fails here. The
        // next check relies on it too, reading RoundDuration at index 3.
        Assert.Equal(["GameMode", "Map", "RoundKills", "RoundDuration", "Password", "AIAllowed", "MaxAI", "WeaponsAllowed", "MapUID", "NextMapUID", "MaxBots"],
            m.RoomPropertiesForMission().Select(p => p.Key));
        Assert.Equal(420, m.RoomPropertiesForMission()[3].Value);
        // Neither value was set above, so these are the defaults of a mission component that no
        // scene has configured.
        Assert.Equal("Royale", m.mapName);
        Assert.Equal("Normal", m.AIAllowed);
    }

    [Fact]
    public void A_mission_on_a_map_the_game_does_not_have_leaves_its_room_and_opens_the_buttons_again()
    {
        using var c = OfflineMenu();
        var mission = Missions(c)[0];
        mission.mapName = "Royale";   // the code default, not a shipped map
        c.Do(() => mission.CreateRoom());
        for (int i = 0; i < 10; i++) c.World.Step(1f / 60f);
        // After the failed load everything has to be undone: the room left, the loading mark
        // cleared and the queue released. Otherwise the menu would stay up but be unusable.
        Assert.False(c.Net.InRoom);
        Assert.Equal(OfflineMenuScene.Name, c.Scene);
        Assert.False(mission.loading);
        Assert.True(mission.Owner.Get<UiButton>()!.Interactable);
        // Opening the buttons again has to respect each mission's state; enabling all of them
        // alike would let a locked mission be pressed.
        Assert.False(Missions(c)[1].Owner.Get<UiButton>()!.Interactable);   // still locked
        Assert.False(c.Net.IncomingPaused);
    }

    [Fact]
    public void The_back_button_drops_offline_mode_and_returns_to_the_online_menu()
    {
        using var c = OfflineMenu();
        // Starting the offline menu has already switched offline mode on, so the check after the
        // scene change proves that leaving it switches it off.
        Assert.True(c.Do(() => Online.OfflineMode));
        c.Do(() => c.World.FindComponent<OfflineSceneLoad>()!.loadScene(OfflineSceneLoad.MainScene));
        for (int i = 0; i < 3; i++) c.World.Step(1f / 60f);
        Assert.Equal(MainMenuScene.Name, c.Scene);
        Assert.False(c.Do(() => Online.OfflineMode));
    }
}

/// <summary>
/// Covers how wins are recorded in the profile and how the menu reads them when it opens again.
/// </summary>
public sealed class MissionProgressTests
{
    [Fact]
    public void Winning_a_mission_completes_it_and_opens_the_next_without_undoing_a_later_win()
    {
        using var tw = new TestWorld();
        MissionProgress.Complete("Mission_1", "Mission_2");
        Assert.Equal(MissionState.Completed, MissionProgress.StateOf("Mission_1"));
        Assert.Equal(MissionState.Unlocked, MissionProgress.StateOf("Mission_2"));
        Assert.Equal(MissionState.Locked, MissionProgress.StateOf("Mission_3"));

        MissionProgress.Complete("Mission_2", "Mission_3");
        // Here the next mission is already won. Complete must not write its unlock over that, or
        // replaying Mission_1 would turn Mission_2 from Completed back to Unlocked.
        MissionProgress.Complete("Mission_1", "Mission_2");   // replaying the first mission
        Assert.Equal(MissionState.Completed, MissionProgress.StateOf("Mission_2"));
        Assert.Equal(MissionState.Unlocked, MissionProgress.StateOf("Mission_3"));

        MissionProgress.Complete("Mission_4", "");   // the last mission has no next one
        Assert.Equal(MissionState.Completed, MissionProgress.StateOf("Mission_4"));
        // Mission flags are stored under this prefix followed by the mission id; the bare prefix
        // must not turn up as a key of its own.
        Assert.False(tw.Store.HasKey("Morrowcrate v1"));
    }

    [Fact]
    public void Back_from_a_won_mission_the_menu_opens_the_next_one()
    {
        using var c = new MenuClient(null, 3);
        // The win is stored before the scene starts, as it would be when a player comes back from
        // a match.
        c.Do(() => MissionProgress.Complete("Mission_1", "Mission_2"));
        c.Start(OfflineMenuScene.Name);
        var missions = new List<CreateRoomOffline>();
        c.World.FindComponents(missions);
        // ToDictionary throws on a duplicate key, so this also requires the ids in the scene to be
        // unique.
        var byId = missions.ToDictionary(m => m.uniqueID);
        Assert.Equal(MissionState.Completed, byId["Mission_1"].State);
        Assert.Equal(MissionState.Unlocked, byId["Mission_2"].State);
        Assert.True(byId["Mission_2"].Owner.Get<UiButton>()!.Interactable);
        Assert.Equal(MissionState.Locked, byId["Mission_3"].State);
    }
}
