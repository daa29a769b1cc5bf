using BenchmarkDotNet.Attributes;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Bench.Frontend;

// The bench has a World folder (namespace) of its own; this is the engine's world.
using World = Morrowcrate.Platform.World;

/// <summary>
/// The main menu's per-frame cost on a durable profile store: a whole menu frame (statistics,
/// rank update, immediate-mode drawing of every shown element), and the rank update alone, storing
/// the rank only when it changes against storing it every frame.
/// </summary>
[MemoryDiagnoser]
public class MenuFrameBench
{
    private string _folder = null!;
    private World _world = null!;
    private ConnectMenu _lobby = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("morrowcrate-bench-menu-").FullName;
        _world = new World(new WorldOptions { Seed = 1, Preferences = PreferenceStore.OpenFolder(_folder), Logger = new Logger(LogLevel.Error) });
        PresentationServices.Install(_world);
        FrontEnd.Register(_world.Scenes);
        _world.Scenes.LoadNow(MainMenuScene.Name);
        ProfileKeys.Kills.SetInt(120);
        // Show the main menu as when connected.
        var ui = _world.FindComponent<MenuUIHandler>()!;
        ui.HostPanel!.Parent!.SetActive(true);
        ui.MenuOn(true);
        for (int i = 0; i < 5; i++) _world.Step(1f / 60f);
        _lobby = _world.FindComponent<ConnectMenu>()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark]
    public void MenuFrame() => _world.Step(1f / 60f);

    [Benchmark]
    public void RankUpdateStoreOnChange()
    {
        _world.MakeCurrent();
        _lobby._RankDB!.ForEachMatchingEntry(ProfileKeys.Kills.GetInt(), _lobby.HandleLevels);
    }

    [Benchmark(Baseline = true)]
    public void RankUpdateStoreEveryFrame()
    {
        _world.MakeCurrent();
        _lobby._RankDB!.ForEachMatchingEntry(ProfileKeys.Kills.GetInt(), i =>
        {
            _lobby.MyLevel = _lobby._RankDB.Apply(_lobby.MyLevel, i);
            ProfileKeys.MyLevel.SetInt(_lobby.MyLevel);
        });
    }
}
