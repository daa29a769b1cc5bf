namespace Morrowcrate.Desktop.Tests;

/// <summary>
/// Clicks in a real window on a private virtual screen, sent through the X test extension as a
/// mouse sends them (<see cref="WindowDriver"/>): press and release at once, so they reach the
/// window between two frames, as a quick click on a busy machine does.
/// </summary>
public sealed class WindowClickTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mc-click-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The region chooser's Quit button, the last of its column (504, 590, 272 x 44 on the 1280 x 720 canvas): the game quits.</summary>
    [SkippableFact]
    public void A_click_pressed_and_released_inside_one_frame_presses_the_menu_button()
    {
        string? missing = WindowDriver.MissingPiece();
        Skip.If(missing is not null, missing + ", so no click can be sent to a private screen");

        using var game = WindowDriver.Start("--seconds", "600", "--server-port", "0", "--profile", _dir, "--log-level", "debug");
        // The menu is up once its first frame is drawn; the limits only bound a hang, a loaded machine gets there later.
        Assert.True(game.WaitFor("embedded room server on", 180) && game.WaitFor("First frame presented.", 180), "no menu was drawn:\n" + game.Output);
        game.Click(640, 612);
        Assert.True(game.Game.WaitForExit(180_000), "the click was lost: the game is still running\n" + game.Output);
        game.Game.WaitForExit();
        Assert.True(game.Game.ExitCode == 0, game.Output);
        Assert.Contains("on a quit request", game.Output);
    }

    /// <summary>
    /// The team panel's first join button (140, 436, 240 x 42) sits where the chat's lines are shown
    /// during play: with a chat line on the screen and the panel opened again, a click on it joins
    /// the first team, as the key 1 does.
    /// </summary>
    [SkippableFact]
    public void The_first_team_join_button_takes_a_click_with_chat_lines_shown()
    {
        string? missing = WindowDriver.MissingPiece();
        Skip.If(missing is not null, missing + ", so no click can be sent to a private screen");

        using var game = WindowDriver.Start("--map", "Arena", "--mode", "TDM", "--bots", "0", "--name", "Clicker",
            "--seconds", "120", "--server-port", "0", "--profile", _dir);
        Assert.True(game.WaitFor("Joined room", 60), "the match did not start:\n" + game.Output);
        Thread.Sleep(2000);
        game.MoveTo(640, 300);
        // A line said in the chat (Return opens it over the panel, Return sends it and closes both) ...
        game.Key("Return");
        Thread.Sleep(500);
        game.Type("hello");
        game.Key("Return");
        Thread.Sleep(1500);
        // ... then the panel opened again and its first team's button clicked.
        game.Key("Escape");
        Thread.Sleep(1000);
        game.Click(260, 457);
        Assert.True(game.WaitFor("for SWAT at", 20), "the click on the join button was lost: no character for SWAT\n" + game.Output);
    }
}
