/*
 * Runs the game as a child process and judges it from outside, by its exit code, its captured
 * streams and the files it leaves. The window tests call TestDisplay.Require first, then let the
 * game draw for a set number of frames or seconds, save its picture and quit, and read sizes,
 * pixels or log positions back. The last three tests are plain facts: they set display variables
 * to null and check exit codes and messages. Every path handed to the game lies under one scratch
 * folder that is made before a test and removed after it.
 */
namespace Morrowcrate.Desktop.Tests;

public class WindowSmokeTests : IDisposable, IClassFixture<WindowScreen>
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the GUID keeps tests that reuse
    /// names such as "profile" or "p" out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mc-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException leaves
        // the folder behind; other exception types still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void Sixty_frames_in_a_window_leave_a_screenshot_that_is_not_one_colour()
    {
        TestDisplay.Require();
        // The "shots" folder is not created here, so the picture can only appear if the game makes
        // the missing folder itself.
        string shot = Path.Combine(_dir, "shots", "smoke.png");
        var r = GameProcess.Run(TimeSpan.FromMinutes(2), null, "--scene", "test", "--frames", "60", "--screenshot", shot, "--profile", Path.Combine(_dir, "profile"));
        // The exit code is checked before the files, so a failed start is reported with its error
        // output and not as a missing picture.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot written");
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // A frame that was only cleared holds one colour; at least 9 are needed to pass.
        Assert.True(png.DistinctColours() > 8, "the screenshot is (nearly) a single colour");
        Assert.True(File.Exists(Path.Combine(_dir, "profile", Program.LogFileName)), "no log file in the data folder");
    }

    [SkippableFact]
    public void The_fixture_scene_shows_sky_above_grass_with_the_gui_on_top()
    {
        TestDisplay.Require();
        string shot = Path.Combine(_dir, "fixture.png");
        var r = GameProcess.Run(TimeSpan.FromMinutes(2), null, "--scene", "test", "--frames", "60", "--screenshot", shot, "--profile", Path.Combine(_dir, "profile"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var png = PngImage.Load(shot);
        // The fixture scene looks down a grass yard under a blue sky: sky on top, grass below.
        var sky = png.Pixel(640, 20);
        // The second condition rules out white and grey: (255, 255, 255) passes B > 200 but fails
        // 255 > 295, while (120, 180, 235) passes both.
        Assert.True(sky.B > 200 && sky.B > sky.R + 40, $"top of the screen should be sky blue, was {sky}");
        var ground = png.Pixel(200, 600);
        Assert.True(ground.G > ground.R + 30 && ground.G > ground.B + 30, $"lower left should be grass green, was {ground}");
        // The FPS label is drawn in the GUI pass over the 3D view: light text pixels inside its dark box.
        int light = 0;
        // Scans 48 by 20 pixels, 960 in all, of which at least 11 must be light; only the red
        // channel is read.
        for (int x = 12; x < 60; x++) for (int y = 12; y < 32; y++) if (png.Pixel(x, y).R > 200) light++;
        Assert.True(light > 10, "the FPS label is missing from the screenshot");
    }

    [SkippableFact]
    public void The_fixture_scenes_lamp_lights_its_patch_of_grass_brighter_than_the_grass_beside_it()
    {
        TestDisplay.Require();
        string shot = Path.Combine(_dir, "lamp.png");
        var r = GameProcess.Run(TimeSpan.FromMinutes(2), null, "--scene", "test", "--frames", "30", "--screenshot", shot, "--profile", Path.Combine(_dir, "profile"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var png = PngImage.Load(shot);
        // The lamp's spot lands left of the middle, a third of the way up from the bottom; the grass
        // on the same row (the same distance from the camera) lies under the sun alone.
        double lit = MeanGreen(png, 205, 245, 386, 400), plain = MeanGreen(png, 420, 460, 386, 400);
        // The test is a ratio, not a fixed brightness: with 100 beside the lamp, its patch must
        // average more than 120.
        Assert.True(lit > plain * 1.2, $"the lamp's patch should be brighter: green {lit:F0} against {plain:F0} beside it");
    }

    /// <summary>
    /// The upper bounds are exclusive, so 205 to 245 by 386 to 400 averages 40 * 14 = 560 pixels.
    /// The rectangle must not be empty: 0.0 / 0 is NaN, and every comparison with NaN is false.
    /// </summary>
    private static double MeanGreen(PngImage png, int x0, int x1, int y0, int y1)
    {
        double sum = 0;
        for (int x = x0; x < x1; x++) for (int y = y0; y < y1; y++) sum += png.Pixel(x, y).G;
        return sum / ((x1 - x0) * (y1 - y0));
    }

    [SkippableTheory]
    // A run that stops on time ends on a frame that may take longer than the one before it
    // (the first frame builds the map's meshes), so the end cannot always be foreseen.
    [InlineData("0.3", "--scene", "test")]
    [InlineData("0.5", "--map", "Arena", "--server-port", "0")]
    [InlineData("2", "--map", "Arena", "--server-port", "0")]
    public void A_run_that_stops_on_time_saves_the_picture_of_its_last_frame(string seconds, params string[] args)
    {
        TestDisplay.Require();
        string shot = Path.Combine(_dir, $"timed-{seconds}.png");
        // The case's own arguments come first and the shared ones follow; the seconds also name
        // the picture and the profile.
        var r = GameProcess.Run(TimeSpan.FromMinutes(2), null, [.. args, "--seconds", seconds, "--screenshot", shot, "--profile", Path.Combine(_dir, "profile-" + seconds)]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}{r.Stderr}");
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
    }

    [SkippableFact]
    public void A_screenshot_series_saves_every_picture_in_order_ending_with_the_last_frame()
    {
        TestDisplay.Require();
        string shot = Path.Combine(_dir, "series", "walk.png");
        var r = GameProcess.Run(TimeSpan.FromMinutes(2), null, "--scene", "test", "--seconds", "1.5", "--screenshot", shot,
            "--shots", "4,0.2", "--profile", Path.Combine(_dir, "profile-series"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}{r.Stderr}");
        string[] names = ["walk-01.png", "walk-02.png", "walk-03.png", "walk-04.png"];
        // GetFiles promises no order, so the names are sorted before comparing. Comparing the
        // whole list also fails on an extra file, such as a walk.png without a number.
        Assert.Equal(names, Directory.GetFiles(Path.Combine(_dir, "series")).Select(Path.GetFileName).Order().ToArray());
        foreach (string name in names)
            Assert.Equal((1280, 720), (PngImage.Load(Path.Combine(_dir, "series", name)) is var png ? (png.Width, png.Height) : default));
        // The log names them in the order they were taken.
        string log = r.Stdout + r.Stderr;
        // IndexOf gives -1 for a missing line, so that is ruled out before the order is compared:
        // [-1, 40, 90, 130] is sorted and would pass the order check alone.
        int[] at = names.Select(n => log.IndexOf("Screenshot saved to " + Path.Combine(_dir, "series", n), StringComparison.Ordinal)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, log));
        Assert.Equal(at.Order(), at);
    }

    [Fact]
    public void Without_a_display_the_game_exits_with_a_clear_message_instead_of_crashing()
    {
        // Both variables are cleared, because on a desktop that has X11 and Wayland the one left
        // over could still open a window.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = GameProcess.Run(TimeSpan.FromSeconds(60), env, "--frames", "5", "--profile", Path.Combine(_dir, "p"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("No display is available", r.Stderr);
        Assert.Contains("--headless", r.Stderr);
    }

    [Fact]
    public void Headless_runs_without_a_display_and_says_it_cannot_take_a_screenshot()
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        string p = Path.Combine(_dir, "p");
        // The plain headless run must succeed first, so that the exit code 1 of the next run can
        // be put down to the screenshot argument.
        Assert.Equal(0, GameProcess.Run(TimeSpan.FromSeconds(60), env, "--headless", "--frames", "5", "--profile", p).ExitCode);
        var shot = GameProcess.Run(TimeSpan.FromSeconds(60), env, "--headless", "--frames", "5", "--screenshot", Path.Combine(_dir, "h.png"), "--profile", p);
        Assert.Equal(1, shot.ExitCode);
        Assert.Contains("cannot save screenshots", shot.Stderr);
        Assert.False(File.Exists(Path.Combine(_dir, "h.png")));
    }

    [Fact]
    public void An_unknown_scene_is_reported_with_the_known_names()
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null };
        var r = GameProcess.Run(TimeSpan.FromSeconds(60), env, "--headless", "--frames", "2", "--scene", "nowhere", "--profile", Path.Combine(_dir, "p"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Unknown scene 'nowhere'", r.Stderr);
        Assert.Contains("test", r.Stderr);
    }
}
