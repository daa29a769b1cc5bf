using BenchmarkDotNet.Attributes;
using Morrowcrate.Desktop.Hosting;
using Morrowcrate.Desktop.Rendering;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Bench.Frontend;

// The bench has a World folder (namespace) of its own; this is the engine's world.
using World = Morrowcrate.Platform.World;

/// <summary>
/// One drawn frame of the menu in a 1280x720 window (needs a display: run under xvfb-run): the
/// main menu as when connected, the weapon customizer with its turning weapon preview, and the
/// character screen with its turning figure, costume buttons and slot columns.
/// </summary>
[WarmupCount(3)]
[IterationCount(10)]
[InvocationCount(60)]
public class MenuScreensFrameBench
{
    public enum MenuScreen { MainMenu, WeaponCustomizer, CharacterScreen }

    private World _world = null!;
    private WindowHost _host = null!;
    private string _folder = null!;

    /// <summary>The menu's panel switches (the timer moves between the screens in one window).</summary>
    public MenuUIHandler Menu { get; private set; } = null!;
    public World World => _world;

    [Params(MenuScreen.MainMenu, MenuScreen.WeaponCustomizer, MenuScreen.CharacterScreen)]
    public MenuScreen Screen { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (DisplayProbe.WhyNoDisplay() is { } why) throw new InvalidOperationException(why);
        _folder = Directory.CreateTempSubdirectory("morrowcrate-bench-screens-").FullName;
        _world = new World(new WorldOptions { Seed = 1, Preferences = PreferenceStore.OpenFolder(_folder), Logger = new Logger(LogLevel.Error) });
        _host = new WindowHost(new WindowSettings { Width = 1280, Height = 720, VSync = false, Audio = false, Resizable = false });
        PresentationServices.Install(_world, _host.Fonts, null, new WindowDisplayBackend());
        _host.Attach(_world);
        _host.AddPainter(new WorldPainter(_host.Textures));
        Morrowcrate.Game.Profile.PlayerConfigSettings.ActivateMe();
        Morrowcrate.Game.Content.GameTemplates.Register(_world);
        FrontEnd.Register(_world.Scenes);
        _world.Scenes.LoadNow(MainMenuScene.Name);
        var ui = Menu = _world.FindComponent<MenuUIHandler>()!;
        ui.HostPanel!.Parent!.SetActive(true);
        ui.MenuOn(true);
        if (Screen == MenuScreen.WeaponCustomizer) ui.ToWeaponCustomizeMenu();
        if (Screen == MenuScreen.CharacterScreen) ui.ToCustomizeMenu();
        for (int i = 0; i < 60; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _host.BeginFrame();
        _world.Update(1f / 60f);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        _host.Present(_world);
        _world.EndFrame();
        UpdateTicks += t1 - t0;
        PresentTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t1;
    }

    public long UpdateTicks, PresentTicks;

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _world.Dispose();
        Directory.Delete(_folder, true);
    }
}
