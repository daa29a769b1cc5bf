using System.Collections;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Scene;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Match;

/// <summary>
/// The match controller of a match scene, on the object tagged "Network" next to the kill feed
/// and the networked view its remote calls travel through. It reads the room when the scene
/// starts, resets the local player's properties, spawns the local character for the chosen side,
/// switches teams, keeps the ping and the scoreboard rows fresh, spawns bots on the master client
/// and leaves the room.
/// </summary>
/// <remarks>
/// A client that joined the room as a spectator plays no part: it writes no property, spawns no
/// character, joins no side, counts no match and gets no round result; it watches through
/// <see cref="spectatorCamera"/> on the overview camera and sees the scoreboard and the feed.
/// </remarks>
public sealed partial class RoomMultiplayerMenu : Component, IMultiplayerEvents
{
    public const string MainSceneName = "Main";
    public const string OfflineMenuSceneName = "MainSP";

    // ---- fields, in the order the scene data lists them ---------------------------------

    public AudioClip? gunGameUpgradeSound;
    public int _currentGun;
    public List<int> gunGameWeapons = new() { 1 };
    private static readonly WorldSingleton<RoomMultiplayerMenu> Instances = new();

    /// <summary>The live one of the current world.</summary>
    public static RoomMultiplayerMenu? instance { get => Instances.Value; set => Instances.Value = value; }
    public SceneObject? audioZombieMode, audioTdmDm;
    public int limitAiInYouVsBots = 5;
    public int Win, Lose;
    public SceneObject? roomCamera;
    /// <summary>Read by bullets and the wave manager; set to the local character when it spawns.</summary>
    public SceneObject? Playerfind;
    public AllTeams team_1 = new(), team_2 = new(), team_3 = new();
    public System.Numerics.Vector4 team_1_Color = TeamColors.Team1, team_2_Color = TeamColors.Team2;
    public bool isPaused;
    public SceneObject? enableHelper;
    public List<Quality> _Qualities = new();
    public int _SelectedQuality;
    public SceneObject? Player;
    public int fadeDir;
    public float fadeValue;
    public float updateRate = 5f;
    public float nextUpdateTime;
    public List<NetPlayer?> allPlayers = new();
    public List<SceneObject> allSpawnPoints = new();
    public int RoundKills;
    public int roundDuration;
    public float referenceTime;
    public float currentRoundTime;
    public string gameMode = "";
    public bool roundEnded;
    public int team1Score, team2Score;
    public int teamnumb1, teamnumb2;
    public string finalText = "......";
    public string? leadingPlayer;
    public bool delayAction = true;
    public int maxAi = 2;
    public List<SceneObject> aiAlive = new();
    public SceneObject? HitMarker;
    public SceneObject[] AISpawnPoints = [];
    public List<string> WeaponsUnlocked = new();
    /// <summary>The loadout the local player's weapons come from (the weapon holder reads it through the weapon links).</summary>
    public Profile.GunSelection? _WeaponDB;
    public float sens = 2f;
    public int GamePlays;
    public int maxKills;
    public int timeBetweenAiSpawns = 5;
    public int aiSpawned;
    public bool isSpawning;
    public string mapUID = "", nextMapUID = "";
    public bool isLeaving;
    /// <summary>The scene's options panel; Escape closes it before it toggles the team panel.</summary>
    public PauseMenuScr? options;
    /// <summary>The camera a spectator watches through (on the overview camera); switched on only for spectators.</summary>
    public SpectatorCamera? spectatorCamera;
    /// <summary>The time scale the game had when an offline match was paused by the panel.</summary>
    [NotCopied] private float? _scaleBeforePause;

    /// <summary>The scene's wave manager when it keeps the live bots itself; null otherwise.</summary>
    private static readonly WorldSingleton<IWaveBotRegistry> WaveManagers = new();
    public static IWaveBotRegistry? waveManager { get => WaveManagers.Value; set => WaveManagers.Value = value; }

    private IMatchHud? _hud;
    private double _nextHudLookup;

    /// <summary>
    /// The gun game step, shared as "CurrentGun"; a rise plays the upgrade sound. The local step
    /// changes at once (the weapon follows it), while the shared value is written in the server's
    /// order, like the kill counters: the leader and the winner are read from it, so every client
    /// sees two players' last steps in one order and crowns the same one.
    /// </summary>
    public int currentGun
    {
        get => _currentGun;
        set
        {
            if (Net is { InRoom: true, IsSpectator: false } net)
                net.SetOwnPropertiesInOrder(new Dictionary<string, object?> { [PlayerProperties.CurrentGun] = value });
            if (value > _currentGun && gunGameUpgradeSound is not null && Audio.instance is { } audio)
                audio.PlaySound(gunGameUpgradeSound, 1f, (Player.Exists() ? Player : Owner).Placement.Position, ignoreMaxAudio: true);
            _currentGun = value;
        }
    }

    private NetworkService? Net => World.Service<NetworkService>();
    private Replica? View => Get<Replica>();

    /// <summary>True while the local client watches the room as a spectator.</summary>
    public bool IsSpectating => Net is { InRoom: true, IsSpectator: true };

    /// <summary>The room's properties, or null outside a room.</summary>
    public IReadOnlyDictionary<string, object?>? RoomProps => Net is { InRoom: true } n ? n.Room!.Properties : null;

    /// <summary>The local player's nickname (the character object's name).</summary>
    public string LocalNickname => Net?.LocalMember?.Nickname ?? Net?.Nickname ?? "";

    /// <summary>The scene's HUD, looked up again at most once a second while it is missing.</summary>
    public IMatchHud? Hud
    {
        get
        {
            if (_hud is Component c && !c.Exists()) _hud = null;
            if (_hud is null && World.Clock.RealTime >= _nextHudLookup)
            {
                _nextHudLookup = World.Clock.RealTime + 1.0;
                _hud = World.FindComponent<IMatchHud>();
            }
            return _hud;
        }
        set => _hud = value;
    }

    // ---- creation -----------------------------------------------------------------------

    protected override void OnCreated()
    {
        var other = Instances.Get(World);
        if (other is not null && !ReferenceEquals(other, this) && other.Exists()) SceneObject.Destroy(other);
        Instances.Set(World, this);
        // A world without a profile store (tools, benchmarks) plays with the defaults.
        bool profile = ProfileKeys.StoreAvailable;
        if (profile && ProfileKeys.Sens.Has()) sens = ProfileKeys.Sens.GetFloat();
        var net = Net;
        if (net is not null) net.IncomingPaused = false;
        isPaused = true;
        enableHelper = SceneObject.FindTagged(SceneTags.EnableHelper);
        team_1.teamName = TeamNames.SWAT;
        team_2.teamName = TeamNames.Mercenary;
        team_1_Color = TeamColors.Team1;
        team_2_Color = TeamColors.Team2;
        var room = RoomProps;
        if (RoomValues.TryGetInt(room, RoomProperties.MaxBots, out int bots)) maxAi = bots;
        roundDuration = RoomValues.GetInt(room, RoomProperties.RoundDuration);
        maxKills = RoomProperties.KillLimitOf(roundDuration);
        if (net is { Offline: true })
        {
            mapUID = RoomValues.GetString(room, RoomProperties.MapUID);
            nextMapUID = RoomValues.GetString(room, RoomProperties.NextMapUID);
        }
        gameMode = RoomValues.GetString(room, RoomProperties.GameMode);
        if (IsSpectating)
        {
            // A spectator resets nothing and stamps nothing: the round is the players'.
            referenceTime = RoomValues.GetFloat(room, RoomProperties.RefTime);
            isPaused = false;
            if (roomCamera.Exists()) roomCamera.SetActive(true);
            if (spectatorCamera is not null) spectatorCamera.Enabled = true;
            Log.Info($"Watching '{net!.Room!.Name}' as a spectator.");
        }
        else if (net is { InRoom: true })
        {
            SetLocal(PlayerProperties.TeamName, TeamNames.Spectators);
            SetLocal(PlayerProperties.Kills, 0);
            SetLocal(PlayerProperties.Deaths, 0);
            if (net.IsMaster)
            {
                referenceTime = (float)net.ServerTime;
                SetRoom(RoomProperties.RefTime, referenceTime);
                SetRoom(RoomProperties.Team1Score, 0);
                SetRoom(RoomProperties.Team2Score, 0);
            }
            else referenceTime = RoomValues.GetFloat(room, RoomProperties.RefTime);
        }
        allSpawnPoints.Clear();
        allSpawnPoints.AddRange(team_1.spawnPoints);
        allSpawnPoints.AddRange(team_2.spawnPoints);
        StartSequence(WaitBeforeCheck());
    }

    protected override void OnFirstFrame()
    {
        Instances.Set(World, this);
        // A match watched is not a match played.
        if (ProfileKeys.StoreAvailable && !IsSpectating)
        {
            if (ProfileKeys.GamePlays.Has()) GamePlays = ProfileKeys.GamePlays.GetInt();
            ProfileKeys.GamePlays.SetInt(GamePlays + 1);
        }
        if (AISpawnPoints.Length == 0) AISpawnPoints = SceneObject.FindAllTagged(SceneTags.WaveSpawn).ToArray();
        if (FogFor(gameMode) is { } fog) SceneFog.Enabled = fog;
    }

    protected override void OnRemoved()
    {
        if (_scaleBeforePause is { } before) World.Clock.Scale = before;
        Instances.Clear(World, this);
    }

    /// <summary>Whether a mode plays in fog: off for the shooting modes, on for the zombie modes, unchanged otherwise.</summary>
    public static bool? FogFor(string mode)
    {
        if (GameModes.Is(mode, GameModes.TDM) || GameModes.Is(mode, GameModes.DM) || GameModes.Is(mode, GameModes.GunGame)) return false;
        if (GameModes.Is(mode, GameModes.ZOMBIES) || GameModes.IsWaves(mode)) return true;
        return null;
    }

    private IEnumerator WaitBeforeCheck()
    {
        delayAction = true;
        yield return Wait.Seconds(0.3f);
        delayAction = false;
    }

    // ---- every frame ------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (ControlSettings.InputOf(World) is { } input)
        {
            // The menu action (Escape) opens and closes the team and options panel; holding Tab shows the scoreboard (the HUD).
            // While the chat line has the keyboard, its keys are the chat's (Escape cancels the line); an open options panel closes first.
            if (input.WasButtonPressed(ControlActions.Menu) && MultiplayerChat.SP is not { HoldsKeyboard: true })
            {
                if (options is { IsOpen: true }) options.CloseOptionsF();
                else isPaused = !isPaused;
            }
            input.CursorLocked = !isPaused;
        }
        if (enableHelper.Exists() && enableHelper.ActiveSelf == isPaused) enableHelper.SetActive(!isPaused);
        // The spectator's camera takes the mouse and keys while no panel or chat line has them.
        if (spectatorCamera is not null && spectatorCamera.Enabled)
            spectatorCamera.takesInput = !isPaused && MultiplayerChat.SP is not { HoldsKeyboard: true };
        PauseOfflineMatch();
        RefreshPing();
        HandleAI();
    }

    /// <summary>
    /// Alone against bots the panel opened during play stops the match: game time stands still
    /// until the panel closes, then runs on at the rate it had. Before the player has a character
    /// (the side choice at the start) the bots come in as usual; online the room goes on for everybody else.
    /// </summary>
    private void PauseOfflineMatch()
    {
        bool hold = isPaused && Player.Exists() && Net is { Offline: true, InRoom: true } && !roundEnded;
        if (hold && _scaleBeforePause is null)
        {
            _scaleBeforePause = World.Clock.Scale > 0f ? World.Clock.Scale : 1f;
            World.Clock.Scale = 0f;
        }
        else if (!hold && _scaleBeforePause is { } before)
        {
            World.Clock.Scale = before;
            _scaleBeforePause = null;
        }
    }

    /// <summary>True while the open panel holds an offline match still.</summary>
    public bool OfflinePaused => _scaleBeforePause is not null;

    private void RefreshPing()
    {
        var net = Net;
        float now = (float)World.Clock.Time;
        if (nextUpdateTime < now - updateRate) nextUpdateTime = now - World.Clock.FrameDelta;
        while (nextUpdateTime < now)
        {
            if (net is { InRoom: true, IsSpectator: false }) SetLocal(PlayerProperties.Ping, net.RoundTripMs);
            nextUpdateTime += updateRate;
        }
    }

    protected override void OnFixedStep()
    {
        CustomUpdate();
        RefreshLeaderOrder();
        RoundLogic();
        MirrorTeamScores();
        Hud?.UpdateCurrencyText();
    }

    /// <summary>Applies the quality level of the selected preset (an index outside the list changes nothing).</summary>
    public void SetQuality()
    {
        if (_SelectedQuality < 0 || _SelectedQuality >= _Qualities.Count) return;
        QualitySettings.Of(World).Level = _Qualities[_SelectedQuality].QualityLevel;
    }

    /// <summary>Fades the screen to black while a scene change is under way.</summary>
    protected override void OnGuiPass()
    {
        if (fadeDir != 1) return;
        fadeValue = Math.Min(1f, fadeValue + World.Clock.RealDelta);
        Gui.FillRect(new Rect(0, 0, Gui.ScreenWidth, Gui.ScreenHeight), new Rgba(0, 0, 0, (byte)(fadeValue * 255)));
    }

    // ---- properties -----------------------------------------------------------------

    // A spectator has no properties and writes none of the room's: the server would refuse them.
    private void SetLocal(string key, object? value)
    {
        if (!IsSpectating) Net?.SetOwnProperties(new Dictionary<string, object?> { [key] = value });
    }

    private void SetRoom(string key, object? value)
    {
        if (!IsSpectating) Net?.SetRoomProperties(new Dictionary<string, object?> { [key] = value });
    }

    /// <summary>A property of the local player, or <paramref name="fallback"/>.</summary>
    public int LocalInt(string key, int fallback = 0) => RoomValues.GetInt(Net?.LocalMember?.Properties, key, fallback);

    public string LocalString(string key, string fallback = "") => RoomValues.GetString(Net?.LocalMember?.Properties, key, fallback);

    /// <summary>
    /// Adds one to a team's score ("Team1Score", "Team2Score" or "Team3Score") so that increments by
    /// several clients at the same moment all count. Nothing counts once the round is decided; in
    /// the team modes the increment also expects both team scores below the kill limit, so that the
    /// server refuses a score that would land after the deciding one (see <see cref="TeamScoreGuard"/>).
    /// </summary>
    public void AddTeamScore(string scoreKey, int delta = 1)
    {
        if (!ScoresCount || Net is not { InRoom: true, IsSpectator: false } net) return;
        if (GameModes.IsTeamMode(gameMode) && TeamScoreGuard.Guards(scoreKey)) _teamScores.Add(net, scoreKey, delta, maxKills);
        else net.AddToRoomProperty(scoreKey, delta);
    }

    /// <summary>
    /// Adds to a counter of the local player ("Kills", "Deaths") the same way, while the round is
    /// not decided. In the rounds won by the leader's kills the local player's kills stop at the
    /// limit, counting the ones still on their way to the server.
    /// </summary>
    public void AddLocalCounter(string key, int delta = 1)
    {
        if (!ScoresCount || Net is not { InRoom: true, IsSpectator: false } net) return;
        if (key == PlayerProperties.Kills && EndsOnOwnKills)
        {
            int known = Math.Max(LocalInt(PlayerProperties.Kills), _ownKillsThisRound);
            if (known >= maxKills) return;
            _ownKillsThisRound = known + delta;
        }
        net.AddToOwnProperty(key, delta);
    }

    /// <summary>Kills credited this round, counting those the server has not confirmed yet.</summary>
    [NotCopied] private int _ownKillsThisRound;
    [NotCopied] private readonly TeamScoreGuard _teamScores = new();

    /// <summary>Rounds that end when a player's own kills reach the limit: deathmatch and every offline room.</summary>
    private bool EndsOnOwnKills => GameModes.Is(gameMode, GameModes.DM) || Net is { Offline: true };

    void IMultiplayerEvents.OnPropertyChangeRejected(uint request, PropertyRejection reason)
    {
        if (Net is { InRoom: true } net) _teamScores.Rejected(net, request, reason, ScoresCount, maxKills);
    }

    /// <summary>The room score key of the team a player belongs to, or null for none.</summary>
    public string? ScoreKeyOf(string teamName)
    {
        if (string.Equals(teamName, team_1.teamName, StringComparison.Ordinal)) return RoomProperties.Team1Score;
        if (string.Equals(teamName, team_2.teamName, StringComparison.Ordinal)) return RoomProperties.Team2Score;
        if (team_3.teamName.Length > 0 && string.Equals(teamName, team_3.teamName, StringComparison.Ordinal)) return RoomProperties.Team3Score;
        return null;
    }

    // ---- network notifications ---------------------------------------------------------

    void IMultiplayerEvents.OnRoomExited()
    {
        isPaused = false;
        if (roomCamera.Exists()) roomCamera.SetActive(true);
        StartSequence(LoadMap(Net is { Offline: true } ? OfflineMenuSceneName : MainSceneName));
    }

    void IMultiplayerEvents.OnMasterSwitched(NetPlayer newMaster) =>
        Log.Info($"The master client is now '{newMaster.Nickname}'{(newMaster.IsLocal ? " (this client)" : "")}.");

    void IMultiplayerEvents.OnServerDisconnected(RefusalCode code, string reason)
    {
        isPaused = false;
        StartSequence(LoadMap(MainSceneName));
    }
}
