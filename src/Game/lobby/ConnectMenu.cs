using System.Collections;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Scene;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Lobby;

/// <summary>
/// The lobby: creates rooms with the game's room properties, reacts to the service's lobby and room
/// events, loads the room's map when a room is entered, and keeps the statistics panel and the rank
/// up to date.
/// </summary>
public sealed partial class ConnectMenu : Component, IMultiplayerEvents
{
    private static readonly WorldSingleton<ConnectMenu> Instances = new();
    /// <summary>The lobby of the current world.</summary>
    public static ConnectMenu? instance { get => Instances.Value; set => Instances.Value = value; }

    /// <summary>Single-player mode name read by the local creature AI; scene data.</summary>
    public string gameMode = "";
    public string Clan = "";
    public int Kills, botKills, Deaths, GamePlays, Win, Lose;
    public int MyLevel;
    public float fadeValue;
    public int fadeDir;
    public bool connectingToRoom;
    public MenuUIHandler? handler;
    public int Players;
    public Ranks? _RankDB;
    /// <summary>Popup shown when joining or creating fails; its first text child shows the reason.</summary>
    public SceneObject? failedPopup;
    /// <summary>
    /// Reserved developer nickname: holding 1 while creating a room under this name drops the rank
    /// suffix. Empty (the default) turns it off.
    /// </summary>
    public string DeveloperNickname = "";

    public const float MapLoadDelay = 1f;

    protected override void OnCreated()
    {
        var other = Instances.Get(World);
        if (other is not null && other != this && other.Exists())
        {
            SceneObject.Destroy(this);
            return;
        }
        Instances.Set(World, this);
    }

    protected override void OnRemoved() => Instances.Clear(World, this);

    protected override void OnFirstFrame()
    {
        if (ProfileKeys.GamePlays.Has()) GamePlays = ProfileKeys.GamePlays.GetInt();
        if (ProfileKeys.Kills.Has()) Kills = ProfileKeys.Kills.GetInt();
        if (ProfileKeys.Deaths.Has()) Deaths = ProfileKeys.Deaths.GetInt();
        if (ProfileKeys.Win.Has()) Win = ProfileKeys.Win.GetInt();
        if (ProfileKeys.Lose.Has()) Lose = ProfileKeys.Lose.GetInt();
        Clan = ProfileKeys.Clan.GetString();
        Multiplayer.ResumeIncoming();
        Controls.CursorLocked = false;
        Controls.CursorVisible = true;
        handler ??= Get<MenuUIHandler>();
        // Back from a match whose server was lost: say so.
        if (ConnectionWatch.TakeNotice() is { } lost) ShowFailure(lost, showHostPanel: false);
        // Back from a match: still connected, but out of the lobby.
        if (Multiplayer.IsConnected && !Multiplayer.InRoom && !Multiplayer.InLobby && !Multiplayer.OfflineMode) Multiplayer.EnterLobby();
    }

    protected override void OnFrame()
    {
        NewUpdate();
        UpdateRank();
    }

    // ---- room creation --------------------------------------------------------------------

    /// <summary>
    /// The nine properties of an online room, in the order they are written and listed in the
    /// lobby. time is the kill limit (9999 for "GunGame"); maxAi is the total bot cap.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, object?>> RoomPropertiesFor(string map, int time, string gameMode, string roomPassword,
        int botsSoldier, int botsZombies, string aiAllowed, int maxAi) =>
    [
        new(RoomProperties.MapName, map),
        new(RoomProperties.RoundDuration, RoomProperties.RoundDurationFor(time)),
        new(RoomProperties.GameMode, gameMode),
        new(RoomProperties.Password, roomPassword),
        new(RoomProperties.Version, RoomProperties.VersionValue),
        new(RoomProperties.MaxBotsSoldier, botsSoldier),
        new(RoomProperties.MaxBotsZombies, botsZombies),
        new(RoomProperties.AIAllowed, aiAllowed),
        new(RoomProperties.MaxBots, maxAi),
    ];

    /// <summary>
    /// What the service is asked to create. The password travels in the room's password field,
    /// never among the shared properties: the server keeps it and the lobby sees only the lock.
    /// </summary>
    public static RoomSettings RoomSettingsFor(string roomName, int players, IReadOnlyList<KeyValuePair<string, object?>> properties,
        int maxSpectators = RoomProperties.DefaultMaxSpectators)
    {
        string password = "";
        var shared = new Dictionary<string, object?>(StringComparer.Ordinal);
        var keys = new List<string>(properties.Count);
        foreach (var (k, v) in properties)
        {
            keys.Add(k);
            if (k == RoomProperties.Password) { password = v as string ?? ""; continue; }
            shared[k] = v;
        }
        return new RoomSettings
        {
            Name = roomName,
            MaxPlayers = (byte)Math.Clamp(players, 1, byte.MaxValue),
            IsVisible = true,
            IsOpen = true,
            CleanupOnLeave = true,
            Password = password,
            Properties = shared,
            LobbyKeys = keys,
            MemberKeys = RoomProperties.MemberCounters,
            // Spectators come on top of the players and may only chat.
            MaxSpectators = (byte)Math.Clamp(maxSpectators, 0, byte.MaxValue),
            SpectatorCalls = RoomProperties.SpectatorCalls,
        };
    }

    /// <summary>The nickname a room is entered under: the typed name and the rank in brackets.</summary>
    public string NicknameFor(string playerName)
    {
        if (DeveloperNickname.Length > 0 && playerName == DeveloperNickname && Controls.System.IsHeld(Key.Digit1))
            return playerName + "   ";
        return playerName + " [" + MenuUIHandler.Text(MyLevel) + "]";
    }

    public void CreateRoom(string roomName, string roomPassword, int time, int players, string gameMode, string map, string playerName,
        int botsSoldier, int botsZombies, string aiAllowed, int maxAi, int maxSpectators = RoomProperties.DefaultMaxSpectators)
    {
        if (!Multiplayer.IsConnected || Multiplayer.InRoom || connectingToRoom) return;
        if (string.IsNullOrEmpty(roomName) || string.IsNullOrEmpty(playerName)) return;
        handler?.SetLoading();
        Multiplayer.Nickname = NicknameFor(playerName);
        var props = RoomPropertiesFor(map, time, gameMode, roomPassword ?? "", botsSoldier, botsZombies, aiAllowed ?? "", maxAi);
        connectingToRoom = true;
        Multiplayer.HostRoom(RoomSettingsFor(roomName, players, props, maxSpectators));
    }

    // ---- rank ------------------------------------------------------------------------------

    private void UpdateRank()
    {
        if (_RankDB is null) return;
        _RankDB.ForEachMatchingEntry(ProfileKeys.Kills.GetInt(), HandleLevels);
    }

    /// <summary>Applies rank entry <paramref name="i"/> and stores the rank when it changed.</summary>
    public void HandleLevels(int i)
    {
        if (_RankDB is null) return;
        MyLevel = _RankDB.Apply(MyLevel, i);
        PlayerConfigSettings.MyLevel = MyLevel;
        // Runs every frame: only a change costs a durable write.
        if (!ProfileKeys.MyLevel.Has() || ProfileKeys.MyLevel.GetInt() != MyLevel) ProfileKeys.MyLevel.SetInt(MyLevel);
    }

    // ---- statistics ------------------------------------------------------------------------

    /// <summary>Shows the statistics and rank, then refreshes the counters from the profile.</summary>
    public void NewUpdate()
    {
        if (handler.Exists())
        {
            handler.SetKillsText(MenuUIHandler.Text(Kills));
            handler.SetBotKillsText(MenuUIHandler.Text(botKills));
            handler.SetDeathsText(MenuUIHandler.Text(Deaths));
            handler.SetGamesPlayedText(MenuUIHandler.Text(GamePlays));
            handler.SetLoseText(MenuUIHandler.Text(Lose));
            handler.SetWinsText(MenuUIHandler.Text(Win));
            handler.SetPlayersText(MenuUIHandler.Text(Players));
            handler.SetRankImage(_RankDB?.TextureOf(MyLevel) is { Length: > 0 } icon ? World.Assets.Load<Platform.Rendering.Texture>(icon) : null);
            handler.SetLevelText(MenuUIHandler.Text(MyLevel));
            handler.UpdateRoomsAndPlayers(Multiplayer.PlayersOnline, Multiplayer.RoomCount);
        }
        if (ProfileKeys.GamePlays.Has()) GamePlays = ProfileKeys.GamePlays.GetInt();
        if (ProfileKeys.Kills.Has()) Kills = ProfileKeys.Kills.GetInt();
        if (ProfileKeys.BotKills.Has()) botKills = ProfileKeys.BotKills.GetInt();
        if (ProfileKeys.Deaths.Has()) Deaths = ProfileKeys.Deaths.GetInt();
        if (ProfileKeys.Win.Has()) Win = ProfileKeys.Win.GetInt();
        if (ProfileKeys.Lose.Has()) Lose = ProfileKeys.Lose.GetInt();
    }
}
