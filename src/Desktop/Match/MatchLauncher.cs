using System.Net.Sockets;
using Morrowcrate.Desktop.CommandLine;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Net.Server;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Desktop.Match;

/// <summary>
/// Sets a world up to play the game's matches: the profile store, the profile record, templates,
/// one scene per map, the network (an embedded room server on loopback unless a server is named
/// or the match is offline) and the start scene that creates or joins the room and enters it.
/// </summary>
public sealed class MatchLauncher : IDisposable
{
    public const string StartSceneName = "Start";
    public const string DefaultNickname = "Player";

    private ServerThread? _embedded;

    private MatchLauncher() { }

    /// <summary>Address the game's network client talks to.</summary>
    public string ServerAddress { get; private set; } = "";
    public bool EmbeddedServer => _embedded is not null;

    public static MatchLauncher Prepare(World world, DesktopOptions options, string dataFolder)
    {
        var launcher = new MatchLauncher();
        world.Preferences ??= PreferenceStore.OpenFolder(dataFolder);
        PlayerConfigSettings.ActivateMe();
        GameTemplates.Register(world);
        int autoJoin = options.Team ?? (options.Headless ? 1 : 0);
        MatchScene.RegisterAll(world.Scenes, autoJoin);

        if (!options.Offline)
        {
            if (options.Server is { } remote) launcher.ServerAddress = remote;
            else launcher.StartEmbedded(world);
        }
        NetworkService.Install(world, new NetworkSettings { ServerAddress = launcher.ServerAddress.Length > 0 ? launcher.ServerAddress : "127.0.0.1:" + ServerHost.DefaultPort });

        var room = RoomFor(options);
        if (options.Offline && options.Mode is { } mode && !GameModes.Is(mode, GameModes.DM))
            world.Log.Write(LogLevel.Warning, $"Offline rooms always play {GameModes.DM}; --mode {mode} is not used.");
        string nickname = NicknameFor(options.Name ?? DefaultNickname, ProfileKeys.MyLevel.GetInt());
        world.Scenes.Register(StartSceneName, w =>
            SceneObject.Create(w, "QuickStart").Add(new QuickStart { room = room, offline = options.Offline, nickname = nickname, joinRoomName = options.Join }));
        return launcher;
    }

    /// <summary>The room the command line asks for: the first map in "TDM" when nothing is given.</summary>
    public static MatchRoomOptions RoomFor(DesktopOptions o)
    {
        var room = new MatchRoomOptions
        {
            MapName = o.Map ?? MapCatalogue.Default.SceneName,
            GameMode = o.Mode ?? GameModes.TDM,
            KillLimit = o.Kills ?? 10,
        };
        if (o.Bots is { } n)
        {
            room = room with { MaxBots = n, MaxBotsSoldier = (n + 1) / 2, MaxBotsZombies = n / 2 };
            // In the zombie modes the bots are zombies.
            if (GameModes.Is(room.GameMode, GameModes.ZOMBIES) || GameModes.Is(room.GameMode, GameModes.WaveSurvival))
                room = room with { MaxBotsSoldier = 0, MaxBotsZombies = n };
        }
        return room;
    }

    /// <summary>The room nickname: the typed name followed by " [" + rank + "]".</summary>
    public static string NicknameFor(string name, int rank) => $"{name} [{rank}]";

    private void StartEmbedded(World world)
    {
        try
        {
            _embedded = ServerHost.StartLoopback(ServerHost.DefaultPort, log: new EngineServerLog(world.Log));
            ServerAddress = "127.0.0.1:" + ServerHost.DefaultPort;
            world.Log.Write(LogLevel.Info, $"Embedded room server listening on {ServerAddress}.");
        }
        catch (SocketException e)
        {
            // Another game on this machine already hosts the embedded server: play on it.
            ServerAddress = "127.0.0.1:" + ServerHost.DefaultPort;
            world.Log.Write(LogLevel.Info, $"Port {ServerHost.DefaultPort} is taken ({e.SocketErrorCode}); using the room server already running there.");
        }
    }

    public void Dispose()
    {
        _embedded?.Dispose();
        _embedded = null;
    }

    private sealed class EngineServerLog(Logger log) : IServerLog
    {
        public void Info(string message) => log.Write(LogLevel.Debug, "server: " + message);
        public void Warn(string message) => log.Write(LogLevel.Warning, "server: " + message);
        public void Error(string message) => log.Write(LogLevel.Error, "server: " + message);
    }
}
