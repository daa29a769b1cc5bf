/*
 * Plays short scripted scenes with a server and two game clients in one process and saves one
 * frame of each as a PNG. Run opens a single window and builds a new Duel per picture, whose
 * constructor pumps frames until both characters exist on both clients. Take then poses the
 * characters, feeds scripted input, waits for the wanted state and captures the last frame.
 * Everything runs on one thread, with the two worlds taking turns as the current one, so code that
 * uses static lookups must first make its world current.
 */
using System.Diagnostics;
using System.Numerics;
using Morrowcrate.Desktop.Hosting;
using Morrowcrate.Desktop.Rendering;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Storage;
using World = Morrowcrate.Platform.World;
using WorldOptions = Morrowcrate.Platform.WorldOptions;

namespace Morrowcrate.Bench.Presentation;

/// <summary>
/// Takes the README's pictures of the first-person view: a room server and two real game clients
/// on the in-memory network, one drawn in a 1280×720 window (the viewer, whose screen is saved)
/// and one headless (the other player), each driven by scripted keys and mouse. Needs a display
/// (run under a virtual screen).
/// <code>dotnet run -c Release --project bench/Morrowcrate.Bench -- screens docs/screens [name ...]</code>
/// Names: crosshair-still, crosshair-moving, scope, hitmarker-player, remote-ladder, remote-crouch.
/// </summary>
public static class ScreenShots
{
    public static readonly string[] All = ["crosshair-still", "crosshair-moving", "scope", "hitmarker-player", "remote-ladder", "remote-crouch"];

    // Township: the wall ladder at x 4, z 64 (its climber on the +x side), the street at x 10..13.
    private static readonly Vector3 LadderFoot = new(5.4f, 4f, 64.5f);
    private static readonly Vector3 Viewer = new(13.5f, 4f, 64.5f);
    private static readonly Vector3 Across = new(7.5f, 4f, 64.5f);

    public static int Run(string[] args)
    {
        string folder = args.Length > 1 ? args[1] : Path.Combine("docs", "screens");
        // args[0] is the command word itself, so the folder comes at 1 and the picture names from
        // 2 on.
        var names = args.Length > 2 ? args[2..] : All;
        if (DisplayProbe.WhyNoDisplay() is { } why) { Console.Error.WriteLine(why); return 1; }
        Directory.CreateDirectory(folder);
        using var host = new WindowHost(new WindowSettings { Width = 1280, Height = 720, VSync = false, Audio = false, Resizable = false });
        host.AddPainter(new WorldPainter(host.Textures));
        foreach (var name in names)
        {
            // Names are checked as the loop reaches them, so pictures before an unknown name are
            // already saved when 2 is returned.
            if (!All.Contains(name)) { Console.Error.WriteLine($"screens: no picture called '{name}' ({string.Join(", ", All)})"); return 2; }
            string path = Path.GetFullPath(Path.Combine(folder, name + ".png"));
            int[]? loadout = name == "scope" ? [Morrowcrate.Game.Content.Weapons.WeaponSet.NumberOf("Sniper")] : null;
            // Disposed at the end of each pass, before the next duel starts; both touch the static
            // player settings.
            using var duel = new Duel(host, loadout);
            duel.Take(name, path);
            Console.WriteLine($"screens: {path}");
        }
        return 0;
    }

    /// <summary>The viewer and the other player in one "TDM" room on Township, on opposite sides.</summary>
    private sealed class Duel : IDisposable
    {
        /// <summary>
        /// Borrowed from Run, which keeps it open for later pictures, so Dispose leaves it alone.
        /// </summary>
        private readonly WindowHost _host;
        private readonly MemoryNetwork _network = new(LinkConditions.Perfect);
        private readonly RoomServer _server;
        public readonly World View, Other;
        public readonly ScriptedInput ViewInput = new(), OtherInput = new();

        public Duel(WindowHost host, int[]? viewerLoadout)
        {
            _host = host;
            // These settings are static and outlive a duel, so each one starts from the defaults.
            PlayerConfigSettings.ResetToDefaults();
            _server = new RoomServer(_network.Listen("main"), new ServerOptions { StatsLogIntervalMs = 0, FlushIntervalMs = 0 }, new QuietLog());
            _server.Start();
            View = NewWorld(11, ViewInput, presented: true);
            Other = NewWorld(12, OtherInput, presented: false);
            var options = new MatchRoomOptions { MapName = TownshipMap.SceneName, GameMode = GameModes.TDM, RoomName = "screens", KillLimit = 50, MaxBots = 0, MaxBotsSoldier = 0, MaxBotsZombies = 0 };
            // The viewer goes first and must be in its match before the other client starts,
            // because that one joins the room by the name "screens".
            Start(View, options, "Viewer [0]", join: null);
            Pump(() => Rmm(View) is not null, "the viewer's match");
            Start(Other, options, "Other [0]", join: "screens");
            Pump(() => Rmm(Other) is not null, "the other player's match");
            // Set before the team is joined, so that the loadout is in place by the time the
            // character appears.
            if (viewerLoadout is not null) Do(View, () => WeaponLinks.Of(View).Loadout = () => viewerLoadout);
            Do(View, () => Rmm(View)!.JoinTeam1());
            Do(Other, () => Rmm(Other)!.JoinTeam2());
            // Each client has to hold the other's character, since the scenes read and wait on
            // those remote copies.
            Pump(() => Copy(View, Other) is not null && Copy(Other, View) is not null, "both characters on both clients");
        }

        /// <summary>
        /// Builds one client with its own seed, in-memory preferences and input source. Only a
        /// presented world is attached to the window; the other gets its presentation services
        /// without a display backend.
        /// </summary>
        private World NewWorld(int seed, ScriptedInput input, bool presented)
        {
            var world = new World(new WorldOptions { Seed = seed, Preferences = PreferenceStore.InMemory(), Logger = new Logger(LogLevel.Error, new ConsoleLogSink()) });
            if (presented)
            {
                PresentationServices.Install(world, _host.Fonts.Available ? _host.Fonts : null, null, new WindowDisplayBackend());
                _host.Attach(world);
            }
            else PresentationServices.Install(world);
            world.RequireService<InputSystem>().AddSource(input);
            NetworkService.Install(world, new NetworkSettings { Transports = _network, ServerAddress = "main" });
            PlayerConfigSettings.ActivateMe();
            GameTemplates.Register(world);
            // An empty scene, loaded below so that the world has somewhere to put the QuickStart
            // object.
            world.Scenes.Register("Boot", _ => { });
            MatchScene.RegisterAll(world.Scenes);
            world.Scenes.LoadNow("Boot");
            return world;
        }

        private static void Start(World w, MatchRoomOptions options, string nickname, string? join)
        {
            w.MakeCurrent();
            SceneObject.Create(w, "QuickStart").Add(new QuickStart { room = options, nickname = nickname, joinRoomName = join });
        }

        /// <summary>
        /// The static instance is read after the switch, so it belongs to w. These helpers leave w
        /// current and do not restore the world that was current before.
        /// </summary>
        private static RoomMultiplayerMenu? Rmm(World w) { w.MakeCurrent(); return RoomMultiplayerMenu.instance; }
        private static T Do<T>(World w, Func<T> f) { w.MakeCurrent(); return f(); }
        private static void Do(World w, Action f) { w.MakeCurrent(); f(); }

        /// <summary>The copy of <paramref name="owner"/>'s character in <paramref name="viewer"/>.</summary>
        private static PlayerNetworkController? Copy(World viewer, World owner)
        {
            // Actor numbers link the two worlds: the owner's client tells its number, and the
            // viewer's client is searched for the replica with that owner. The result is null
            // until the character has arrived.
            int actor = Do(owner, () => NetworkService.Of(owner).LocalMember?.ActorNumber ?? -1);
            return Do(viewer, () => SceneObject.FindComponents<PlayerNetworkController>().FirstOrDefault(p => p.Get<Replica>() is { } v && v.OwnerActor == actor));
        }

        /// <summary>
        /// Needs the character to exist, which holds once the constructor has finished.
        /// </summary>
        private SceneObject Own(World w) => Copy(w, w)!.Owner;

        /// <summary>One frame of both clients and the server; the viewer drawn, and saved when <paramref name="capture"/> is set.</summary>
        public void Frame(string? capture = null)
        {
            // The server ticks before the clients and again after them, so what they send in this
            // frame can be handled before the next one starts.
            _server.Tick();
            Other.Step(1f / 60f);
            // The viewer's step is split up, unlike the other client's, because drawing has to
            // come between its update and the end of its frame.
            _host.BeginFrame();
            View.Update(1f / 60f);
            _host.Present(View, capture);
            View.EndFrame();
            _server.Tick();
        }

        /// <summary>Frames paced to the wall clock (the state stream runs on it).</summary>
        public void Seconds(double s)
        {
            var sw = Stopwatch.StartNew();
            // Frames aim at fixed points on the clock, not at a fixed pause. After three frames
            // the target is 50 ms: at 42 ms the loop sleeps 8 ms, at 55 ms it goes straight on and
            // catches up.
            double next = 0;
            while (sw.Elapsed.TotalSeconds < s)
            {
                Frame();
                next += 1.0 / 60.0;
                double wait = next - sw.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }

        private void Pump(Func<bool> done, string what, double seconds = 20)
        {
            // The condition is tested before any frame runs, so one that already holds costs
            // nothing. The limit is in real seconds, while each frame advances the game by 1/60 s
            // however long it takes.
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what + " not reached");
                Frame();
                Thread.Sleep(1);
            }
        }

        /// <summary>Puts a character (on its owner's client) at <paramref name="feet"/>, facing <paramref name="towards"/>, looking <paramref name="pitch"/> degrees up.</summary>
        private void Place(World owner, Vector3 feet, Vector3 towards, float pitch = 0f) => Do(owner, () =>
        {
            var root = Own(owner);
            var flat = towards - feet;
            // The body turns only about the vertical axis; looking up or down is left to the mouse
            // look's rotationY. The target must therefore differ from feet in x or z, or there is
            // no direction left.
            flat.Y = 0f;
            root.Placement.SetPose(feet, MathX.LookRotation(flat));
            if (root.Get<FPScontroller>()?.lookObj?.Get<FPSMouseLook>() is { } look) look.rotationY = pitch;
        });

        private void EndProtection()
        {
            // The timer is cleared on each owner's client, and the wait then looks at the remote
            // copies, which change only once the news has crossed the network. A missing copy
            // fails the pattern and keeps the wait going.
            Do(View, () => Copy(View, View)!.SpawnProtectionTimer = 0f);
            Do(Other, () => Copy(Other, Other)!.SpawnProtectionTimer = 0f);
            Pump(() => Copy(View, Other) is { IsSpawnProtected: false } && Copy(Other, View) is { IsSpawnProtected: false }, "spawn protection over");
        }

        public void Take(string name, string path)
        {
            EndProtection();
            // Past the first seconds' notices (the automatic fire label).
            Seconds(1.2);
            switch (name)
            {
                case "crosshair-still":
                    // The viewer looks mostly along -x, while the other player stands 40 units
                    // down z, about 60 degrees off that line, to keep the view clear.
                    Place(View, Viewer, Across + new Vector3(-10f, 0f, -6f));
                    Place(Other, Across + new Vector3(0f, 0f, -40f), Viewer);
                    Seconds(1.5);
                    break;
                case "crosshair-moving":
                    Place(View, Viewer + new Vector3(0f, 0f, 10f), Viewer + new Vector3(-2f, 0f, -20f));
                    Place(Other, Across + new Vector3(0f, 0f, -40f), Viewer);
                    Seconds(1.0);
                    // Both stay held through the capture, so the picture shows the crosshair while
                    // walking and firing. The input belongs to this duel, so nothing carries over
                    // to the next picture.
                    ViewInput.Hold(Key.W);
                    ViewInput.Hold(MouseButton.Left);
                    Seconds(0.5);
                    break;
                case "scope":
                    // The weapon must be in hand before the right click below, or the click would
                    // go to another weapon.
                    Pump(() => Do(View, () => WeaponManager.instance?.SelectedWeapon?.weaponName) == "Sniper", "the sniper in hand");
                    Place(View, Viewer, Across + new Vector3(-30f, 1.5f, -2f));
                    // About 7 units away and 1.6 to the side of the line of sight.
                    Place(Other, Across + new Vector3(-1f, 0f, -2f), Viewer);
                    Seconds(1.0);
                    ViewInput.Tap(MouseButton.Right);
                    Seconds(1.0);
                    break;
                case "hitmarker-player":
                    Place(View, Viewer, Across);
                    Place(Other, Across, Viewer);
                    Seconds(1.0);
                    // This is the viewer's copy of the other player, so the hits waited for below
                    // are those known on the shooter's client.
                    var victim = Copy(View, Other)!.playerDamage!;
                    // Eye to the copy's chest.
                    Do(View, () =>
                    {
                        var eyes = Own(View).Get<FPScontroller>()!.lookObj!.Placement.Position;
                        var chest = Copy(View, Other)!.Placement.Position + new Vector3(0f, 1.1f, 0f);
                        var look = Own(View).Get<FPScontroller>()!.lookObj!.Get<FPSMouseLook>()!;
                        // Place has already turned the body, so only the pitch is missing. A chest
                        // 0.6 below the eyes at 6 units gives atan2(-0.6, 6), about -5.7 degrees.
                        look.rotationY = MathF.Atan2(chest.Y - eyes.Y, new Vector2(chest.X - eyes.X, chest.Z - eyes.Z).Length()) * MathX.Rad2Deg;
                    });
                    Seconds(0.3);
                    ViewInput.Tap(MouseButton.Left);
                    Pump(() => victim.ConfirmedHits > 0, "the confirmed hit");
                    // One more frame after the hit is confirmed, before the frame that is saved.
                    Frame();
                    break;
                case "remote-ladder":
                    Place(View, Viewer, LadderFoot + new Vector3(0f, 2f, 0f), pitch: 12f);
                    Place(Other, LadderFoot, LadderFoot + new Vector3(-5f, 0f, 0f));
                    Seconds(0.8);
                    OtherInput.Hold(Key.W);
                    // Height 6 is 2 units above the ladder's foot. The check runs on the climber's
                    // own client, so the viewer's copy may still be lower.
                    Pump(() => Do(Other, () => Own(Other).Get<FPScontroller>()!.onLadder && Own(Other).Placement.Position.Y > 6f), "the other player up the ladder");
                    OtherInput.ReleaseAll();
                    // Gives the viewer's copy time to catch up with the climber.
                    Seconds(1.2);
                    break;
                case "remote-crouch":
                    Place(View, Viewer, Across, pitch: -8f);
                    // Faces about 37 degrees away from the +x axis, so the crouching figure is
                    // seen at an angle, not head on.
                    Place(Other, Across + new Vector3(0f, 0f, 1.5f), Viewer + new Vector3(0f, 0f, 6f));
                    Seconds(0.5);
                    OtherInput.Tap(Key.C);
                    Seconds(1.5);
                    break;
            }
            // The scene has settled by now, and this extra frame is the one written to disk.
            Frame(path);
            if (!File.Exists(path)) throw new InvalidOperationException($"no picture written to {path}");
        }

        public void Dispose()
        {
            // The clients go before the server they are connected to, and the static settings are
            // put back last.
            View.Dispose();
            Other.Dispose();
            _server.Dispose();
            PlayerConfigSettings.ResetToDefaults();
        }
    }

    /// <summary>
    /// Drops information and warnings but lets server errors through to standard error, apart from
    /// the picture paths on standard output.
    /// </summary>
    private sealed class QuietLog : IServerLog
    {
        public void Info(string message) { }
        public void Warn(string message) { }
        public void Error(string message) => Console.Error.WriteLine("server: " + message);
    }
}
