/*
 * Plays one team round and one free-for-all round at the same time, with four autoplayed clients
 * in each room of a shared server, and compares what they leave behind. StartRoom launches the
 * clients of a room and records where each keeps its profile and report. The test waits until
 * every process has exited cleanly, and only then does CheckRoom read the files, since reports and
 * counters are final at that point. CheckRoom compares the clients' reports with each other, then
 * with the rules of the mode, and last with the stored profiles.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Morrowcrate.Game.Autoplay;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.EndToEnd.Tests;

/// <summary>
/// Four autoplayed game processes per room on one dedicated room server play a team round and a
/// free-for-all round to a small kill limit; every client's report, and every profile, must tell
/// the same story.
/// </summary>
public sealed class MatchFlowTests : IDisposable
{
    /// <summary>
    /// Given to every client as --kills, and the score the checks expect a winner to stop at.
    /// </summary>
    private const int KillLimit = 3;
    /// <summary>
    /// Clients per room; with two rooms, eight game processes run beside the server.
    /// </summary>
    private const int Pilots = 4;
    private readonly GameProcesses _processes = new("mc-flow-");


    /// <summary>
    /// Name carries the suffix that logs and reports use, such as "TDM0 [0]", while the --name
    /// argument and the file names use the bare "TDM0".
    /// </summary>
    private sealed record Pilot(string Name, string Profile, string Report, Process Process, StringBuilder Output);

    /// <summary>Starts four pilots in <paramref name="room"/>: the first creates it, the others join once it plays.</summary>
    private List<Pilot> StartRoom(string server, string room, string mode)
    {
        var pilots = new List<Pilot>();
        for (int i = 0; i < Pilots; i++)
        {
            string name = $"{mode}{i}";
            string profile = Path.Combine(_processes.Folder, name);
            string report = Path.Combine(_processes.Folder, name + ".json");
            var args = new List<string>
            {
                "--headless", "--seconds", "200", "--autoplay", "--rounds", "1", "--server", server, "--room", room,
                "--map", "Arena", "--mode", mode, "--kills", KillLimit.ToString(), "--bots", "0",
                "--name", name, "--profile", profile, "--report", report,
            };
            var (p, output) = _processes.Start("Morrowcrate.dll", args.ToArray());
            pilots.Add(new Pilot(name + " [0]", profile, report, p, output));
            // Only the first pilot is waited for, because the room must exist before the others
            // ask for it. The 60 seconds are raised to Patience by WaitFor.
            if (i == 0) GameProcesses.WaitFor(output, $"'{name} [0]' spawned as", TimeSpan.FromSeconds(60));
        }
        return pilots;
    }

    /// <summary>
    /// Opens the store afresh on each call. It is meant for a profile whose game has exited, as the
    /// values are otherwise still changing.
    /// </summary>
    private static int ProfileInt(string folder, string key)
    {
        using var store = PreferenceStore.OpenFolder(folder);
        return store.GetInt(m_PrefsHandler.StoredKey(key));
    }

    [Fact]
    public void Four_pilots_play_a_team_round_and_a_deathmatch_round_and_every_client_and_profile_agree()
    {
        int port = GameProcesses.FreeUdpPort();
        var (_, serverOut) = _processes.Start("morrowcrate-server.dll", "--port", port.ToString(), "--bind", "127.0.0.1", "--loops", "1");
        GameProcesses.WaitFor(serverOut, port.ToString(), TimeSpan.FromSeconds(30));
        string server = $"127.0.0.1:{port}";

        var tdm = StartRoom(server, "flow-tdm", "TDM");
        var dm = StartRoom(server, "flow-dm", "DM");
        foreach (var p in tdm.Concat(dm))
        {
            // The games stop by themselves after 200 seconds at the latest, which leaves 40 for
            // starting up and shutting down.
            Assert.True(p.Process.WaitForExit(240_000), $"{p.Name} did not stop:\n{GameProcesses.Text(p.Output)}");
            // Waits for the end of the redirected output as well; without it the search for errors
            // could miss the last lines.
            p.Process.WaitForExit();
            Assert.True(p.Process.ExitCode == 0, GameProcesses.Text(p.Output));
            Assert.DoesNotContain(" ERR ", GameProcesses.Text(p.Output));
        }

        CheckRoom(tdm, "TDM");
        CheckRoom(dm, "DM");
    }

    private static void CheckRoom(List<Pilot> pilots, string mode)
    {
        // The reports keep the order of the pilots, which the Zip further down relies on.
        var reports = pilots.Select(p => AutoplayReport.FromJson(File.ReadAllText(p.Report))!).ToList();
        Assert.All(reports, r => Assert.Equal(mode, r.Mode));
        Assert.All(reports, r => Assert.Equal(0, r.Errors));
        // Every client ended the round and restarted.
        Assert.All(reports, r => Assert.True(r.RoundsRestarted >= 1 && r.Rounds.Count >= 1, $"{r.Player}: {r.Rounds.Count} rounds, {r.RoundsRestarted} restarts"));

        // Every client saw the first round the same way: message, scores, every player's kills and deaths.
        var first = reports.Select(r => r.Rounds[0]).ToList();
        // Puts a round into one string, such as "SWAT Won... Restarting|3:1|" followed by "TDM0
        // [0]/SWAT/2/0" and the other players, so that a mismatch shows both versions. The order
        // of the players counts too.
        static string Key(AutoplayRound x) =>
            $"{x.FinalText}|{x.Team1Score}:{x.Team2Score}|" + string.Join(";", x.Players.Select(p => $"{p.Name}/{p.Team}/{p.Kills}/{p.Deaths}"));
        Assert.All(first, x => Assert.Equal(Key(first[0]), Key(x)));
        var round = first[0];
        Assert.Equal(Pilots, round.Players.Count);
        Assert.Equal(pilots.Select(p => p.Name).OrderBy(n => n), round.Players.Select(p => p.Name).OrderBy(n => n));
        // A kill needs a victim, but a death may come without a kill, so 3 kills and 4 deaths are
        // fine and the reverse is not.
        Assert.True(round.Players.Sum(p => p.Kills) <= round.Players.Sum(p => p.Deaths), "more kills than deaths");

        if (mode == "TDM")
        {
            // Team scores are the kills of the team's players; the winner reached the limit.
            Assert.Equal(round.Players.Where(p => p.Team == "SWAT").Sum(p => p.Kills), round.Team1Score);
            Assert.Equal(round.Players.Where(p => p.Team == "Mercenary").Sum(p => p.Kills), round.Team2Score);
            Assert.Matches("^(SWAT|Mercenary) Won... Restarting$|^TIMEOUT.. Restarting$", round.FinalText);
            // The recorded result is the deciding score: nothing counts once a team has reached the limit.
            if (round.FinalText.StartsWith("SWAT", StringComparison.Ordinal)) Assert.Equal(KillLimit, round.Team1Score);
            if (round.FinalText.StartsWith("Mercenary", StringComparison.Ordinal)) Assert.Equal(KillLimit, round.Team2Score);
            // 3:2 passes and 3:3 fails: both teams can't have reached the limit.
            Assert.True(Math.Min(round.Team1Score, round.Team2Score) < KillLimit, $"{round.Team1Score}:{round.Team2Score}");
            foreach (var r in reports)
            {
                var me = r.Rounds[0].Players.Single(p => p.Name == r.Player);
                // "SWAT Won... Restarting" begins with "SWAT ", so it is a win for a SWAT player
                // and a loss for a Mercenary; a text starting with TIMEOUT is a draw for everyone.
                string expected = round.FinalText.StartsWith(me.Team + " ", StringComparison.Ordinal) ? "Win" : round.FinalText.StartsWith("TIMEOUT", StringComparison.Ordinal) ? "Draw" : "Lose";
                Assert.Equal(expected, r.Rounds[0].Outcome);
            }
        }
        else
        {
            // Unlike the team round, this one has to end with a winner; a timeout text fails here.
            Assert.EndsWith(" is Winner... Restarting", round.FinalText);
            // Cuts the fixed ending off, so "DM2 [0] is Winner... Restarting" leaves "DM2 [0]",
            // the form in which the players are listed.
            string winner = round.FinalText[..^" is Winner... Restarting".Length];
            var best = round.Players.Single(p => p.Name == winner);
            Assert.True(best.Kills == KillLimit, $"{winner} won with {best.Kills} kills; the round ends at {KillLimit}");
            Assert.All(round.Players, p => Assert.True(p.Name == winner || p.Kills < KillLimit, $"{p.Name} has {p.Kills} kills"));
            Assert.All(reports, r => Assert.Equal(r.Player == winner ? "Win" : "Lose", r.Rounds[0].Outcome));
        }

        // Each profile holds the money and counters of that player's own kills, deaths and results.
        foreach (var (pilot, report) in pilots.Zip(reports))
        {
            // Per round: the own counters just before the restart (they include a late grenade's kill); then the running round.
            Assert.All(report.Rounds, x => Assert.True(x.OwnKills >= x.Players.Single(p => p.Name == report.Player).Kills));
            // The profile counts over the whole run, so the finished rounds and the one running at
            // the end are added: 3 own kills in the first round and 1 after the restart must be
            // stored as 4.
            int kills = report.Rounds.Sum(x => x.OwnKills) + report.Players.Single(p => p.IsLocal).Kills;
            Assert.True(kills == ProfileInt(pilot.Profile, "Kills"), $"{pilot.Name}: {kills} kills reported, profile {ProfileInt(pilot.Profile, "Kills")}\n{GameProcesses.Text(pilot.Output)}");
            // The profile folder is new, so its money must come from kills alone, with nothing
            // added for the result.
            Assert.Equal(kills * PlayerConfigSettings.DefaultValuePerKill, ProfileInt(pilot.Profile, "Currency"));
            // Only wins and losses are compared with the profile; a draw must appear in neither
            // counter.
            Assert.Equal(report.Rounds.Count(x => x.Outcome == "Win"), ProfileInt(pilot.Profile, "Win"));
            Assert.Equal(report.Rounds.Count(x => x.Outcome == "Lose"), ProfileInt(pilot.Profile, "Lose"));
            // Deaths are summed like the kills, over the finished rounds and the running one.
            int deaths = report.Rounds.Sum(x => x.OwnDeaths) + report.Players.Single(p => p.IsLocal).Deaths;
            Assert.True(deaths == ProfileInt(pilot.Profile, "Deaths"), $"{pilot.Name}: {deaths} deaths reported, profile {ProfileInt(pilot.Profile, "Deaths")}\n{GameProcesses.Text(pilot.Output)}");
        }
    }

    public void Dispose() => _processes.Dispose();
}
