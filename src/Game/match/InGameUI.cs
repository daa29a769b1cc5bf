using System.Globalization;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Scene;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Match;

/// <summary>
/// The match HUD on the retained UI toolkit: the team and scoreboard panel (shown while the match
/// controller is paused, and while Tab is held), the join buttons with team balancing, the
/// scoreboard rows kept identical on every client through buffered remote calls, the health,
/// ammunition, weapon, round status, end message and money texts, and the sensitivity, volume
/// and quality controls. <see cref="InGameUILayout"/> builds the elements.
/// </summary>
/// <remarks>
/// Rows are announced by their own player: "RPCSwitch" is applied only when it names its sender,
/// and "RemovePlayer" only for its sender or a player no longer in the room.
/// </remarks>
public sealed partial class InGameUI : Component, IMatchHud, IPlayerHealthHud, IAmmoHud, IMultiplayerEvents
{
    public UiText? DMScoreboardLabel;
    /// <summary>The free-for-all panel's line telling a player to pick a character (hidden for spectators).</summary>
    public UiText? FFAHint;
    private static readonly WorldSingleton<InGameUI> Instances = new();
    public static InGameUI? instance { get => Instances.Value; set => Instances.Value = value; }
    public float sensitivityMouse = 2f;
    public UiButton? QualityRightBtn, QualityLeftBtn;
    public UiText? QualityText;
    public UiText? hpText, ammoText;
    public UiText? team_1Number, team_2Number;
    public UiText? score1team_1Number, score2team_2Number, ScoreTeam1, ScoreTeam2;
    public UiButton? JoinTeam1Btn, JoinTeam2Btn;
    public UiButton? FFAJoinAsSwatBtn, FFAJoinAsMercBtn, FFAJoinAsZombieBtn;
    public UiButton? DisconnectBtn, ResumeBtn;
    /// <summary>Opens the options panel.</summary>
    public UiButton? OptionsBtn;
    public UiSlider? SensSlider;
    public SceneObject? Parent;
    public RoomMultiplayerMenu? RoomMenu;
    public SceneObject? Loading;
    public SceneObject? Team1Content, Team2Content, SpectatorContent;
    public UiText? Team1CountText, Team2CountText;
    public UiText? Team1Text, Team2Text;
    public List<TeamsListItem> TeamPlayers = new();
    public List<SceneObject> TDMUI = new(), DMUI = new(), ZOMBIEUI = new();
    /// <summary>Parts about the local player's own character (health, weapon), hidden from a spectator.</summary>
    public List<SceneObject> PlayerOnlyUI = new();
    public UiText? Team1Score, Team2Score;
    public SceneObject? ContentItem;
    public SceneObject? FFAContentParent;
    public UiText? FFALeadingPlayer;
    public UiText? PlayerHealthUI;
    public UiText? RoundTimerTime;
    public UiSlider? AudioSlider;
    public float AudioVolume;
    public UiText? AmmoDisplay;
    public UiImage? WeaponImage;
    public UiText? WeaponName;
    public Texture? DefaultImage;
    public UiText? GameEndingText;
    public UiText? CurrencyText;
    private static readonly WorldSingleton<UiButton> LastButtons = new();
    /// <summary>The last free-for-all join button pressed.</summary>
    public static UiButton? Last { get => LastButtons.Value; set => LastButtons.Value = value; }

    /// <summary>0 waits for the player; 1 or 2 joins that team, 3 joins free-for-all as SWAT (headless runs).</summary>
    public int autoJoin;
    /// <summary>While set the ammunition text follows the local weapon each frame.</summary>
    public bool ammoFromWeapon = true;
    /// <summary>Volume slider range; the engine's listener volume is the value over <see cref="VolumeScale"/>.</summary>
    public const float VolumeScale = 100f;
    public const float DefaultVolume = 50f;

    private NetworkService? Net => World.Service<NetworkService>();
    private Replica? View => Get<Replica>();
    private RoomMultiplayerMenu? Rmm => RoomMenu.Exists() ? RoomMenu : RoomMenu = RoomMultiplayerMenu.instance;

    /// <summary>True while Tab is held: the scoreboard shows without pausing.</summary>
    public bool ScoreboardHeld { get; private set; }

    // ---- creation ----------------------------------------------------------------------------

    protected override void OnCreated()
    {
        Instances.Set(World, this);
        string mode = RoomValues.GetString(Net?.Room?.Properties, RoomProperties.GameMode);
        foreach (var o in TDMUI.Concat(DMUI).Concat(ZOMBIEUI)) o.SetActive(false);
        if (GameModes.Is(mode, GameModes.TDM)) foreach (var o in TDMUI) o.SetActive(true);
        else if (GameModes.Is(mode, GameModes.DM)) foreach (var o in DMUI) o.SetActive(true);
        else if (GameModes.Is(mode, GameModes.GunGame))
        {
            if (DMScoreboardLabel is not null) DMScoreboardLabel.Text = "Gun Game";
            ActivateEntries(DMUI, 0, 1, 4);
        }
        else if (GameModes.Is(mode, GameModes.WaveSurvival)) ActivateEntries(DMUI, 0, 1, 4);
        else if (GameModes.Is(mode, GameModes.Survival))
        {
            if (DMScoreboardLabel is not null) DMScoreboardLabel.Text = "Survival";
            foreach (var o in DMUI) o.SetActive(true);
        }
        else if (GameModes.Is(mode, GameModes.ZOMBIES)) foreach (var o in ZOMBIEUI) o.SetActive(true);
        // Any other mode a room names ("YouVsBots", "Survival"...) is joined like free-for-all, so nobody is left without a button.
        else if (mode.Length > 0) foreach (var o in DMUI) o.SetActive(true);
    }

    private static void ActivateEntries(List<SceneObject> list, params int[] entries)
    {
        foreach (int i in entries)
            if (i < list.Count && list[i].Exists()) list[i].SetActive(true);
    }

    protected override void OnRemoved()
    {
        Instances.Clear(World, this);
    }

    protected override void OnFirstFrame()
    {
        var rmm = Rmm;
        QualityRightBtn?.AddListener(QualityRight);
        QualityLeftBtn?.AddListener(QualityLeft);
        string mode = rmm?.gameMode ?? "";
        if (!GameModes.IsTeamMode(mode))
        {
            FFAJoinAsSwatBtn?.AddListener(() => { JoinTeam(3, 1); Monetisation.AdGlue.SideChosen(World); HandleButtons(FFAJoinAsSwatBtn, false); });
            FFAJoinAsMercBtn?.AddListener(() => { JoinTeam(3, 0); Monetisation.AdGlue.SideChosen(World); HandleButtons(FFAJoinAsMercBtn, false); });
            FFAJoinAsZombieBtn?.AddListener(() => { JoinTeam(3, 2); Monetisation.AdGlue.SideChosen(World); HandleButtons(FFAJoinAsZombieBtn, false); });
        }
        else
        {
            JoinTeam1Btn?.AddListener(() => { JoinTeam(1, -1); Monetisation.AdGlue.SideChosen(World); });
            JoinTeam2Btn?.AddListener(() => { JoinTeam(2, -1); Monetisation.AdGlue.SideChosen(World); });
        }
        // A spectator joins no side: the side buttons are not offered.
        if (Net is { InRoom: true, IsSpectator: true })
        {
            foreach (var b in new[] { JoinTeam1Btn, JoinTeam2Btn, FFAJoinAsSwatBtn, FFAJoinAsMercBtn, FFAJoinAsZombieBtn })
                if (b.Exists()) b.Owner.SetActive(false);
            foreach (var o in PlayerOnlyUI) if (o.Exists()) o.SetActive(false);
            ammoFromWeapon = false;
        }
        ResumeBtn?.AddListener(Resume);
        DisconnectBtn?.AddListener(Disconnect);
        if (SensSlider is not null) SensSlider.Changed += OnSensitivityChanged;
        if (AudioSlider is not null) AudioSlider.Changed += OnVolumeChanged;

        bool store = ProfileKeys.StoreAvailable;
        if (store && ProfileKeys.Audio.Has()) AudioVolume = ProfileKeys.Audio.GetFloat();
        else
        {
            AudioVolume = DefaultVolume;
            if (store) ProfileKeys.Audio.SetFloat(DefaultVolume);
        }
        AudioSlider?.SetWithoutNotify(AudioVolume);
        AudioListener.Volume = Math.Clamp(AudioVolume / VolumeScale, 0f, 1f);

        if (rmm is not null)
        {
            if (store && ProfileKeys.Sens.Has())
            {
                rmm.sens = ProfileKeys.Sens.GetFloat();
                SensSlider?.SetWithoutNotify(rmm.sens);
            }
            else
            {
                rmm.sens = sensitivityMouse;
                SensSlider?.SetWithoutNotify(sensitivityMouse);
                if (store) ProfileKeys.Sens.SetFloat(SensSlider?.Value ?? sensitivityMouse);
            }
            if (rmm._Qualities.Count == 0)
            {
                var levels = QualitySettings.Of(World).Levels;
                for (int i = 0; i < levels.Count; i++) rmm._Qualities.Add(new Quality { QualityName = levels[i].Name, QualityLevel = i });
                rmm._SelectedQuality = QualitySettings.Of(World).Level;
            }
            ShowQuality(rmm);
        }
        UpdateCurrencyText();
    }

    // ---- every frame ------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        var rmm = Rmm;
        if (rmm is null) return;
        var input = ControlSettings.InputOf(World);
        ScoreboardHeld = input is not null && input.IsButtonHeld(ControlActions.Scoreboard);
        if (Parent.Exists())
        {
            bool show = rmm.isPaused || ScoreboardHeld;
            if (Parent.ActiveSelf != show) Parent.SetActive(show);
        }
        if (GameEndingText is not null && !rmm.roundEnded && GameEndingText.Owner.Parent is { } endPanel && endPanel.ActiveSelf)
            endPanel.SetActive(false);

        string t1 = rmm.team_1.teamName, t2 = rmm.team_2.teamName;
        if (team_1Number is not null) team_1Number.Text = t1;
        if (team_2Number is not null) team_2Number.Text = t2;
        var inv = CultureInfo.InvariantCulture;
        if (Team1Text is not null) Team1Text.Text = t1 + " [ " + rmm.teamnumb1.ToString(inv) + " ]";
        if (Team2Text is not null) Team2Text.Text = t2 + " [ " + rmm.teamnumb2.ToString(inv) + " ]";
        if (Team1CountText is not null) Team1CountText.Text = RowsIn(Team1Content).ToString(inv);
        if (Team2CountText is not null) Team2CountText.Text = RowsIn(Team2Content).ToString(inv);
        // Team balancing: the counts are read back from the count texts, as shown.
        rmm.teamnumb1 = int.TryParse(Team1CountText?.Text, NumberStyles.Integer, inv, out int a) ? a : RowsIn(Team1Content);
        rmm.teamnumb2 = int.TryParse(Team2CountText?.Text, NumberStyles.Integer, inv, out int b) ? b : RowsIn(Team2Content);
        if (JoinTeam1Btn is not null) JoinTeam1Btn.Interactable = rmm.teamnumb2 >= rmm.teamnumb1;
        if (JoinTeam2Btn is not null) JoinTeam2Btn.Interactable = rmm.teamnumb1 >= rmm.teamnumb2;

        OrderRows();
        if (ammoFromWeapon) ShowWeapon(rmm);
        if (rmm.isPaused) HandleKeys(rmm, input);
        // The open team panel is a menu: arrows, the direction pad and the left stick move between its
        // buttons (the character stands still meanwhile). The chat line keeps its keys while typing.
        if (Owner.Get<UiCanvas>() is { } canvas) canvas.KeyNavigation = rmm.isPaused && MultiplayerChat.SP is not { HoldsKeyboard: true };
    }

    /// <summary>Keys 1 to 3 press the side buttons of the open panel; <see cref="autoJoin"/> joins once by itself.</summary>
    private void HandleKeys(RoomMultiplayerMenu rmm, InputSystem? input)
    {
        if (rmm.IsSpectating) { autoJoin = 0; return; }
        if (autoJoin != 0)
        {
            int pick = autoJoin;
            autoJoin = 0;
            if (!rmm.Player.Exists())
            {
                if (GameModes.IsTeamMode(rmm.gameMode)) JoinTeam(pick == 2 ? 2 : 1, -1);
                else JoinTeam(3, pick switch { 2 => 0, 3 => 2, _ => 1 });
                return;
            }
        }
        // Digits typed into the chat line are text, not side choices.
        if (input is null || MultiplayerChat.SP is { HoldsKeyboard: true }) return;
        UiButton? button = null;
        bool teams = GameModes.IsTeamMode(rmm.gameMode);
        if (input.WasButtonPressed(ControlActions.PickSide(1))) button = teams ? JoinTeam1Btn : FFAJoinAsSwatBtn;
        else if (input.WasButtonPressed(ControlActions.PickSide(2))) button = teams ? JoinTeam2Btn : FFAJoinAsMercBtn;
        else if (input.WasButtonPressed(ControlActions.PickSide(3))) button = teams ? null : FFAJoinAsZombieBtn;
        if (button is not null && button.Interactable && button.Owner.ActiveInHierarchy) button.Press();
    }

    private int RowsIn(SceneObject? container)
    {
        if (container is null) return 0;
        int n = 0;
        foreach (var row in TeamPlayers)
            if (row.Exists() && ReferenceEquals(row.Owner.Parent, container)) n++;
        return n;
    }

    /// <summary>
    /// The weapon corner is filled by the local player's ammunition display; without a living
    /// character (dead, not joined yet) it is emptied here.
    /// </summary>
    private void ShowWeapon(RoomMultiplayerMenu rmm)
    {
        if (rmm.Player.Exists() && Weapons.AmmoDisplay.instance is { IsLive: true } display && ReferenceEquals(display.Placement.Root.Owner, rmm.Player)) return;
        SetPlayerAmmo("");
        SetPlayerWeaponName("");
        SetPlayerWeaponTexture(null);
    }

    // ---- scoreboard rows --------------------------------------------------------------------------

    public TeamsListItem? GetPlayer(string playerName)
    {
        foreach (var row in TeamPlayers)
            if (row.Exists() && string.Equals(row.playerName, playerName, StringComparison.Ordinal)) return row;
        return null;
    }

    public bool DoesPlayerExist(string playerName) => GetPlayer(playerName) is not null;

    /// <summary>The container of a scoreboard list id (1 team 1, 2 team 2, 3 spectators, 4 free-for-all), or null.</summary>
    public SceneObject? ContainerOf(int listId) => listId switch
    {
        SpawnChoice.Team1List => Team1Content,
        SpawnChoice.Team2List => Team2Content,
        SpawnChoice.SpectatorList => SpectatorContent,
        SpawnChoice.FreeForAllList => FFAContentParent,
        _ => null,
    };

    /// <summary>The list id a row sits in, or 0.</summary>
    public int ListOf(TeamsListItem row)
    {
        for (int id = 1; id <= 4; id++)
            if (ContainerOf(id) is { } c && ReferenceEquals(row.Owner.Parent, c)) return id;
        return 0;
    }

    public void CreateNewItemInTeamsList(int TeamID, string name, int ping, int kills, int deaths)
    {
        if (GetPlayer(name) is { } row)
        {
            row.SetStartingValues(name, ping, kills, deaths);
            return;
        }
        NewRow(TeamID, name, ping, kills, deaths);
    }

    private void NewRow(int listId, string name, int ping, int kills, int deaths)
    {
        if (ContainerOf(listId) is not { } container || ContentItem is null) return;
        var o = SceneObject.Spawn(ContentItem, container);
        o.SetActive(true);
        var row = o.Get<TeamsListItem>() ?? o.Add<TeamsListItem>();
        row.SetStartingValues(name, ping, kills, deaths);
        TeamPlayers.Add(row);
    }

    /// <summary>The row this client announced last: what a member arriving later is told (rows are not buffered).</summary>
    [NotCopied] private (int List, string Name, int Ping, int Kills, int Deaths)? _announcedRow;

    public void Switch(int TeamID, string name, int ping, int kills, int deaths)
    {
        if (View is not { } view || Net is not { InRoom: true }) { RPCSwitch(TeamID, name, ping, kills, deaths, default); return; }
        // Every spawn announces the row again; buffered, a player's announcements would pile up in the
        // room's replay log for as long as it stays. Only the newest matters to a joiner.
        _announcedRow = (TeamID, name, ping, kills, deaths);
        view.Call(RemoteCalls.RPCSwitch, CallTarget.All, TeamID, name, ping, kills, deaths);
    }

    /// <summary>An arriving member is told this client's row as last announced (the scoreboard refresh brings the counts up to date).</summary>
    void IMultiplayerEvents.OnMemberArrived(NetPlayer player)
    {
        if (_announcedRow is not { } row || player.IsLocal || View is not { } view || Net is not { InRoom: true, IsSpectator: false }) return;
        view.CallPlayer(player, RemoteCalls.RPCSwitch, row.List, row.Name, row.Ping, row.Kills, row.Deaths);
    }

    [RemoteCall]
    public void RPCSwitch(int TeamID, string name, int ping, int kills, int deaths, CallInfo info)
    {
        name ??= "";
        if (info.Sender is { } sender && !string.Equals(sender.Nickname, name, StringComparison.Ordinal))
        {
            Log.Warn($"RPCSwitch for '{name}' sent by {sender} was dropped.");
            return;
        }
        if (ContainerOf(TeamID) is null) return;
        RemoveRow(name);
        NewRow(TeamID, name, ping, kills, deaths);
    }

    public void RemoveTarget(string playerName)
    {
        // A spectator's calls would not be relayed; it removes the row it shows itself.
        if (View is not { } view || Net is not { InRoom: true, IsSpectator: false }) { RemovePlayer(playerName, default); return; }
        view.Call(RemoteCalls.RemovePlayer, CallTarget.All, playerName);
    }

    [RemoteCall]
    public void RemovePlayer(string playerName, CallInfo info)
    {
        playerName ??= "";
        if (info.Sender is { } sender && !string.Equals(sender.Nickname, playerName, StringComparison.Ordinal) && IsInRoom(playerName))
        {
            Log.Warn($"RemovePlayer for '{playerName}', who is still in the room, sent by {sender} was dropped.");
            return;
        }
        if (!RemoveRow(playerName)) return;
        if (Rmm is { } rmm) rmm.allPlayers = new();
    }

    private bool IsInRoom(string nickname)
    {
        if (Net?.Room is not { } room) return false;
        foreach (var p in room.Players.Values)
            if (string.Equals(p.Nickname, nickname, StringComparison.Ordinal)) return true;
        return false;
    }

    private bool RemoveRow(string name)
    {
        bool removed = false;
        for (int i = TeamPlayers.Count - 1; i >= 0; i--)
        {
            var row = TeamPlayers[i];
            if (!row.Exists()) { TeamPlayers.RemoveAt(i); continue; }
            if (!string.Equals(row.playerName, name, StringComparison.Ordinal)) continue;
            TeamPlayers.RemoveAt(i);
            SceneObject.Destroy(row.Owner);
            removed = true;
        }
        return removed;
    }

    /// <summary>Rows show most kills first, then fewest deaths, then by name, so every client lists them alike.</summary>
    public static int CompareRows(TeamsListItem a, TeamsListItem b)
    {
        int c = KillsOf(b).CompareTo(KillsOf(a));
        if (c != 0) return c;
        c = DeathsOf(a).CompareTo(DeathsOf(b));
        return c != 0 ? c : string.CompareOrdinal(a.playerName, b.playerName);
    }

    private static int KillsOf(TeamsListItem r) => Bracketed(r.Kills?.Text);
    private static int DeathsOf(TeamsListItem r) => Bracketed(r.Deaths?.Text);

    private static int Bracketed(string? text)
    {
        if (text is null) return 0;
        int open = text.LastIndexOf('['), close = text.LastIndexOf(']');
        return open >= 0 && close > open && int.TryParse(text.AsSpan(open + 1, close - open - 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    [NotCopied] private readonly List<TeamsListItem> _sorting = new();

    /// <summary>Puts the rows of each list in <see cref="CompareRows"/> order when they are not.</summary>
    private void OrderRows()
    {
        for (int id = 1; id <= 4; id++)
        {
            if (ContainerOf(id) is not { } container) continue;
            _sorting.Clear();
            var p = container.Placement;
            for (int i = 0; i < p.ChildCount; i++)
                if (p.Child(i).Owner.Get<TeamsListItem>() is { } row && row.Exists() && TeamPlayers.Contains(row)) _sorting.Add(row);
            bool sorted = true;
            for (int i = 1; i < _sorting.Count && sorted; i++) sorted = CompareRows(_sorting[i - 1], _sorting[i]) <= 0;
            if (sorted) continue;
            _sorting.Sort(CompareRows);
            foreach (var row in _sorting)
            {
                row.Placement.SetParent(null, keepWorldPose: false);
                row.Placement.SetParent(p, keepWorldPose: false);
            }
        }
    }

    /// <summary>Every row as (list id, name, ping, kills, deaths texts), in list order then row order.</summary>
    public IReadOnlyList<(int List, string Name, string Ping, string Kills, string Deaths)> Rows()
    {
        var result = new List<(int, string, string, string, string)>();
        for (int id = 1; id <= 4; id++)
        {
            var rows = TeamPlayers.Where(r => r.Exists() && ListOf(r) == id).ToList();
            rows.Sort(CompareRows);
            foreach (var row in rows)
            {
                var s = row.Shown;
                result.Add((id, row.playerName, s.Ping, s.Kills, s.Deaths));
            }
        }
        return result;
    }

    // ---- status texts -----------------------------------------------------------------------------

    public void SetLeadingPlayer(string playerName)
    {
        if (FFALeadingPlayer is not null) FFALeadingPlayer.Text = "Leading Player (" + Frontend.PlainText.Of(playerName) + ")";
    }

    public void SetTeamScore(int team1Score, int team2Score)
    {
        var rmm = Rmm;
        var inv = CultureInfo.InvariantCulture;
        if (Team1Score is not null) Team1Score.Text = (rmm?.team_1.teamName ?? "") + " " + team1Score.ToString(inv);
        if (Team2Score is not null) Team2Score.Text = (rmm?.team_2.teamName ?? "") + " " + team2Score.ToString(inv);
    }

    public void SetPlayerHP(float value)
    {
        if (PlayerHealthUI is not null) PlayerHealthUI.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    void IPlayerHealthHud.SetPlayerHP(int hp) => SetPlayerHP(hp);

    void IPlayerHealthHud.EnableLastTeamButton()
    {
        if (Last is { } b && b.Exists()) b.Interactable = true;
    }

    public void SetRoundTime(string value)
    {
        if (RoundTimerTime is not null) RoundTimerTime.Text = Frontend.PlainText.Of(value ?? "");
    }

    public void SetPlayerAmmo(string data)
    {
        if (ammoText is not null) ammoText.Text = data ?? "";
    }

    public void SetPlayerWeaponTexture(Texture? texture)
    {
        if (WeaponImage is null) return;
        WeaponImage.Texture = texture ?? DefaultImage;
        WeaponImage.Owner.SetActive(WeaponImage.Texture is not null);
    }

    public void SetPlayerWeaponName(string name)
    {
        if (WeaponName is not null) WeaponName.Text = name ?? "";
    }

    public void SetGameEnded(string data)
    {
        if (GameEndingText is null) return;
        if (GameEndingText.Owner.Parent is { } panel && !panel.ActiveSelf) panel.SetActive(true);
        GameEndingText.Text = Frontend.PlainText.Of(data ?? "");
    }

    public void UpdateCurrencyText()
    {
        if (CurrencyText is not null) CurrencyText.Text = "$" + PlayerConfigSettings.Currency.ToString(CultureInfo.InvariantCulture);
    }

    // ---- controls ---------------------------------------------------------------------------------

    public void Disconnect()
    {
        if (Loading.Exists()) Loading.SetActive(true);
        var rmm = Rmm;
        RemoveTarget(rmm?.LocalNickname ?? Net?.LocalMember?.Nickname ?? "");
        rmm?.LeaveRoom();
    }

    public void JoinTeam(int id, int charID)
    {
        var rmm = Rmm;
        if (rmm is null) return;
        if (id == 3)
        {
            PlayerConfigSettings.FFA_Last_Selected_Character = charID;
            rmm.Join(charID);
        }
        else if (id == 2) rmm.JoinTeam2();
        else if (id == 1) rmm.JoinTeam1();
    }

    public void HandleButtons(UiButton? lastHit, bool value)
    {
        if (lastHit is null) return;
        lastHit.Interactable = value;
        Last = lastHit;
    }

    public void Resume()
    {
        if (Rmm is { } rmm) rmm.isPaused = false;
    }

    private void OnSensitivityChanged(float value)
    {
        if (Rmm is { } rmm) rmm.sens = value;
        if (!ProfileKeys.StoreAvailable) return;
        // The options panel's own key too: it is what the panel applies when the next scene starts.
        ProfileKeys.Sens.SetFloat(value);
        ProfileKeys.SensX.SetFloat(value);
    }

    private void OnVolumeChanged(float value)
    {
        AudioVolume = value;
        AudioListener.Volume = Math.Clamp(value / VolumeScale, 0f, 1f);
        if (!ProfileKeys.StoreAvailable) return;
        ProfileKeys.Audio.SetFloat(value);
        ProfileKeys.VolumenMaster.SetFloat(Math.Clamp(value / VolumeScale, 0f, 1f));
    }

    public void QualityRight() => StepQuality(+1);
    public void QualityLeft() => StepQuality(-1);

    private void StepQuality(int by)
    {
        var rmm = Rmm;
        if (rmm is null || rmm._Qualities.Count == 0) return;
        int n = rmm._Qualities.Count;
        rmm._SelectedQuality = ((rmm._SelectedQuality + by) % n + n) % n;
        ShowQuality(rmm);
        rmm.SetQuality();
    }

    private void ShowQuality(RoomMultiplayerMenu rmm)
    {
        if (QualityText is null || rmm._Qualities.Count == 0) return;
        int i = Math.Clamp(rmm._SelectedQuality, 0, rmm._Qualities.Count - 1);
        QualityText.Text = rmm._Qualities[i].QualityName;
    }
}
