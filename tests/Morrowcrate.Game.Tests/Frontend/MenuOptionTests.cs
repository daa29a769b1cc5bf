/*
 * Checks the room options of the menu scene, from the cyclers to the settings handed to the
 * network client. Menu starts a client, SelectMode steps to a mode, and Cycler maps a short name
 * to one cycler's delegates so that theories can treat them alike. GatherRoomChoice turns the
 * current indices into a choice, or null when no room can be made from them; ConnectMenu then
 * turns such values into room properties and settings. Further tests cover the map picture, the
 * rows each mode shows, the way back from the customizer and the profile labels.
 */
using Morrowcrate.Platform.Ui;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Client;

namespace Morrowcrate.Game.Tests.Frontend;

/// <summary>The menu scene's room-creation options: cyclers, the rows each mode shows, and the room each mode creates.</summary>
public sealed class MenuOptionTests
{
    private static MenuClient Menu()
    {
        var c = new MenuClient(null, 7);
        c.Start();
        return c;
    }

    /// <summary>
    /// Steps right at most once round the list, so an unknown mode ends in the failed assertion and
    /// not in an endless loop. Going through the menu's own handler lets the map follow the mode as
    /// it does for a player.
    /// </summary>
    private static void SelectMode(MenuUIHandler ui, string mode)
    {
        for (int i = 0; i < ui.GameModes.Count && ui.SelectedMode != mode; i++) ui.ChangeGameModeRight();
        Assert.Equal(mode, ui.SelectedMode);
    }

    public static TheoryData<string> Cyclers => new() { "Players", "WavePlayers", "BotsSoldier", "BotsZombies", "WaveAi", "TimeTDM", "TimeDM", "Map", "Mode" };

    /// <summary>
    /// Index, Label and Entry read the menu anew at each call, while Count is taken once here.
    /// Entry reads the list the label should show, which lets the theory catch a label wired to
    /// another cycler's list. A name without an arm of its own, such as "Mode", gets the game mode
    /// cycler.
    /// </summary>
    private static (Action Left, Action Right, Func<int> Index, int Count, Func<string> Label, Func<int, string> Entry) Cycler(MenuUIHandler ui, string name) => name switch
    {
        "Players" => (ui.ChangePlayersLeft, ui.ChangePlayersRight, () => ui.Players, ui.MaxPlayers.Count, () => ui.MaxPlayersText!.Text, i => ui.MaxPlayers[i].ToString()),
        "WavePlayers" => (ui.ChangeWavePlayersLeft, ui.ChangeWavePlayersRight, () => ui.WavePlayers, ui.WaveMaxPlayer.Count, () => ui.WaveMaxPlayersText!.Text, i => ui.WaveMaxPlayer[i].ToString()),
        "BotsSoldier" => (ui.ChangeBotsSoldierLeft, ui.ChangeBotsSoldierRight, () => ui.AIBotsSoldier, ui.MaxBotsSoldier.Count, () => ui.MaxBotsSoldierText!.Text, i => ui.MaxBotsSoldier[i].ToString()),
        "BotsZombies" => (ui.ChangeBotsZombiesLeft, ui.ChangeBotsZombiesRight, () => ui.AIBotsZombies, ui.MaxBotsZombies.Count, () => ui.MaxBotsZombiesText!.Text, i => ui.MaxBotsZombies[i].ToString()),
        "WaveAi" => (ui.ChangeMaxAiLeftWave, ui.ChangeMaxAiRightWave, () => ui.WaveAiPerPlayerVal, ui.WaveAiPerPlayer.Count, () => ui.WaveAIperPlayerText!.Text, i => ui.WaveAiPerPlayer[i].ToString()),
        "TimeTDM" => (ui.ChangeTimeLeft, ui.ChangeTimeRight, () => ui.time, ui.KillsTDM.Count, () => ui.TimeText!.Text, i => ui.KillsTDM[i].ToString()),
        "TimeDM" => (ui.ChangeTimeLeftDM, ui.ChangeTimeRightDM, () => ui.timeDM, ui.KillsDM.Count, () => ui.TimeDMText!.Text, i => ui.KillsDM[i].ToString()),
        "Map" => (ui.ChangeMapLeft, ui.ChangeMapRight, () => ui.map, ui.Maps.Count, () => ui.MapNameText!.Text, i => ui.Maps[i].mapName),
        _ => (ui.ChangeGameModeLeft, ui.ChangeGameModeRight, () => ui.gameMode, ui.GameModes.Count, () => ui.GameModeText!.Text, i => ui.GameModes[i]),
    };

    [Theory]
    [MemberData(nameof(Cyclers))]
    public void Every_cycler_wraps_both_ways_and_its_label_shows_the_entry_of_its_own_list(string name)
    {
        using var c = Menu();
        var ui = c.Menu;
        var (left, right, index, count, label, entry) = Cycler(ui, name);
        // A single entry would wrap onto itself and prove nothing.
        Assert.True(count > 1);
        Assert.Equal(entry(index()), label());   // the defaults are written at start
        while (index() != 0) left();
        // From index 0 a step left has to land on the last entry, count - 1, and a step right from
        // there back on 0.
        left();
        Assert.Equal(count - 1, index());
        Assert.Equal(entry(count - 1), label());
        right();
        Assert.Equal(0, index());
        Assert.Equal(entry(0), label());
        // As many steps as entries make one full round, so the index comes back to 0.
        for (int i = 0; i < count; i++) right();
        Assert.Equal(0, index());
    }

    [Fact]
    public void A_cycler_over_an_empty_list_keeps_its_index_and_a_room_is_not_created_from_it()
    {
        using var c = Menu();
        var ui = c.Menu;
        // With no entries there is no index to wrap to; both handlers must still return without an
        // exception and leave the label empty.
        ui.MaxPlayers.Clear();
        ui.ChangePlayersRight();
        ui.ChangePlayersLeft();
        Assert.Equal("", ui.MaxPlayersText!.Text);
        // TDM takes its player count from the emptied list, while a wave mode would read
        // WaveMaxPlayer instead.
        SelectMode(ui, GameModes.TDM);
        Assert.Null(ui.GatherRoomChoice());
        ui.CreateRoomContinue();   // refused without an exception
        // The loading screen must stay off, or the player would be left waiting for a room that is
        // not being made.
        Assert.False(ui.Loading!.ActiveSelf);
    }

    /// <summary>
    /// GunGame has its own time of 9999 and no zombies, whatever the TimeTDM and BotsZombies
    /// cyclers show. In these rows maxAi equals soldiers plus zombies, as 2 + 0 = 2 for GunGame.
    /// </summary>
    [Theory]
    // mode, players (index 3 of the room sizes / index 1 of the wave sizes), time, soldiers, zombies, maxAi
    [InlineData(GameModes.DM, 8, 10, 2, 2, 4)]
    [InlineData(GameModes.TDM, 8, 20, 2, 2, 4)]
    [InlineData(GameModes.ZOMBIES, 8, 20, 2, 2, 4)]
    [InlineData(GameModes.GunGame, 8, 9999, 2, 0, 2)]
    [InlineData(GameModes.WaveSurvival, 2, 20, 2, 2, 4)]
    public void Each_mode_creates_its_room_from_the_right_lists(string mode, int players, int time, int soldiers, int zombies, int maxAi)
    {
        using var c = Menu();
        var ui = c.Menu;
        SelectMode(ui, mode);
        var choice = ui.GatherRoomChoice()!;
        Assert.Equal(mode, choice.GameMode);
        Assert.Equal(players, choice.Players);
        Assert.Equal(time, choice.Time);
        Assert.Equal(soldiers, choice.BotsSoldier);
        Assert.Equal(zombies, choice.BotsZombies);
        Assert.Equal(maxAi, choice.MaxAi);
        // The menu starts on the first map; a wave mode moves it on to the first that has wave spawn points.
        Assert.Equal(GameModes.IsWaves(mode) ? OutbreakMap.SceneName : MapCatalogue.Default.SceneName, choice.Map);
        // No names were entered, so both are generated ones.
        Assert.StartsWith("Room(", choice.RoomName);
        Assert.StartsWith("Guest(", choice.PlayerName);

        var props = ConnectMenu.RoomPropertiesFor(choice.Map, choice.Time, choice.GameMode, "pw", choice.BotsSoldier, choice.BotsZombies, choice.AiAllowed, choice.MaxAi);
        // The order is checked as well as the names; props[1] below relies on RoundDuration being
        // second.
        Assert.Equal(["MapName", "RoundDuration", "GameMode", "Password", "Version", "MaxBotsSoldier", "MaxBotsZombies", "AIAllowed", "MaxBots"], props.Select(p => p.Key));
        Assert.Equal<object?[]>([choice.Map, time * 60, mode, "pw", 2, soldiers, zombies, choice.AiAllowed, maxAi], props.Select(p => p.Value).ToArray());
        // The time travels as time * 60 and KillLimitOf undoes that: 20 is stored as 1200 and
        // comes back as 20.
        Assert.Equal(time, RoomProperties.KillLimitOf((int)props[1].Value!));
    }

    [Fact]
    public void The_map_cycler_offers_only_the_maps_that_can_play_the_selected_mode()
    {
        using var c = Menu();
        var ui = c.Menu;
        SelectMode(ui, GameModes.TDM);
        Assert.Equal(MapCatalogue.Default.SceneName, ui.MapNameText!.Text);
        // A wave mode moves off a map without wave spawn points; the next mode that can play the player's pick brings it back.
        SelectMode(ui, GameModes.WaveSurvival);
        Assert.Equal(OutbreakMap.SceneName, ui.MapNameText!.Text);
        SelectMode(ui, GameModes.DM);
        Assert.Equal(MapCatalogue.Default.SceneName, ui.MapNameText!.Text);

        // The wave modes play only where zombies can come in: the cycler stays among such maps.
        foreach (var waves in new[] { GameModes.WaveSurvival, GameModes.Survival })
        {
            SelectMode(ui, waves);
            var offered = new List<string> { ui.MapNameText!.Text };
            // Maps.Count steps make at least one full round, however many maps the mode leaves
            // out.
            for (int i = 0; i < ui.Maps.Count; i++) { ui.ChangeMapRight(); offered.Add(ui.MapNameText.Text); }
            for (int i = 0; i < ui.Maps.Count; i++) { ui.ChangeMapLeft(); offered.Add(ui.MapNameText.Text); }
            // Skipped maps shorten the round, so some names come up repeatedly; Distinct and Order
            // reduce both sides to comparable lists.
            Assert.Equal(MapCatalogue.MapsFor(waves).Select(m => m.SceneName).Order(), offered.Distinct().Order());
            Assert.DoesNotContain(ArenaMap.SceneName, offered);
            // Equal numbers of steps right and left cancel out, so the choice is back on the map
            // the mode opened with.
            Assert.Equal(OutbreakMap.SceneName, ui.GatherRoomChoice()!.Map);
        }

        // Back in a shooting mode every map is offered again.
        SelectMode(ui, GameModes.DM);
        var all = new HashSet<string>();
        // The set reaches Maps.Count entries only if each of these steps shows a different map.
        for (int i = 0; i < ui.Maps.Count; i++) { ui.ChangeMapRight(); all.Add(ui.MapNameText.Text); }
        Assert.Equal(MapCatalogue.Maps.Count, all.Count);

        // A map that cannot play the mode never makes a room, even when something put it there.
        SelectMode(ui, GameModes.WaveSurvival);
        // Sets the index directly, past the cycler that would have skipped this map, so
        // GatherRoomChoice has to check the map itself.
        ui.map = ui.Maps.FindIndex(m => m.mapName == ArenaMap.SceneName);
        Assert.Null(ui.GatherRoomChoice());
    }

    /// <summary>
    /// Rows marked true catch a cycler that the mode fails to read, and rows marked false catch one
    /// that leaks into a mode with another source for that value.
    /// </summary>
    [Theory]
    // mode, cycler stepped once to the right, whether the created room changes with it
    [InlineData(GameModes.DM, "TimeDM", true)]
    [InlineData(GameModes.DM, "TimeTDM", false)]
    [InlineData(GameModes.TDM, "TimeTDM", true)]
    [InlineData(GameModes.TDM, "TimeDM", false)]
    [InlineData(GameModes.GunGame, "TimeTDM", false)]
    [InlineData(GameModes.GunGame, "BotsZombies", false)]
    [InlineData(GameModes.GunGame, "BotsSoldier", true)]
    [InlineData(GameModes.WaveSurvival, "WavePlayers", true)]
    [InlineData(GameModes.WaveSurvival, "Players", false)]
    [InlineData(GameModes.WaveSurvival, "WaveAi", true)]
    [InlineData(GameModes.ZOMBIES, "WaveAi", false)]
    [InlineData(GameModes.ZOMBIES, "BotsZombies", true)]
    [InlineData(GameModes.TDM, "Map", true)]
    public void A_cycler_changes_the_room_exactly_in_the_modes_that_use_its_list(string mode, string cycler, bool changes)
    {
        using var c = Menu();
        var ui = c.Menu;
        SelectMode(ui, mode);
        var before = ui.GatherRoomChoice()!;
        Cycler(ui, cycler).Right();
        var after = ui.GatherRoomChoice()!;
        // The generated names are blanked so that they cannot count as a change; record equality
        // then compares the remaining fields by value. A row marked false needs the two choices
        // equal.
        Assert.Equal(!changes, before with { RoomName = "", PlayerName = "" } == after with { RoomName = "", PlayerName = "" });
    }

    [Fact]
    public void The_map_selector_shows_a_top_down_picture_of_the_selected_map()
    {
        using var c = Menu();
        var ui = c.Menu;
        var first = ui.MapImage!.Texture!;
        Assert.Equal(MapPreviews.PathOf(MapCatalogue.Default.SceneName), first.Name);
        var map = MapCatalogue.Load(MapCatalogue.Default);
        // The picture has one pixel for each grid column, SizeX by SizeZ.
        Assert.Equal((map.Grid.SizeX, map.Grid.SizeZ), (first.Width, first.Height));
        Assert.True(first.Pixels.Distinct().Count() > 3, "a preview of one colour shows nothing of the map");
        ui.ChangeMapRight();
        // The menu opens on index 0, so one step right gives Maps[1]; picture and label have to
        // move together.
        Assert.Equal(MapPreviews.PathOf(ui.Maps[1].mapName), ui.MapImage.Texture!.Name);
        Assert.Equal(ui.Maps[1].mapName, ui.MapNameText!.Text);
    }

    [Fact]
    public void The_service_gets_the_password_apart_from_the_shared_properties_and_all_nine_keys_as_lobby_keys()
    {
        var props = ConnectMenu.RoomPropertiesFor("Arena", 10, GameModes.TDM, "s3cret", 1, 2, "Normal", 3);
        RoomSettings s = ConnectMenu.RoomSettingsFor("R", 300, props);
        Assert.Equal("s3cret", s.Password);
        // The password travels in a field of its own and must be taken out of the properties,
        // which are shared.
        Assert.False(s.Properties!.ContainsKey("Password"));
        Assert.Equal(RoomProperties.OnlineLobbyKeys, s.LobbyKeys);
        Assert.Equal(600, s.Properties["RoundDuration"]);
        // The 300 asked for comes out as 255, the largest value a byte can hold.
        Assert.Equal(255, s.MaxPlayers);
        Assert.True(s.IsVisible && s.IsOpen && s.CleanupOnLeave);
    }

    /// <summary>
    /// ActiveInHierarchy makes a row hidden through a parent count as hidden. A missing element
    /// throws, so it fails the test and cannot pass as a hidden row.
    /// </summary>
    private static bool Shown(Platform.Objects.Component? e) => e!.Owner.ActiveInHierarchy;
    private static bool Shown(Platform.Objects.SceneObject? o) => o!.ActiveInHierarchy;

    [Theory]
    [InlineData(GameModes.DM)]
    [InlineData(GameModes.TDM)]
    [InlineData(GameModes.ZOMBIES)]
    [InlineData(GameModes.GunGame)]
    [InlineData(GameModes.WaveSurvival)]
    public void Each_mode_shows_the_rows_it_uses(string mode)
    {
        using var c = Menu();
        var ui = c.Menu;
        ui.HostPanel!.Parent!.SetActive(true);   // as when connected
        ui.SetHostPanel();
        SelectMode(ui, GameModes.WaveSurvival);   // from the mode that hides the most
        SelectMode(ui, mode);
        // ZOMBIES sets none of these flags, so it is expected to show the same rows as TDM.
        bool wave = mode == GameModes.WaveSurvival, gun = mode == GameModes.GunGame, dm = mode == GameModes.DM;
        Assert.Equal(!wave, Shown(ui.MaxPlayersText));
        Assert.Equal(wave, Shown(ui.WaveMaxPlayersText));
        Assert.Equal(wave, Shown(ui.WaveAIperPlayerText));
        Assert.Equal(!wave, Shown(ui.MaxBotsSoldierText));
        Assert.Equal(!wave && !gun, Shown(ui.MaxBotsZombiesText));
        Assert.Equal(dm, Shown(ui.TimeDMText));
        // DM has a time row of its own, while GunGame and WaveSurvival have none; that is why
        // pannelTime below is on for DM but off for those two.
        Assert.Equal(!dm && !gun && !wave, Shown(ui.TimeText));
        Assert.Equal(!gun && !wave, Shown(ui.pannelTime));
    }

    [Fact]
    public void A_customizer_opened_from_the_host_panel_closes_back_to_the_main_menu_and_keeps_the_connection()
    {
        using var cl = new MenuCluster();
        var c = cl.Add();
        cl.Connect(c);
        c.Do(() => { c.Menu.SetHostPanel(); c.Menu.ToCustomizeMenu(); c.Menu.CustomizeCharMenuClose(); });
        Assert.Equal(MenuUIHandler.MainMenu, c.Menu.lastMenu);
        Assert.True(c.Menu.MenuParent!.ActiveSelf);
        Assert.False(c.Menu.ChangeServer!.ActiveSelf);
        // A few more frames run so that a disconnect begun by the close would have time to show.
        cl.RunFrames(5);
        Assert.True(c.Net.IsConnected);

        // From the region chooser the close goes back there.
        c.Do(() => { c.Menu.SetChangeServer(); c.Menu.ToCustomizeMenu(); c.Menu.CustomizeCharMenuClose(); });
        Assert.True(c.Menu.ChangeServer!.ActiveSelf);
        Assert.Equal("", c.Menu.lastMenu);
    }

    [Fact]
    public void Statistics_money_and_level_labels_follow_the_profile()
    {
        using var c = Menu();
        c.Do(() =>
        {
            ProfileKeys.Kills.SetInt(12);
            ProfileKeys.BotKills.SetInt(7);
            ProfileKeys.Deaths.SetInt(3);
            ProfileKeys.Win.SetInt(2);
            ProfileKeys.Lose.SetInt(1);
            ProfileKeys.GamePlays.SetInt(4);
            PlayerConfigSettings.Currency = 350;
        });
        // 150 steps of a sixtieth of a second make 2.5 seconds, which gives the labels time to
        // take up the new values.
        for (int i = 0; i < 150; i++) c.World.Step(1f / 60f);
        var ui = c.Menu;
        Assert.Equal("Kills: 12", ui.KillsText!.Text);
        Assert.Equal("Bot Kills: 7", ui.BotKillsText!.Text);
        Assert.Equal("Death: 3", ui.DeathsText!.Text);
        Assert.Equal("Win: 2", ui.WinsText!.Text);
        Assert.Equal("Lose: 1", ui.LoosesText!.Text);
        Assert.Equal("Plays: 4", ui.GamesPlayedText!.Text);
        Assert.Equal("Level: 1", ui.LevelText!.Text);
        Assert.Equal("Ranks/rank_1", ui.RankImage!.Texture?.Name);
        Assert.Equal("Players (0)", ui.PlayersText!.Text);   // the later of the two writers
        Assert.Equal("Rooms (0)", ui.RoomsText!.Text);
        Assert.Equal("Money: $350", ui.CurrentText!.Text);
    }
}
