using Morrowcrate.Desktop.CommandLine;
using Morrowcrate.Game.Autoplay;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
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

    /// <summary>The pilot playing the local player, with --autoplay.</summary>
    public AutoplayPilot? Pilot { get; private set; }

    /// <summary>Ends the run: the pilot writes its report. False when a report was asked for and could not be written.</summary>
    public bool FinishRun()
    {
        if (Pilot is null || string.IsNullOrEmpty(Pilot.reportPath)) return true;
        Pilot.WriteReportOnce();
        return File.Exists(Pilot.reportPath);
    }

    /// <summary>Leaves the room the game is in and closes its connection (the last thing a run does on the network).</summary>
    public void Leave(World world)
    {
        if (world.Service<NetworkService>() is not { } net) return;
        if (net.InRoom) net.ExitRoom();
        net.Dispose();
    }

    /// <summary>Whether this process runs the room server it plays on.</summary>
    public bool EmbeddedServer => _embedded is not null;

    public static MatchLauncher Prepare(World world, DesktopOptions options, string dataFolder)
    {
        var launcher = new MatchLauncher();
        world.Preferences ??= PreferenceStore.OpenFolder(dataFolder);
        PlayerConfigSettings.ActivateMe();
        GameTemplates.Register(world);
        // The pilot picks the emptier side itself; other headless runs join the first at once.
        int autoJoin = options.Spectate ? 0 : options.Team ?? (options.Headless && !options.Autoplay ? 1 : 0);
        MatchScene.RegisterAll(world.Scenes, autoJoin);

        // A demo plays without a server (its session reaches nothing); the network is set up as for
        // the menu all the same, so that the menu works once the viewer leaves the demo.
        if (!options.Offline)
        {
            var args = new List<string>();
            if (options.Server is { } remote) args.AddRange(["--server", remote]);
            if (options.ServerPort is { } port) args.AddRange(["--server-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            // The embedded server judges hits like the dedicated one: the same rules, the same maps.
            launcher._embedded = NetworkStartup.Configure(world, args, referees: new Game.Authority.MatchReferees());
            if (options.NetSim is { } link)
            {
                // Every connection of this client, to the embedded server or a remote one, goes through its own bad link.
                var net = NetworkService.Of(world);
                net.Settings = net.Settings with { Transports = new SimulatedLinkTransports(link) };
                world.Log.Write(LogLevel.Info, $"Network: simulated link, {link.LatencyMs:0}-{link.LatencyMs + link.JitterMs:0} ms each way, {link.Loss:P1} of datagrams lost.");
            }
        }
        else
        {
            NetworkService.Of(world);
            if (options.NetSim is not null) world.Log.Write(LogLevel.Warning, "--net-sim has no effect offline: an offline room has no network.");
        }

        var room = RoomFor(options);
        string nickname = NicknameFor(options.Name ?? DefaultNickname, ProfileKeys.MyLevel.GetInt());
        // The name and the region hold on the menu path too; a region given here is the one last chosen.
        if (options.Region is { } chosen) RegionChoice.Remember(chosen);
        world.AddService(new FrontEndStart { PlayerName = options.Name, Region = options.Region });
        // Autoplayed clients meet in one named room: the first creates it, the others join.
        string? join = options.Join ?? (options.Autoplay && !options.Offline ? options.Room ?? DesktopCommandLine.AutoplayRoomName : null);
        bool createIfMissing = options.Join is null && join is not null;
        world.Scenes.Register(StartSceneName, w =>
            SceneObject.Create(w, "QuickStart").Add(new QuickStart
            {
                room = room, offline = options.Offline, nickname = nickname, joinRoomName = join, createIfMissing = createIfMissing,
                spectate = options.Spectate,
                region = options.Region ?? RegionChoice.Default(),
            }));
        ConnectionWatch.For(world).quitOnLoss = options.Headless;
        var demos = Game.Demo.DemoSettings.Install(world, new Game.Demo.DemoSettings
        {
            Folder = Game.Demo.DemoLibrary.FolderOf(dataFolder),
            RecordPath = options.Record is { } record ? Path.GetFullPath(record) : null,
            PlayPath = options.Play is { } play ? Path.GetFullPath(play) : null,
            GameVersion = NetworkService.Of(world).Settings.AppVersion,
            QuitOnFailure = options.Headless,
        });
        demos.Apply(world);
        if (options.Autoplay)
        {
            var pilotObject = SceneObject.Create(world, "AutoplayPilot");
            launcher.Pilot = (AutoplayPilot)pilotObject.Add(new AutoplayPilot { reportPath = options.Report, stopAfterRounds = options.Rounds ?? 0 });
        }
        return launcher;
    }

    /// <summary>The room the command line asks for: the first map in "TDM" when nothing is given (the zombie map for wave survival).</summary>
    public static MatchRoomOptions RoomFor(DesktopOptions o)
    {
        var room = new MatchRoomOptions
        {
            // Wave survival is played on the zombie-survival map unless another one is named.
            MapName = o.Map ?? (GameModes.IsWaves(o.Mode) ? OutbreakMap.SceneName : MapCatalogue.Default.SceneName),
            GameMode = o.Mode ?? GameModes.TDM,
            KillLimit = o.Kills ?? 10,
            RoomName = o.Room ?? "",
            MaxSpectators = (byte)(o.Spectators ?? RoomProperties.DefaultMaxSpectators),
        };
        if (o.Bots is { } n)
        {
            room = room with { MaxBots = n, MaxBotsSoldier = (n + 1) / 2, MaxBotsZombies = n / 2 };
            // In the zombie modes the bots are zombies.
            if (GameModes.Is(room.GameMode, GameModes.ZOMBIES) || GameModes.IsWaves(room.GameMode))
                room = room with { MaxBotsSoldier = 0, MaxBotsZombies = n };
        }
        return room;
    }

    /// <summary>The room nickname: the typed name followed by " [" + rank + "]".</summary>
    public static string NicknameFor(string name, int rank) => $"{name} [{rank}]";

    public void Dispose()
    {
        _embedded?.Dispose();
        _embedded = null;
    }
}
