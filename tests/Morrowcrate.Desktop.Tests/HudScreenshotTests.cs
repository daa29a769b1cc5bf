namespace Morrowcrate.Desktop.Tests;

/// <summary>
/// The match HUD in a real window: the team panel at the start and the playing HUD after joining;
/// and the main menu over its turning map. With MORROWCRATE_SCREENS=1 the pictures are also saved
/// to docs/screens/ for the README.
/// </summary>
public sealed class HudScreenshotTests : IDisposable, IClassFixture<WindowScreen>
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mc-hud-" + Guid.NewGuid().ToString("N"));

    public HudScreenshotTests() => Directory.CreateDirectory(_dir);

    private static int LightPixels(PngImage png, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int x = x0; x < x1; x++) for (int y = y0; y < y1; y++) { var p = png.Pixel(x, y); if (p.R > 200 && p.G > 200 && p.B > 200) n++; }
        return n;
    }

    private PngImage Shot(string name, params string[] args)
    {
        string file = Path.Combine(_dir, name);
        var all = new List<string>(args) { "--screenshot", file, "--profile", Path.Combine(_dir, name + ".profile"), "--server-port", "0" };
        var r = GameProcess.Run(TimeSpan.FromMinutes(2), null, all.ToArray());
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.True(File.Exists(file), "no screenshot written");
        if (Environment.GetEnvironmentVariable("MORROWCRATE_SCREENS") == "1" && RepositoryRoot() is { } root)
        {
            string target = Path.Combine(root, "docs", "screens");
            Directory.CreateDirectory(target);
            File.Copy(file, Path.Combine(target, name), overwrite: true);
        }
        return PngImage.Load(file);
    }

    private static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Morrowcrate.slnx"))) return d.FullName;
        return null;
    }

    [SkippableFact]
    public void A_team_match_shows_the_panel_first_and_then_the_playing_hud()
    {
        TestDisplay.Require();

        var panel = Shot("hud-panel-1280x720.png", "--map", "Arena", "--mode", "TDM", "--frames", "90");
        // Team headings, the join buttons and the options row of the open panel.
        Assert.True(LightPixels(panel, 140, 436, 380, 478) > 40, "the first join button's caption is missing");
        Assert.True(LightPixels(panel, 140, 606, 410, 646) > 40, "the Resume and Leave buttons are missing");
        Assert.True(LightPixels(panel, 400, 8, 880, 34) > 40, "the round status line is missing");

        var play = Shot("hud-play-1280x720.png", "--map", "Arena", "--mode", "TDM", "--team", "1", "--bots", "0", "--frames", "300");
        Assert.True(LightPixels(play, 76, 604, 216, 648) > 40, "the health number is missing");
        Assert.True(LightPixels(play, 1030, 658, 1254, 700) > 40, "the ammunition count is missing");
        Assert.True(LightPixels(play, 880, 44, 1264, 92) > 40, "the feed lines are missing");
        // The panel is closed once a side was chosen: the join button's place shows the map.
        Assert.True(LightPixels(play, 140, 436, 380, 478) < LightPixels(panel, 140, 436, 380, 478));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
    [SkippableFact]
    public void The_front_door_stands_on_one_axis_over_a_map()
    {
        TestDisplay.Require();
        var menu = Shot("menu-1280x720.png", "--frames", "90");
        // The title in its warm light colour, centred on the middle of the window.
        int Warm(int x0, int x1) { int n = 0; for (int x = x0; x < x1; x++) for (int y = 40; y < 92; y++) { var p = menu.Pixel(x, y); if (p.R > 220 && p.G > 200 && p.B > 150 && p.R > p.B + 20) n++; } return n; }
        int left = Warm(400, 640), right = Warm(640, 880);
        Assert.True(left > 150 && right > 150, $"the title is missing ({left} and {right} title pixels either side of the centre)");
        Assert.True(Math.Abs(left - right) < (left + right) / 3, $"the title is not centred: {left} against {right}");
        // The lead button (quick play) in the accent orange, on the same axis.
        var lead = menu.Pixel(560, 238);
        Assert.True(lead.R > 150 && lead.G is > 70 and < 170 && lead.B < 90, $"the quick play button is not in the lead colour: {lead}");
        // Behind the menu a map, not a flat backdrop: many colours in the lower left corner.
        var corner = new HashSet<int>();
        for (int x = 20; x < 480; x += 3) for (int y = 460; y < 700; y += 3) { var p = menu.Pixel(x, y); corner.Add(p.R << 16 | p.G << 8 | p.B); }
        Assert.True(corner.Count > 40, $"only {corner.Count} colours behind the menu: no map drawn");
    }
}
