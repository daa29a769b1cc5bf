using Morrowcrate.Game.Autoplay;
using Morrowcrate.Game.Content.Weapons;

namespace Morrowcrate.EndToEnd.Tests;

/// <summary>The gun game as a player starts it from the command line: one pilot against bots plays the whole ladder.</summary>
public sealed class GunGameRoundTests : IDisposable
{
    private readonly GameProcesses _processes = new("mc-gungame-");

    [Fact]
    public void A_gun_game_round_against_bots_is_won_only_after_the_whole_ladder()
    {
        string report = Path.Combine(_processes.Folder, "report.json");
        var (game, output) = _processes.Start("Morrowcrate.dll",
            "--headless", "--mode", "GunGame", "--map", "Arena", "--bots", "3", "--autoplay", "--rounds", "1",
            "--seconds", "300", "--server-port", "0", "--profile", Path.Combine(_processes.Folder, "profile"), "--report", report);
        Assert.True(game.WaitForExit(330_000), $"the game did not stop:\n{GameProcesses.Text(output)}");
        game.WaitForExit();
        string log = GameProcesses.Text(output);
        Assert.True(game.ExitCode == 0, log);
        Assert.DoesNotContain(" ERR ", log);

        var r = AutoplayReport.FromJson(File.ReadAllText(report))!;
        var round = Assert.Single(r.Rounds);
        Assert.Equal("GunGame", round.Mode);
        Assert.Equal(r.Player + " is Winner... Restarting", round.FinalText);
        Assert.Equal("Win", round.Outcome);
        // Every kill is one step and a death one step back, so the winner needed a kill per ladder weapon.
        var me = round.Players.Single(p => p.IsLocal);
        Assert.True(me.Kills >= WeaponSet.GunGameLadder.Count, $"won with {me.Kills} kills on a ladder of {WeaponSet.GunGameLadder.Count}:\n{log}");
    }

    public void Dispose() => _processes.Dispose();
}
