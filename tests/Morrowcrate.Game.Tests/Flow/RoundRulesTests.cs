/*
 * Checks RoundRules on plain values, without starting a match. Each table row becomes one theory
 * case: a State goes through Check, which gives the status line and says whether the round ends,
 * while scores and names go through Outcome and FinalText, which give the local player's result
 * and the closing message. S supplies defaults, so a row names only the fields its case turns on.
 */
using Morrowcrate.Game.Match;

namespace Morrowcrate.Game.Tests.Flow;

public sealed class RoundRulesTests
{
    /// <summary>
    /// With no optional arguments this is Ann leading on 0 kills, a limit of 10 and a ladder of 5.
    /// The side names stay SWAT and Mercenary for every mode, which is why the ZOMBIES row expects
    /// "Mercenary : 9/10".
    /// </summary>
    private static RoundRules.State S(string mode, bool offline = false, string? leader = "Ann [1]", int? kills = 0, int? gun = null,
        int ladder = 5, int t1 = 0, int t2 = 0, int max = 10) =>
        new(mode, offline, leader, kills, gun, ladder, t1, t2, max, TeamNames.SWAT, TeamNames.Mercenary);

    /// <summary>
    /// A null status goes with a round that ends, and an empty one with a round that goes on with
    /// nothing to show. Missing kills count as 0. GunGame shows the step plus one: gun 4 of 5 reads
    /// 5/5 and still plays, and gun 5 ends the round.
    /// </summary>
    public static TheoryData<string, RoundRules.State, string?, bool> Situations => new()
    {
        { "DM under the limit", S("DM", kills: 3), "Leader: Ann [1] : 3/10", false },
        { "DM at the limit", S("DM", kills: 10), null, true },
        { "DM leader still loading (no Kills)", S("DM", kills: null), "Leader: Ann [1] : 0/10", false },
        { "DM with nobody to lead", S("DM", leader: null, kills: null), "", false },
        { "offline under the limit", S("DM", offline: true, kills: 3), "3/10", false },
        { "offline at the limit", S("DM", offline: true, kills: 10), null, true },
        { "offline, Kills not arrived", S("DM", offline: true, kills: null), "0/10", false },
        { "GunGame last gun held", S("GunGame", gun: 4), "Leader: Ann [1] : 5/5", false },
        { "GunGame ladder finished", S("GunGame", gun: 5), null, true },
        { "GunGame no step yet", S("GunGame", gun: null), "Leader: Ann [1] : 1/5", false },
        { "TDM first team leads", S("TDM", t1: 4, t2: 2), "Leading Team : SWAT : 4/10", false },
        { "TDM tie shows the first team", S("TDM", t1: 3, t2: 3), "Leading Team : SWAT : 3/10", false },
        { "TDM second team leads", S("TDM", t1: 1, t2: 7), "Leading Team : Mercenary : 7/10", false },
        { "TDM second team at the limit", S("TDM", t1: 2, t2: 10), null, true },
        { "TDM both at the limit", S("TDM", t1: 10, t2: 10), null, true },
        { "ZOMBIES under the limit", S("ZOMBIES", t1: 0, t2: 9), "Leading Team : Mercenary : 9/10", false },
        { "Wave Survival never ends", S("Wave Survival", kills: 99), "", false },
        { "unknown mode ends at once", S("Capture"), null, true },
    };

    [Theory]
    [MemberData(nameof(Situations))]
    public void Status_line_and_end_by_mode(string what, RoundRules.State state, string? status, bool ends)
    {
        var check = RoundRules.Check(state);
        // Comparing both values as one pair makes a failure report status and end flag together,
        // under the name of the case.
        Assert.True((status, ends) == (check.Status, check.Ends), $"{what}: got '{check.Status}' {check.Ends}");
    }

    /// <summary>
    /// Team modes compare the scores, and the other known modes compare the local nickname with the
    /// leader. A local team that is neither side gives None, yet the text still names the winner.
    /// </summary>
    public static TheoryData<string, int, int, string, string, string?, RoundOutcome, string> Endings => new()
    {
        // mode, t1, t2, local team, local nickname, leader, outcome, final text
        { "TDM", 10, 10, "SWAT", "Ann [1]", null, RoundOutcome.Draw, "TIMEOUT.. Restarting" },
        { "TDM", 10, 4, "SWAT", "Ann [1]", null, RoundOutcome.Win, "SWAT Won... Restarting" },
        { "TDM", 10, 4, "Mercenary", "Ann [1]", null, RoundOutcome.Lose, "SWAT Won... Restarting" },
        { "ZOMBIES", 3, 10, "Zombie", "Ann [1]", null, RoundOutcome.Win, "Zombie Won... Restarting" },
        { "DM", 0, 0, "SWAT", "Ann [1]", "Ann [1]", RoundOutcome.Win, "Ann [1] is Winner... Restarting" },
        { "DM", 0, 0, "SWAT", "Bob [2]", "Ann [1]", RoundOutcome.Lose, "Ann [1] is Winner... Restarting" },
        { "GunGame", 0, 0, "SWAT", "Bob [2]", "Bob [2]", RoundOutcome.Win, "Bob [2] is Winner... Restarting" },
        { "Capture", 0, 0, "SWAT", "Bob [2]", "Bob [2]", RoundOutcome.None, "......" },
        // A player on no side gets no result, whatever the scores.
        { "TDM", 10, 4, "Spectators", "Ann [1]", null, RoundOutcome.None, "SWAT Won... Restarting" },
        { "TDM", 10, 10, "Spectators", "Ann [1]", null, RoundOutcome.None, "TIMEOUT.. Restarting" },
        { "DM", 0, 0, "Spectators", "Bob [2]", "Ann [1]", RoundOutcome.None, "Ann [1] is Winner... Restarting" },
        { "GunGame", 0, 0, "", "Bob [2]", "Ann [1]", RoundOutcome.None, "Ann [1] is Winner... Restarting" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Outcome_and_end_message_by_mode(string mode, int t1, int t2, string team, string me, string? leader, RoundOutcome outcome, string text)
    {
        // The ZOMBIES row plays as "Zombie", so the second side must carry that name or the local
        // player would belong to neither.
        string team2 = mode == "ZOMBIES" ? TeamNames.Zombie : TeamNames.Mercenary;
        Assert.Equal(outcome, RoundRules.Outcome(mode, t1, t2, team, TeamNames.SWAT, team2, me, leader));
        // The dots are the text handed in, and the "Capture" row expects them back unchanged.
        Assert.Equal(text, RoundRules.FinalText(mode, t1, t2, TeamNames.SWAT, team2, leader, "......"));
    }
}
