using Morrowcrate.Game.Content;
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
}
