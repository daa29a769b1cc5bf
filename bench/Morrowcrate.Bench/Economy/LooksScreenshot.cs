using System.Diagnostics;
using System.Numerics;
using Morrowcrate.Bench.Match;
using Morrowcrate.Desktop.Hosting;
using Morrowcrate.Desktop.Rendering;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Content.Economy;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Storage;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Bench.Economy;

// The bench has a World folder (namespace) of its own; this is the engine's world.
using World = Morrowcrate.Platform.World;
using WorldOptions = Morrowcrate.Platform.WorldOptions;

/// <summary>
/// `looks-screenshot FILE`: a real room server and three game clients in one process. Two players,
/// each with a profile as the shop leaves it (different character, costume, attachments and
/// camouflage), join the first team of a "TDM" match on Arena and stand side by side; the third
/// client, drawn in a 1280x720 window (needs a display), watches them through a camera of its own
/// and saves the picture: what the others see of what a player bought.
/// </summary>
public static class LooksScreenshot
{
    public static int Run(string[] args)
    {
        string file = args.Length > 1 ? args[1] : "match-looks-1280x720.png";
        if (DisplayProbe.WhyNoDisplay() is { } why) { Console.Error.WriteLine(why); return 1; }
        var network = new MemoryNetwork(LinkConditions.Perfect);
        using var server = new RoomServer(network.Listen("main"), new ServerOptions { StatsLogIntervalMs = 0, FlushIntervalMs = 0 });
        server.Start();
        var options = new MatchRoomOptions
        {
            MapName = ArenaMap.SceneName, GameMode = GameModes.TDM, KillLimit = 100, RoomName = "looks", MaxBots = 0, MaxBotsSoldier = 0, MaxBotsZombies = 0,
        };

        var ann = HeadlessGameWorld.Create(1, network);
        var bob = HeadlessGameWorld.Create(2, network);
        using var host = new WindowHost(new WindowSettings { Width = 1280, Height = 720, VSync = false, Audio = false, Resizable = false });
        var viewer = new World(new WorldOptions { Seed = 3, Preferences = PreferenceStore.InMemory(), Logger = new Logger(LogLevel.Error, new ConsoleLogSink()) });
        PresentationServices.Install(viewer, host.Fonts, null, new WindowDisplayBackend());
        host.Attach(viewer);
        host.AddPainter(new WorldPainter(host.Textures));
        var input = new InputSystem();
        input.AddSource(new ScriptedInput());
        viewer.AddService(input);
        NetworkService.Install(viewer, new NetworkSettings { Transports = network, ServerAddress = "main" });
        GameTemplates.Register(viewer);
        viewer.Scenes.Register("Boot", _ => { });
        MatchScene.RegisterAll(viewer.Scenes);
        viewer.Scenes.LoadNow("Boot");
        var worlds = new List<World> { ann, bob, viewer };

        Dress(ann, "P1mPP", 3, (3, 2, 1), camo: 9, supressor: 1, scope: 1, sight: 0);
        Dress(bob, "SWAT", 1, (2, 3, 2), camo: 5, supressor: 0, scope: 0, sight: 1);
        Start(ann, options, "Ann", host: true);
        HeadlessGameWorld.Pump(server, worlds, () => Rmm(ann) is not null, 30, "Ann's match");
        Start(bob, options, "Bob", host: false);
        Start(viewer, options, "Cam", host: false);
        HeadlessGameWorld.Pump(server, worlds, () => Rmm(bob) is not null && Rmm(viewer) is not null, 30, "the others' matches");
        foreach (var w in new[] { ann, bob }) { w.MakeCurrent(); Rmm(w)!.JoinTeam1(); }
        HeadlessGameWorld.Pump(server, worlds, () => Characters(viewer) == 2, 30, "both characters on the watching client");

        // Side by side at the first team's first spawn point, facing the watching camera.
        viewer.MakeCurrent();
        var spot = Rmm(viewer)!.team_1.spawnPoints[0].Placement.Position;
        var camera = spot + new Vector3(0.5f, 1.45f, -3.1f);
        Stand(ann, spot + new Vector3(-0.1f, 0, 0), camera);
        Stand(bob, spot + new Vector3(1.1f, 0, 0), camera);
        // Only the players: the watching client's own HUD and team panel are put away.
        Rmm(viewer)!.isPaused = false;
        foreach (var canvas in SceneObject.FindComponents<UiCanvas>()) canvas.Owner.SetActive(false);
        if (InGameUI.instance is { } hud) hud.Owner.Placement.Root.Owner.SetActive(false);
        var eye = SceneObject.Create(viewer, "LooksCamera");
        var lens = eye.Add<Camera>();
        lens.FieldOfView = 50f;
        lens.Depth = 50;
        eye.Placement.Position = camera;
        eye.Placement.LookAt(spot + new Vector3(0.5f, 1.0f, 0));

        // Let the streams and the looks arrive, drawing every frame, then take the picture.
        var sw = Stopwatch.StartNew();
        for (int frame = 0; frame < 240; frame++)
        {
            server.Tick();
            ann.Step(1f / 60f);
            bob.Step(1f / 60f);
            host.BeginFrame();
            viewer.Update(1f / 60f);
            bool last = frame == 239;
            host.Present(viewer, last ? file : null);
            viewer.EndFrame();
            server.Tick();
            Thread.Sleep(2);
        }
        Console.WriteLine(File.Exists(file) ? $"Saved {file} after {sw.Elapsed.TotalSeconds:0.0} s." : "No picture was written.");
        foreach (var w in worlds) w.Dispose();
        return File.Exists(file) ? 0 : 1;
    }

    private static RoomMultiplayerMenu? Rmm(World w) { w.MakeCurrent(); return RoomMultiplayerMenu.instance; }

    private static int Characters(World w) { w.MakeCurrent(); return SceneObject.FindComponents<Costume>().Count(c => c.Shown.Head >= 0 && !c.isRadgoll); }

    private static void Start(World w, MatchRoomOptions options, string name, bool host)
    {
        w.MakeCurrent();
        SceneObject.Create(w, "QuickStart").Add(new QuickStart { room = options, nickname = name, joinRoomName = host ? null : options.RoomName });
    }

    /// <summary>A profile as the customizers leave it: the character picked for the first team, its costume, the M4's attachments and skin.</summary>
    private static void Dress(World w, string character, int id, (int Head, int Body, int Middle) parts, int camo, int supressor, int scope, int sight)
    {
        w.MakeCurrent();
        ProfileKeys.Player1.SetString(character);
        ProfileKeys.Char1.SetInt(ProfileKeys.Char1.LogicalKey(character), 1);
        ProfileKeys.CostumeHead.SetInt(ProfileKeys.CostumeHead.LogicalKey(id), parts.Head);
        ProfileKeys.CostumeBody.SetInt(ProfileKeys.CostumeBody.LogicalKey(id), parts.Body);
        ProfileKeys.CostumeMiddle.SetInt(ProfileKeys.CostumeMiddle.LogicalKey(id), parts.Middle);
        ProfileKeys.WeaponSupressor.SetInt(ProfileKeys.WeaponSupressor.LogicalKey(0), supressor);
        ProfileKeys.WeaponScope.SetInt(ProfileKeys.WeaponScope.LogicalKey(0), scope);
        ProfileKeys.WeaponSight.SetInt(ProfileKeys.WeaponSight.LogicalKey(0), sight);
        ProfileKeys.WeaponCamo.SetInt(ProfileKeys.WeaponCamo.LogicalKey(0), camo);
        ProfileKeys.WeaponCamoElementID.SetInt(ProfileKeys.WeaponCamoElementID.LogicalKey(0), GameCatalogue.Weapons[0].Camos[camo].ElementId);
    }

    /// <summary>Puts the owner's own character at <paramref name="at"/> facing <paramref name="towards"/>, with its motor stopped.</summary>
    private static void Stand(World w, Vector3 at, Vector3 towards)
    {
        w.MakeCurrent();
        var me = RoomMultiplayerMenu.instance!.Player!;
        if (me.Get<FPScontroller>() is { } motor) motor.Enabled = false;
        var flat = new Vector3(towards.X - at.X, 0, towards.Z - at.Z);
        me.Placement.SetPose(at, MathX.LookRotation(Vector3.Normalize(flat)));
    }
}
