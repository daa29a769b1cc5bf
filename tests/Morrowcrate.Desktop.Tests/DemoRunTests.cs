namespace Morrowcrate.Desktop.Tests;

/// <summary>
/// Demos with the real executable: a headless match recorded with --record, then played with --play
/// in a window (the picture shows the bar over the match), and a demo of another version refused.
/// </summary>
public sealed class DemoRunTests : IDisposable, IClassFixture<WindowScreen>
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mc-demo-" + Guid.NewGuid().ToString("N"));

    public DemoRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void A_match_recorded_with_record_plays_with_play_in_the_window()
    {
        TestDisplay.Require();
        string demo = Path.Combine(_dir, "match.mcdemo");
        // Recorded until the player and both bots are in and the demo (written a block at a time) holds
        // some of the match, however long a loaded machine takes; then stopped by signal.
        using var recording = RunningGame.Start("--headless", "--map", "Arena", "--mode", "DM", "--bots", "2", "--team", "1",
            "--record", demo, "--seconds", "600", "--profile", Path.Combine(_dir, "rec"), "--server-port", "0", "--log-level", "debug");
        recording.WaitFor(o => o.Contains(" spawned as ", StringComparison.Ordinal) && o.Split('\n').Count(l => l.Contains("DBG Bot ") && l.Contains(" spawned at ")) >= 2,
            "the player and two bots spawned");
        recording.WaitFor(_ => File.Exists(demo) && new FileInfo(demo).Length > 1000, "the demo past its first kilobyte");
        var rec = recording.Stop();
        Assert.True(rec.ExitCode == 0, rec.Stdout + rec.Stderr);
        Assert.Contains("Demo written", rec.Stdout + rec.Stderr);
        Assert.True(new FileInfo(demo).Length > 1000);

        string shot = Path.Combine(_dir, "play.png");
        var play = GameProcess.Run(TimeSpan.FromMinutes(2), null, "--play", demo, "--frames", "200", "--screenshot", shot, "--profile", Path.Combine(_dir, "play"), "--server-port", "0");
        string log = play.Stdout + play.Stderr;
        Assert.True(play.ExitCode == 0, log);
        Assert.Contains("Playing the demo", log);
        Assert.Contains("as a spectator", log);
        Assert.DoesNotContain("ERR", log);
        var png = PngImage.Load(shot);
        // The bar along the bottom: dark, with the light text of the time and the buttons.
        int dark = 0, light = 0;
        for (int x = 0; x < png.Width; x += 4)
            for (int y = png.Height - 80; y < png.Height; y += 2)
            {
                var p = png.Pixel(x, y);
                if (p.R < 60 && p.G < 70 && p.B < 80) dark++;
                if (p.R > 200 && p.G > 200 && p.B > 200) light++;
            }
        Assert.True(dark > 2000, $"no playback bar: {dark} dark pixels");
        Assert.True(light > 30, $"no text on the bar: {light} light pixels");
    }

    [Fact]
    public void A_demo_of_another_version_is_refused_with_the_version_that_made_it()
    {
        string old = Path.Combine(_dir, "old.mcdemo");
        File.WriteAllBytes(old, [.. "MCDEMO\r\n"u8, 1, 0, 3, 0, .. "1.9"u8, 3, 0]);
        var r = GameProcess.Run(TimeSpan.FromMinutes(1), null, "--headless", "--play", old, "--frames", "100", "--profile", Path.Combine(_dir, "p"), "--server-port", "0");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("This demo was recorded by Morrowcrate 1.9 (protocol 3)", r.Stdout + r.Stderr);
    }
}
