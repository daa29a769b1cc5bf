namespace Morrowcrate.Desktop.Tests;

/// <summary>F12 in a real window on a private virtual screen, pressed as a keyboard presses it.</summary>
public sealed class ScreenshotKeyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mc-f12-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Two presses (one held, one quick tap inside a frame): two pictures in the data folder's
    /// "screenshots" folder, each named in the log, and nothing written into the folder the game was
    /// started from.
    /// </summary>
    [SkippableFact]
    public void F12_saves_into_the_screenshot_folder_only()
    {
        string? missing = WindowDriver.MissingPiece();
        Skip.If(missing is not null, missing + ", so no key can be sent to a private screen");

        string profile = Path.Combine(_dir, "profile"), start = Path.Combine(_dir, "start");
        Directory.CreateDirectory(start);
        using (var game = WindowDriver.StartIn(start, "--seconds", "40", "--server-port", "0", "--profile", profile))
        {
            Assert.True(game.WaitFor("embedded room server on", 60), "the menu never came up: " + game.Output);
            Thread.Sleep(1000);
            game.MoveTo(640, 40);
            // One press held over several frames, one tap released again before the next frame.
            game.Key("F12");
            Thread.Sleep(800);
            game.Tap("F12");
            var until = DateTime.UtcNow.AddSeconds(20);
            while (CountSaved(game.Output) < 2 && DateTime.UtcNow < until) Thread.Sleep(200);
            Assert.True(CountSaved(game.Output) == 2, "two presses, two pictures named in the log:\n" + game.Output);
        }
        Assert.Empty(Directory.GetFileSystemEntries(start));
        var shots = Directory.GetFiles(Path.Combine(profile, "screenshots"));
        Assert.Equal(2, shots.Length);
        Assert.All(shots, f => Assert.StartsWith("morrowcrate-", Path.GetFileName(f)));
    }

    private static int CountSaved(string log)
    {
        int n = 0;
        foreach (var line in log.Split('\n'))
            if (line.Contains("Screenshot saved to", StringComparison.Ordinal)) n++;
        return n;
    }
}
