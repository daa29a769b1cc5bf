/*
 * Turns the menu's option choices into a room request. Each option is an index into a list; the
 * left and right handlers move the index through OptionCycler and then rewrite the label from the
 * list. A mode change also switches the visible rows and may move the map to one the mode can
 * play. FirstTimeUI writes the labels from the current indexes, so ApplyDefaults sets those first.
 * CreateRoomContinue collects the values through GatherRoomChoice, which stops at the first
 * missing one, and hands them to the lobby.
 */
using Morrowcrate.Platform.Ui;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Frontend;

public sealed partial class MenuUIHandler
{
    /// <summary>The selected mode name, or "" when the mode list has no entry at the index.</summary>
    public string SelectedMode => OptionCycler.Valid(gameMode, GameModes.Count) ? GameModes[gameMode] : "";

    // ---- cyclers ----------------------------------------------------------------------

    public void ChangePlayersLeft() { Players = OptionCycler.Left(Players, MaxPlayers.Count); ShowInt(MaxPlayersText, MaxPlayers, Players); }
    public void ChangePlayersRight() { Players = OptionCycler.Right(Players, MaxPlayers.Count); ShowInt(MaxPlayersText, MaxPlayers, Players); }
    public void ChangeWavePlayersLeft() { WavePlayers = OptionCycler.Left(WavePlayers, WaveMaxPlayer.Count); ShowInt(WaveMaxPlayersText, WaveMaxPlayer, WavePlayers); }
    public void ChangeWavePlayersRight() { WavePlayers = OptionCycler.Right(WavePlayers, WaveMaxPlayer.Count); ShowInt(WaveMaxPlayersText, WaveMaxPlayer, WavePlayers); }
    public void ChangeBotsSoldierLeft() { AIBotsSoldier = OptionCycler.Left(AIBotsSoldier, MaxBotsSoldier.Count); ShowInt(MaxBotsSoldierText, MaxBotsSoldier, AIBotsSoldier); }
    public void ChangeBotsSoldierRight() { AIBotsSoldier = OptionCycler.Right(AIBotsSoldier, MaxBotsSoldier.Count); ShowInt(MaxBotsSoldierText, MaxBotsSoldier, AIBotsSoldier); }
    public void ChangeBotsZombiesLeft() { AIBotsZombies = OptionCycler.Left(AIBotsZombies, MaxBotsZombies.Count); ShowInt(MaxBotsZombiesText, MaxBotsZombies, AIBotsZombies); }
    public void ChangeBotsZombiesRight() { AIBotsZombies = OptionCycler.Right(AIBotsZombies, MaxBotsZombies.Count); ShowInt(MaxBotsZombiesText, MaxBotsZombies, AIBotsZombies); }
    public void ChangeMaxAiLeftWave() { WaveAiPerPlayerVal = OptionCycler.Left(WaveAiPerPlayerVal, WaveAiPerPlayer.Count); ShowInt(WaveAIperPlayerText, WaveAiPerPlayer, WaveAiPerPlayerVal); }
    public void ChangeMaxAiRightWave() { WaveAiPerPlayerVal = OptionCycler.Right(WaveAiPerPlayerVal, WaveAiPerPlayer.Count); ShowInt(WaveAIperPlayerText, WaveAiPerPlayer, WaveAiPerPlayerVal); }
    /// <summary>
    /// The list behind this index holds kill limits: GatherRoomChoice reads KillsTDM[time] as the
    /// room's Time value.
    /// </summary>
    public void ChangeTimeLeft() { time = OptionCycler.Left(time, KillsTDM.Count); ShowInt(TimeText, KillsTDM, time); }
    public void ChangeTimeRight() { time = OptionCycler.Right(time, KillsTDM.Count); ShowInt(TimeText, KillsTDM, time); }
    /// <summary>
    /// Deathmatch keeps its own index and list, so changing its limit leaves the team limit alone.
    /// </summary>
    public void ChangeTimeLeftDM() { timeDM = OptionCycler.Left(timeDM, KillsDM.Count); ShowInt(TimeDMText, KillsDM, timeDM); }
    public void ChangeTimeRightDM() { timeDM = OptionCycler.Right(timeDM, KillsDM.Count); ShowInt(TimeDMText, KillsDM, timeDM); }
    public void ChangeSpectatorsLeft() { Spectators = OptionCycler.Left(Spectators, MaxSpectatorChoices.Count); ShowInt(MaxSpectatorsText, MaxSpectatorChoices, Spectators); }
    public void ChangeSpectatorsRight() { Spectators = OptionCycler.Right(Spectators, MaxSpectatorChoices.Count); ShowInt(MaxSpectatorsText, MaxSpectatorChoices, Spectators); }
    /// <summary>
    /// Writes the step to _chosenMap as well as map, so a later mode change treats it as the
    /// player's own pick. KeepMapPlayable, in contrast, moves map alone.
    /// </summary>
    public void ChangeMapLeft() { map = _chosenMap = NextPlayableMap(map, -1); ShowMap(); }
    public void ChangeMapRight() { map = _chosenMap = NextPlayableMap(map, +1); ShowMap(); }

    /// <summary>The map the player picked last (or the default): a mode that cannot play it moves off it, the next one that can comes back to it.</summary>
    [NotCopied] private int _chosenMap = -1;

    public void ChangeGameModeLeft()
    {
        // The index has to move first: the label, the row visibility and the map check below all
        // read SelectedMode, which is looked up from gameMode.
        gameMode = OptionCycler.Left(gameMode, GameModes.Count);
        ShowMode();
        ApplyModeVisibility(SelectedMode, firstTime: false);
        KeepMapPlayable();
    }

    public void ChangeGameModeRight()
    {
        gameMode = OptionCycler.Right(gameMode, GameModes.Count);
        ShowMode();
        ApplyModeVisibility(SelectedMode, firstTime: false);
        // Runs last because it judges the map against the new mode; it redraws the map only when
        // the selection moves.
        KeepMapPlayable();
    }

    /// <summary>Whether the map at <paramref name="index"/> can play the selected mode (the wave modes need wave spawn points).</summary>
    public bool MapPlaysSelectedMode(int index) =>
        OptionCycler.Valid(index, Maps.Count) && MapCatalogue.CanPlay(Maps[index].mapName, SelectedMode);

    /// <summary>
    /// One step of the map cycler in <paramref name="direction"/>, with wrap-around, over the maps that
    /// can play the selected mode only; the index stays when no other map can.
    /// </summary>
    private int NextPlayableMap(int from, int direction)
    {
        // With 4 maps, from = 2 and direction +1, the loop tries 3, 0, 1 and finally 2 itself, so
        // Maps.Count steps cover the whole list once. An empty list skips the loop and gives back
        // from.
        int at = from;
        for (int i = 0; i < Maps.Count; i++)
        {
            // Only the sign of direction matters: a negative value steps left, anything else steps
            // right, one map at a time.
            at = direction < 0 ? OptionCycler.Left(at, Maps.Count) : OptionCycler.Right(at, Maps.Count);
            if (MapPlaysSelectedMode(at)) return at;
        }
        // The returned index can itself be unplayable here, so a caller that depends on a playable
        // map must test it again.
        return from;
    }

    /// <summary>
    /// After a mode change the selected map is the player's own pick when that can play the mode,
    /// otherwise the next map after it that can.
    /// </summary>
    private void KeepMapPlayable()
    {
        // The field starts at -1, and a pick can also lie outside the list; the current map then
        // stands in as the pick.
        if (!OptionCycler.Valid(_chosenMap, Maps.Count)) _chosenMap = map;
        // Say the pick is map 1 and the new mode can only play map 2: want is 2 while _chosenMap
        // stays 1. When a later mode can play map 1, want is 1 again and the player's pick comes
        // back.
        int want = MapPlaysSelectedMode(_chosenMap) ? _chosenMap : NextPlayableMap(_chosenMap, +1);
        // The second test catches the case where no map can play the mode and NextPlayableMap
        // returned its start. The selection then stays put, and GatherRoomChoice refuses to create
        // the room.
        if (want == map || !MapPlaysSelectedMode(want)) return;
        map = want;
        ShowMap();
    }

    /// <summary>
    /// An index outside the list blanks the label, so it can't go on showing a value that
    /// GatherRoomChoice would refuse.
    /// </summary>
    private static void ShowInt(UiText? label, List<int> list, int index)
    {
        if (label is null) return;
        label.Text = OptionCycler.Valid(index, list.Count) ? Text(list[index]) : "";
    }

    private void ShowMode()
    {
        if (GameModeText is not null) GameModeText.Text = SelectedMode;
    }

    private void ShowMap()
    {
        // One range check guards both the image and the name. A bad index clears both, and a map
        // with an empty preview path clears only the image.
        bool ok = OptionCycler.Valid(map, Maps.Count);
        if (MapImage is not null) MapImage.Texture = ok && Maps[map].mapPreview.Length > 0 ? World.Assets.Load<Texture>(Maps[map].mapPreview) : null;
        if (MapNameText is not null) MapNameText.Text = ok ? Maps[map].mapName : "";
    }

    /// <summary>Writes every option label from its list and applies the starting mode's rows.</summary>
    public void FirstTimeUI()
    {
        ShowInt(MaxPlayersText, MaxPlayers, Players);
        ShowInt(WaveMaxPlayersText, WaveMaxPlayer, WavePlayers);
        ShowInt(MaxBotsSoldierText, MaxBotsSoldier, AIBotsSoldier);
        ShowInt(MaxBotsZombiesText, MaxBotsZombies, AIBotsZombies);
        ShowInt(WaveAIperPlayerText, WaveAiPerPlayer, WaveAiPerPlayerVal);
        ShowMode();
        ShowInt(TimeText, KillsTDM, time);
        ShowInt(TimeDMText, KillsDM, timeDM);
        ShowInt(MaxSpectatorsText, MaxSpectatorChoices, Spectators);
        ShowMap();
        SetActive(RowOf(WaveAIperPlayerText), false);
        ApplyModeVisibility(SelectedMode, firstTime: true);
        // Comes after the default map is drawn, since it redraws only if the starting mode can't
        // play that map.
        KeepMapPlayable();
    }

    // ---- mode visibility --------------------------------------------------------------------

    private static SceneObject? RowOf(Component? label) => label?.Owner.Parent;

    /// <summary>
    /// RowOf gives null for a missing label, and the Exists check turns that into no change, so a
    /// scene may leave out rows.
    /// </summary>
    private static void SetActive(SceneObject? obj, bool active)
    {
        if (obj.Exists()) obj.SetActive(active);
    }

    /// <summary>
    /// Switches the element's whole owner object, so anything else on or under that object goes
    /// with it.
    /// </summary>
    private static void SetActive(Component? element, bool active)
    {
        if (element.Exists()) element.Owner.SetActive(active);
    }

    /// <summary>
    /// Both time rows share pannelTime. When one row replaces the other, the call that hides must
    /// pass withPanel: false, or it would switch off the panel the visible row needs.
    /// </summary>
    private void DmTimeRow(bool shown, bool withPanel)
    {
        SetActive(TimeDMText, shown);
        SetActive(TimeDMLeft, shown);
        SetActive(TimeDMRight, shown);
        if (withPanel) SetActive(pannelTime, shown);
    }

    /// <summary>
    /// Counterpart of DmTimeRow for the team limit, with the same rule for the shared panel.
    /// </summary>
    private void TeamTimeRow(bool shown, bool withPanel)
    {
        SetActive(TimeText, shown);
        SetActive(TimeTDMLeft, shown);
        SetActive(TimeTDMRight, shown);
        if (withPanel) SetActive(pannelTime, shown);
    }

    private void ZombieBotRow(bool shown)
    {
        SetActive(MaxBotsZombiesText, shown);
        SetActive(BotsZombiesLeft, shown);
        SetActive(BotsZombiesRight, shown);
    }

    private void GunObjects(bool shown)
    {
        foreach (var o in gunObjects) SetActive(o, shown);
    }

    /// <summary>
    /// Shows the rows the selected mode uses. The first-time pass never shows the bot buttons and,
    /// for team and other modes, changes only the two time rows and the time panel.
    /// </summary>
    public void ApplyModeVisibility(string mode, bool firstTime)
    {
        // Each mode starts from the same layout, with the normal room size row on and the two wave
        // rows off, so leaving WaveSurvival undoes its swap. RowOf takes the label's parent, so
        // whatever shares that parent is switched too.
        SetActive(RowOf(WaveAIperPlayerText), false);
        SetActive(RowOf(MaxPlayersText), true);
        SetActive(RowOf(WaveMaxPlayersText), false);
        switch (mode)
        {
            // The Match qualifier is needed because inside this class plain GameModes means the
            // list field, not the class with the mode names.
            case Match.GameModes.DM:
                DmTimeRow(true, withPanel: true);
                ZombieBotRow(true);
                GunObjects(true);
                if (!firstTime) SetActive(BotsButtons, true);
                TeamTimeRow(false, withPanel: false);
                break;
            case Match.GameModes.GunGame:
                if (!firstTime) SetActive(BotsButtons, true);
                // Both limit rows and their panel go because the kill limit is fixed in this mode.
                // The zombie row goes too, since GatherRoomChoice sets zombie bots to 0.
                TeamTimeRow(false, withPanel: true);
                DmTimeRow(false, withPanel: true);
                ZombieBotRow(false);
                GunObjects(false);
                break;
            case Match.GameModes.WaveSurvival:
                // Wave rooms take their size from WaveMaxPlayer and their bot count from
                // WaveAiPerPlayer, so these rows replace the normal size row.
                SetActive(RowOf(WaveMaxPlayersText), true);
                SetActive(RowOf(WaveAIperPlayerText), true);
                SetActive(RowOf(MaxPlayersText), false);
                SetActive(RowOf(MaxBotsSoldierText), false);
                ZombieBotRow(false);
                TeamTimeRow(false, withPanel: true);
                DmTimeRow(false, withPanel: true);
                GunObjects(false);
                break;
            default:
                TeamTimeRow(true, withPanel: true);
                DmTimeRow(false, withPanel: false);
                if (!firstTime)
                {
                    ZombieBotRow(true);
                    GunObjects(true);
                    SetActive(BotsButtons, true);
                }
                break;
        }
    }

    // ---- room creation ------------------------------------------------------------------

    /// <summary>The values a room is created with from the current choices, or null when a list has no entry at its index.</summary>
    public RoomChoice? GatherRoomChoice()
    {
        string mode = SelectedMode;
        bool wave = GameModes_Is(mode, Match.GameModes.WaveSurvival);
        bool gun = GameModes_Is(mode, Match.GameModes.GunGame);
        bool dm = GameModes_Is(mode, Match.GameModes.DM);

        // An empty mode is refused before the map checks, which need a mode to judge the map
        // against.
        if (mode.Length == 0) return Refuse("mode");
        if (!OptionCycler.Valid(map, Maps.Count)) return Refuse("map");
        // Still needed after KeepMapPlayable, which leaves the map alone when none in the list
        // fits the mode.
        if (!MapPlaysSelectedMode(map)) return Refuse($"map that can play {mode}");
        int players;
        // Only the size list that the mode uses is checked, so a bad index in the other one
        // doesn't block the room.
        if (wave) { if (!OptionCycler.Valid(WavePlayers, WaveMaxPlayer.Count)) return Refuse("wave room size"); players = WaveMaxPlayer[WavePlayers]; }
        else { if (!OptionCycler.Valid(Players, MaxPlayers.Count)) return Refuse("room size"); players = MaxPlayers[Players]; }

        // This local hides the field of the same name, which is why the team branch below reads
        // this.time. That branch also serves wave rooms, so they need a valid KillsTDM index
        // although their limit rows are hidden.
        int time;
        if (gun) time = RoomProperties.GunGameKillLimit;
        else if (dm) { if (!OptionCycler.Valid(timeDM, KillsDM.Count)) return Refuse("kill limit"); time = KillsDM[timeDM]; }
        else { if (!OptionCycler.Valid(this.time, KillsTDM.Count)) return Refuse("kill limit"); time = KillsTDM[this.time]; }

        int botsZombies;
        // Zero whatever the zombie cycler says, and its index isn't checked in this mode.
        if (gun) botsZombies = 0;
        else { if (!OptionCycler.Valid(AIBotsZombies, MaxBotsZombies.Count)) return Refuse("zombie bots"); botsZombies = MaxBotsZombies[AIBotsZombies]; }
        // Checked in every mode, because each room request carries a soldier count.
        if (!OptionCycler.Valid(AIBotsSoldier, MaxBotsSoldier.Count)) return Refuse("soldier bots");
        int botsSoldier = MaxBotsSoldier[AIBotsSoldier];

        int maxAi;
        // In a wave room this is the per-player figure, not a total. GunGame uses the soldier
        // count alone, and other modes add both kinds: 4 zombies and 6 soldiers give 10.
        if (wave) { if (!OptionCycler.Valid(WaveAiPerPlayerVal, WaveAiPerPlayer.Count)) return Refuse("bots per player"); maxAi = WaveAiPerPlayer[WaveAiPerPlayerVal]; }
        else if (gun) maxAi = botsSoldier;
        else maxAi = botsZombies + botsSoldier;

        // A menu without the spectator choice makes rooms with the usual cap.
        int spectators = MaxSpectatorChoices.Count == 0 ? RoomProperties.DefaultMaxSpectators
            : OptionCycler.Valid(Spectators, MaxSpectatorChoices.Count) ? MaxSpectatorChoices[Spectators] : -1;
        // The -1 above marks an index outside a non-empty list. A cap of 0 passes.
        if (spectators < 0) return Refuse("spectator limit");

        return new RoomChoice(RoomNameInput?.Text ?? "", RoomPasswordInput?.Text ?? "", time, players, mode,
            Maps[map].mapName, PlayerNameInput?.Text ?? "", botsSoldier, botsZombies, AIAllowed, maxAi, spectators);
    }

    /// <summary>
    /// Returns null so that each check can log its reason and leave in one statement.
    /// </summary>
    private static RoomChoice? Refuse(string what)
    {
        Log.Warn($"The menu has no {what} to create a room with.");
        return null;
    }

    private static bool GameModes_Is(string mode, string expected) => Match.GameModes.Is(mode, expected);

    /// <summary>Creates a room from the current choices (the begin-host button, and quick play when no room is open).</summary>
    public void CreateRoomContinue()
    {
        var c = GatherRoomChoice();
        // Refuse has already logged which value was missing, so nothing more is reported here.
        if (c is null) return;
        // The lobby wired to this menu wins; the shared instance is used only when that one
        // doesn't exist.
        var target = menu.Exists() ? menu : Lobby.ConnectMenu.instance;
        if (!target.Exists()) { Log.Warn("The menu has no lobby to create a room with."); return; }
        // The arguments go by position and several neighbours have the same type, such as Time and
        // Players, so a swapped pair would still compile.
        target.CreateRoom(c.RoomName, c.RoomPassword, c.Time, c.Players, c.GameMode, c.Map, c.PlayerName, c.BotsSoldier, c.BotsZombies, c.AiAllowed, c.MaxAi, c.MaxSpectators);
    }
}

/// <summary>The arguments of one room creation, in the order the lobby takes them.</summary>
public sealed record RoomChoice(string RoomName, string RoomPassword, int Time, int Players, string GameMode, string Map,
    string PlayerName, int BotsSoldier, int BotsZombies, string AiAllowed, int MaxAi, int MaxSpectators = RoomProperties.DefaultMaxSpectators)
{
    // Prints without the password (logs and test output never show it).
    private bool PrintMembers(System.Text.StringBuilder builder) => Morrowcrate.Net.Server.LogText.PrintMembers(this, builder);
}
