/*
 * Checks that the options panel shows the stored settings, applies a change at once and keeps it
 * across a restart, and that pausing stops the clock. The profile tests build a Start on a
 * temporary folder; disposing one and opening another on the same folder plays the part of a
 * restart. The match tests use a MatchCluster and reach the panel through the match controller.
 * Game code runs inside Do, which makes the right world current first, because statics such as
 * AudioListener.Volume and ProfileKeys are used without naming a world.
 */
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Storage;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Tests.Frontend;

public sealed class OptionsPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has its own folder and
    /// starts without another test's profile.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("morrowcrate-options-").FullName;

    public void Dispose()
    {
        // A file that is still held open leaves the folder behind instead of failing a test whose
        // assertions passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Keeps the display state in memory, so a test can read back what the panel asked for without
    /// a real window. The window starts at 1280x720, so reading 800x600 later proves that a resize
    /// arrived.
    /// </summary>
    private sealed class FakeDisplay : IDisplayBackend
    {
        public (int Width, int Height) WindowSize { get; set; } = (1280, 720);
        public (int Width, int Height) MonitorSize => (1920, 1080);
        public bool FullScreen { get; set; }
        public bool VSync { get; set; }
        public void Resize(int width, int height) => WindowSize = (width, height);
    }

    /// <summary>One start of the game on the profile in the test's folder: a scene with the options panel.</summary>
    private sealed class Start : IDisposable
    {
        public readonly World World;
        public readonly FakeDisplay Display = new();
        /// <summary>
        /// Set by the scene builder each time "Opts" loads, so after a reload it refers to the new
        /// panel and not the one before.
        /// </summary>
        public PauseMenuScr Options = null!;

        public Start(string folder)
        {
            World = new World(new WorldOptions { Preferences = PreferenceStore.OpenFolder(folder), Logger = new Logger(LogLevel.Warning, new RecordingSink()) });
            // The fake display is installed before the scene loads, so it is in place when the
            // panel is built.
            PresentationServices.Install(World, display: Display);
            World.Scenes.Register("Opts", w => Options = OptionsPanelLayout.Build(w).Options);
            World.Scenes.LoadNow("Opts");
            // Two frames let the panel do its start-up work before a test looks at it.
            World.Step(1f / 60f);
            World.Step(1f / 60f);
        }

        /// <summary>
        /// Makes this world current before running the code; without that, the static members it
        /// uses could belong to another world.
        /// </summary>
        public T Do<T>(Func<T> f) { World.MakeCurrent(); return f(); }

        public void Dispose()
        {
            // Closes the profile store so that the next Start can open the same folder and read
            // what was saved.
            World.Preferences?.Dispose();
            World.Dispose();
        }
    }

    [Fact]
    public void A_fresh_profile_shows_the_defaults_and_writes_them_back_at_once()
    {
        using var s = new Start(_folder);
        s.Do(() =>
        {
            Assert.Equal(2f, s.Options.mousesenseslider!.Value);
            Assert.Equal(1f, s.Options.audioslider!.Value);
            Assert.Equal(QualitySettings.Of(s.World).Level, s.Options.dropdownquality!.Value);
            // Nothing has been touched yet, so these values can only come from the panel's own
            // start-up.
            Assert.Equal(2f, ProfileKeys.SensX.GetFloat());
            Assert.Equal(2f, ProfileKeys.Sens.GetFloat());
            Assert.Equal(1f, ProfileKeys.VolumenMaster.GetFloat());
            Assert.True(ProfileKeys.QualitySettingsS.Has());
            // Settings the player never chose are not written and leave the scene as it is.
            Assert.False(ProfileKeys.ShadowsS.Has());
            Assert.False(ProfileKeys.Fogs.Has());
            Assert.False(ProfileKeys.ScreenWidth.Has());
            return 0;
        });
    }

    [Fact]
    public void Changes_apply_at_once_and_are_still_set_after_a_restart()
    {
        using (var s = new Start(_folder))
        {
            s.Do(() =>
            {
                // The new values differ from the defaults of 2 and 1, so the second start cannot
                // pass by falling back to them.
                s.Options.mousesenseslider!.Value = 4.5f;
                s.Options.audioslider!.Value = 0.25f;
                s.Options.dropdownquality!.Value = 0;
                // Flips the toggle from whatever it shows, which makes it a real change whether
                // shadows start on or off.
                s.Options.shadowstoggle!.IsOn = !s.Options.shadowstoggle.IsOn;
                s.Options.fogtoggle!.IsOn = true;
                s.Options.resolutiondropdown!.Value = 0;
                s.Options.fullscreentoggle!.IsOn = true;
                Assert.Equal(0.25f, AudioListener.Volume);
                Assert.Equal(0, QualitySettings.Of(s.World).Level);
                Assert.True(RenderSettings.Of(s.World).FogEnabled);
                Assert.Equal(4.5f, ProfileKeys.Sens.GetFloat());
                // The profile keeps this volume on a scale of 0 to 100: a slider at 0.25 is stored
                // as 25, while the listener holds 0.25.
                Assert.Equal(25f, ProfileKeys.Audio.GetFloat());
                return 0;
            });
            Assert.Equal((800, 600), s.Display.WindowSize);
            Assert.True(s.Display.FullScreen);
        }
        using (var s = new Start(_folder))
        {
            s.Do(() =>
            {
                Assert.Equal(4.5f, s.Options.mousesenseslider!.Value);
                Assert.Equal(0.25f, AudioListener.Volume, 3);
                Assert.Equal(0, QualitySettings.Of(s.World).Level);
                Assert.True(RenderSettings.Of(s.World).FogEnabled);
                // Compares the live setting with the stored flag, as the test does not fix which
                // way the shadows were flipped.
                Assert.Equal(ProfileKeys.ShadowsS.GetBool(), QualitySettings.Of(s.World).ShadowsEnabled);
                return 0;
            });
            Assert.Equal((800, 600), s.Display.WindowSize);
            Assert.True(s.Display.FullScreen);
        }
    }

    [Fact]
    public void Three_exits_count_three_and_load_the_exit_scene()
    {
        using var s = new Start(_folder);
        s.World.Scenes.Register(RoomMultiplayerMenu.MainSceneName, w => SceneObject.Create(w, "Menu"));
        for (int i = 0; i < 3; i++)
        {
            // The exit replaces the panel's scene, so each round loads it again and gets a new
            // panel.
            s.Do(() => { s.World.Scenes.LoadNow("Opts"); return 0; });
            s.World.Step(1f / 60f);
            // A scale of 0 imitates leaving from a paused game. GameExitF has to set it back to 1
            // within the call, before a frame runs.
            s.Do(() => { s.Options.exitDelay = 0.1f; s.World.Clock.Scale = 0f; s.Options.GameExitF(); return 0; });
            Assert.Equal(1f, s.World.Clock.Scale);
            // Thirty frames of 1/60 s make 0.5 s, well past the exit delay of 0.1 s, so the menu
            // scene must have loaded by then.
            for (int f = 0; f < 30; f++) s.World.Step(1f / 60f);
            Assert.NotNull(s.Do(() => s.World.FindByName("Menu")));
        }
        // The count lives in the profile, so it adds up across the three scene loads.
        Assert.Equal(3, s.Do(() => ProfileKeys.ScaredExit.GetInt()));
    }

    [Fact]
    public void The_pause_button_freezes_time_and_a_second_press_resumes_it()
    {
        using var w = new TestWorld();
        w.World.MakeCurrent();
        var pause = SceneObject.Create(w.World, "Pause").Add<Pause>();
        w.Frames(2);
        // Starting from 0.5 shows that resuming restores the earlier scale; a plain reset to 1
        // would fail the last assertion.
        w.World.Clock.Scale = 0.5f;
        pause.Toggle();
        Assert.True(pause.paused);
        Assert.Equal(0f, w.World.Clock.Scale);
        double t = w.World.Clock.Time;
        w.Frames(30);
        // Exact equality is intended: at scale 0 the thirty frames add nothing to the game time.
        Assert.Equal(t, w.World.Clock.Time);
        pause.Toggle();
        Assert.False(pause.paused);
        Assert.Equal(0.5f, w.World.Clock.Scale);
    }

    /// <summary>
    /// The team panel's own sensitivity and volume sliders: what they set is what the options panel
    /// shows and applies at the next start (it used to apply its older values over them).
    /// </summary>
    [Fact]
    public void Sensitivity_and_volume_set_on_the_team_panel_are_still_set_after_a_restart()
    {
        using (var first = new Start(_folder))
        {
            first.Do(() =>
            {
                var hud = SceneObject.Create(first.World, "Hud").Add<InGameUI>();
                hud.SensSlider = SceneObject.Create(first.World, "SensSlider").Add<UiSlider>();
                // The ranges are set before the values, so that 7 and 20 lie inside them when they
                // are assigned.
                hud.SensSlider.Min = 0.1f;
                hud.SensSlider.Max = 10f;
                hud.AudioSlider = SceneObject.Create(first.World, "AudioSlider").Add<UiSlider>();
                hud.AudioSlider.Min = 0f;
                hud.AudioSlider.Max = InGameUI.VolumeScale;
                return 0;
            });
            // Gives the new hud a frame to start before the test moves its sliders.
            first.World.Step(1f / 60f);
            first.Do(() =>
            {
                InGameUI.instance!.SensSlider!.Value = 7f;
                // This slider runs up to VolumeScale, not 1: 20 here is a listener volume of 0.2,
                // which the options slider shows as 0.2 after the restart.
                InGameUI.instance.AudioSlider!.Value = 20f;
                Assert.Equal(0.2f, AudioListener.Volume, 3);
                return 0;
            });
        }
        using var again = new Start(_folder);
        again.Do(() =>
        {
            Assert.Equal(7f, again.Options.mousesenseslider!.Value);
            Assert.Equal(0.2f, again.Options.audioslider!.Value, 3);
            Assert.Equal(0.2f, AudioListener.Volume, 3);
            Assert.Equal(7f, ProfileKeys.Sens.GetFloat());
            Assert.Equal(20f, ProfileKeys.Audio.GetFloat(), 3);
            return 0;
        });
    }

    [Fact]
    public void In_a_match_the_panel_drives_the_look_sensitivity_and_the_hud_at_once()
    {
        using var cluster = new MatchCluster();
        var ann = cluster.Add("Ann [0]");
        var rmm = cluster.Enter(ann, new MatchRoomOptions { MapName = ArenaMap.SceneName, GameMode = GameModes.TDM, RoomName = "o", MaxBots = 0 });
        cluster.Frames(3);
        ann.Do(() =>
        {
            var options = rmm.options!;
            InGameUI.instance!.OptionsBtn!.Press();
            Assert.True(options.IsOpen);
            options.mousesenseslider!.Value = 6f;
            options.audioslider!.Value = 0.4f;
            // Checked without running a frame, so the panel has to pass the value on within the
            // assignment itself.
            Assert.Equal(6f, rmm.sens);
            Assert.Equal(6f, InGameUI.instance.SensSlider!.Value);
            // The same volume on two scales: 0.4 on the options slider is 40 on the hud slider.
            Assert.Equal(40f, InGameUI.instance.AudioSlider!.Value, 3);
        });
        // Escape closes the options first, then toggles the team panel.
        bool pausedBefore = rmm.isPaused;
        ann.Input.Tap(Key.Escape);
        cluster.Frames(2);
        Assert.False(rmm.options!.IsOpen);
        Assert.Equal(pausedBefore, rmm.isPaused);
    }

    [Fact]
    public void Offline_the_open_panel_holds_the_match_still_and_closing_it_lets_time_run()
    {
        using var cluster = new MatchCluster();
        var solo = cluster.AddOffline("Solo [0]");
        var rmm = cluster.Enter(solo, new MatchRoomOptions { MapName = ArenaMap.SceneName, GameMode = GameModes.DM, RoomName = "solo", MaxBots = 2 }, offline: true);
        solo.Do(() => rmm.Join(1));
        // The character's health is read below, so the test waits until it exists.
        cluster.RunUntil(() => rmm.Player.Exists(), what: "the character");
        cluster.Frames(60);
        // The control case: with the panel closed, the offline match is running.
        Assert.False(rmm.OfflinePaused);

        solo.Input.Tap(Key.Escape);
        cluster.Frames(2);
        Assert.True(rmm.isPaused);
        Assert.True(rmm.OfflinePaused);
        double t = solo.World.Clock.Time;
        float hp = solo.Do(() => rmm.Player!.Get<PlayerDamage>()!.hp);
        // Over 360 frames with two bots in the match, neither the clock nor the character's health
        // may move.
        cluster.Frames(60 * 6);
        Assert.Equal(t, solo.World.Clock.Time);
        Assert.Equal(hp, solo.Do(() => rmm.Player!.Get<PlayerDamage>()!.hp));

        solo.Input.Tap(Key.Escape);
        cluster.Frames(2);
        Assert.False(rmm.isPaused);
        Assert.Equal(1f, solo.World.Clock.Scale);
        // The two frames after closing are enough to show that time moves again.
        Assert.True(solo.World.Clock.Time > t);
    }
}
