using Morrowcrate.Net.Client;

namespace Morrowcrate.Game.Match;

/// <summary>What a new match room is made of: map, mode, kill limit, size and bot caps.</summary>
public sealed record MatchRoomOptions
{
    // Prints without the password (logs and test output never show it).
    private bool PrintMembers(System.Text.StringBuilder builder) => Morrowcrate.Net.Server.LogText.PrintMembers(this, builder);

    public string MapName { get; init; } = "";
    public string GameMode { get; init; } = GameModes.TDM;
    public int KillLimit { get; init; } = 10;
    public byte MaxPlayers { get; init; } = 8;
    public int MaxBots { get; init; } = 2;
    public int MaxBotsSoldier { get; init; } = 1;
    public int MaxBotsZombies { get; init; } = 1;
    /// <summary>Bot template folders for offline rooms.</summary>
    public string AIAllowed { get; init; } = RoomProperties.DefaultOfflineAIAllowed;
    /// <summary>Room name; empty lets the server choose one.</summary>
    public string RoomName { get; init; } = "";
    /// <summary>Join password, checked by the server; it is never put in a room property.</summary>
    public string Password { get; init; } = "";
    /// <summary>Spectators the online room takes at once (0 = none); they never count against <see cref="MaxPlayers"/>.</summary>
    public byte MaxSpectators { get; init; } = RoomProperties.DefaultMaxSpectators;

    /// <summary>
    /// The room to create online: the nine lobby-visible properties in their order. "Password" is
    /// always "" in the properties: the server keeps the real one and the lobby sees only whether
    /// the room is locked.
    /// </summary>
    public RoomSettings Online()
    {
        int killLimit = GameModes.Is(GameMode, GameModes.GunGame) ? RoomProperties.GunGameKillLimit : KillLimit;
        var props = new Dictionary<string, object?>
        {
            [RoomProperties.MapName] = MapName,
            [RoomProperties.RoundDuration] = RoomProperties.RoundDurationFor(killLimit),
            [RoomProperties.GameMode] = GameMode,
            [RoomProperties.Password] = "",
            [RoomProperties.Version] = RoomProperties.VersionValue,
            [RoomProperties.MaxBotsSoldier] = MaxBotsSoldier,
            [RoomProperties.MaxBotsZombies] = MaxBotsZombies,
            [RoomProperties.AIAllowed] = AIAllowed,
            [RoomProperties.MaxBots] = MaxBots,
        };
        return new RoomSettings
        {
            Name = RoomName, MaxPlayers = MaxPlayers, IsVisible = true, IsOpen = true, CleanupOnLeave = true,
            Password = Password, Properties = props, LobbyKeys = RoomProperties.OnlineLobbyKeys, MemberKeys = RoomProperties.MemberCounters,
            MaxSpectators = MaxSpectators, SpectatorCalls = RoomProperties.SpectatorCalls,
        };
    }

    /// <summary>
    /// A one-player offline room. Offline rooms always play "DM"; bots come from the
    /// <see cref="AIAllowed"/> folders, <see cref="MaxBots"/> alive at once ("MaxAI", and "MaxBots"
    /// so the match controller's own cap agrees). "MapName" is added so the room names the scene
    /// it plays in.
    /// </summary>
    public RoomSettings Offline(string mapUID = "", string nextMapUID = "")
    {
        var props = new Dictionary<string, object?>
        {
            [RoomProperties.GameMode] = GameModes.DM,
            [RoomProperties.Map] = MapName,
            [RoomProperties.MapName] = MapName,
            [RoomProperties.RoundKills] = KillLimit,
            [RoomProperties.RoundDuration] = RoomProperties.RoundDurationFor(KillLimit),
            [RoomProperties.Password] = "",
            [RoomProperties.AIAllowed] = AIAllowed,
            [RoomProperties.MaxAI] = MaxBots,
            [RoomProperties.MaxBots] = MaxBots,
            [RoomProperties.WeaponsAllowed] = RoomProperties.DefaultWeaponsAllowed,
            [RoomProperties.MapUID] = mapUID,
            [RoomProperties.NextMapUID] = nextMapUID,
        };
        return new RoomSettings
        {
            Name = RoomName, MaxPlayers = 1, IsVisible = true, IsOpen = true, CleanupOnLeave = true,
            Properties = props, LobbyKeys = RoomProperties.OfflineLobbyKeys, MemberKeys = RoomProperties.MemberCounters,
        };
    }
}
