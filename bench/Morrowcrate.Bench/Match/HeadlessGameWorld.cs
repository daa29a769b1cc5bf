using System.Diagnostics;
using Morrowcrate.Game.Content;
using Morrowcrate.Net.Server;
using Morrowcrate.Game.Profile;
using Morrowcrate.Net.Transport;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Storage;
using World = Morrowcrate.Platform.World;
using WorldOptions = Morrowcrate.Platform.WorldOptions;

namespace Morrowcrate.Bench.Match;

/// <summary>A headless game client world for the load tools: scripted input, the network over the given transports, every template and match scene registered.</summary>
public static class HeadlessGameWorld
{
    public static World Create(int seed, IClientTransportFactory transports)
    {
        var world = new World(new WorldOptions { Seed = seed, Preferences = PreferenceStore.InMemory(), Logger = new Logger(LogLevel.Error, new ConsoleLogSink()) });
        var input = new InputSystem();
        input.AddSource(new ScriptedInput());
        world.AddService(input);
        NetworkService.Install(world, new NetworkSettings { Transports = transports, ServerAddress = "main" });
        PlayerConfigSettings.ActivateMe();
        GameTemplates.Register(world);
        world.Scenes.Register("Boot", _ => { });
        MatchScene.RegisterAll(world.Scenes);
        world.Scenes.LoadNow("Boot");
        return world;
    }

    /// <summary>Steps the server and the client worlds at 60 Hz until <paramref name="done"/>; throws after <paramref name="maxSeconds"/> naming <paramref name="what"/>.</summary>
    public static void Pump(RoomServer server, IReadOnlyList<World> worlds, Func<bool> done, double maxSeconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > maxSeconds) throw new TimeoutException($"{what} in time");
            server.Tick();
            foreach (var w in worlds) w.Step(1f / 60f);
            server.Tick();
            Thread.Sleep(1);
        }
    }
}
