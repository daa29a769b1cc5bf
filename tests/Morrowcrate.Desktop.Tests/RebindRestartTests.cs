using Morrowcrate.Game.Character;
using Morrowcrate.Game.Match;

namespace Morrowcrate.Desktop.Tests;

/// <summary>
/// A key rebound on the controls screen works after a restart, in real windows on private
/// 1280 x 720 virtual screens: the first run opens Options, then Controls, chooses Jump's first
/// slot and presses J (pointer and keys through the X test extension), and quits; the second run
/// plays an offline match on the same profile, where J jumps and Space no longer does.
/// </summary>
public sealed class RebindRestartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mc-rebind-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void A_key_rebound_on_the_controls_screen_works_after_a_restart()
    {
        string? missing = WindowDriver.MissingPiece();
        Skip.If(missing is not null, missing + ", so no keys can be sent to a private screen");

        // ---- first run: the menu, Options, Controls, Jump's first slot, J, back out and quit ----
        // Each step waits for the line the game logs when it is done, and clicks again when that does
        // not come: a busy machine can still be bringing the menu up when the first click arrives.
        using (var menu = WindowDriver.Start("--seconds", "240", "--server-port", "0", "--log-level", "debug", "--profile", _dir))
        {
            Assert.True(menu.WaitFor("embedded room server on", 90), "the menu never came up: " + menu.Output);
            Thread.Sleep(2000);
            // Options, in the region chooser's column (rows of 48 from 226: quick play, offline, levels, demos, options)
            menu.Step(() => menu.Click(640, 439), "Options: the options panel opens.");
            menu.Step(() => menu.Click(420, 622), "Controls: the controls screen opens.");   // bottom left of the options panel
            int jumpRow = ControlActions.All.Where(a => a.Group == ControlGroup.Movement).Select(a => a.Name).ToList().IndexOf(ControlActions.Jump);
            menu.Step(() => menu.Click((int)(ControlsPanelLayout.SlotLeft(0) + ControlsPanelLayout.SlotWidth / 2), (int)(ControlsPanelLayout.RowTop(jumpRow) + ControlsPanelLayout.RowHeight / 2)),
                "Controls: waiting for the new input of \"Jump\", slot 1.");
            menu.Step(() => menu.Key("j"), "Controls: \"Jump\" is now bound to J, Pad bottom.");
            menu.Step(() => menu.Click((int)(ControlsPanelLayout.Left + ControlsPanelLayout.Width - 85), (int)ControlsPanelLayout.ButtonsY + 17), "Controls: the controls screen closes.");   // Back
            menu.Step(() => menu.Click(890, 622), "Options: the options panel closes.");   // Close
            for (int attempt = 0; attempt < 4 && !menu.Game.HasExited; attempt++)
            {
                menu.Click(640, 631);   // Quit, the last row
                menu.Game.WaitForExit(15_000);
            }
            Assert.True(menu.Game.WaitForExit(30_000), "the game did not quit: " + menu.Output);
            menu.Game.WaitForExit();
            Assert.True(menu.Game.ExitCode == 0, menu.Output);
            Assert.Contains("on a quit request", menu.Output);
        }

        // ---- second run: a match on the same profile; Space first, then J ------------------------
        using var match = WindowDriver.Start("--seconds", "180", "--offline", "--map", "Arena", "--bots", "0", "--team", "1", "--log-level", "debug", "--profile", _dir);
        Assert.True(match.WaitFor(" spawned as ", 90), "the player never spawned: " + match.Output);
        Assert.Contains("Controls: \"Jump\" is bound to J, Pad bottom.", match.Output);
        Thread.Sleep(1500);
        match.Key("space");
        Thread.Sleep(1500);
        match.Step(() => match.Key("j"), "Input: \"Jump\" pressed (J).");
        Assert.DoesNotContain("Input: \"Jump\" pressed (Space)", match.Output);
    }
}
