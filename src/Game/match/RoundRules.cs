using System.Globalization;

namespace Morrowcrate.Game.Match;

/// <summary>What the end of a round means for the local player.</summary>
public enum RoundOutcome
{
    /// <summary>No winner is decided in this mode: no sound, no counter.</summary>
    None,
    Win,
    Lose,
    /// <summary>Equal team scores: the draw sound, no counter.</summary>
    Draw,
}

/// <summary>The round status line to show (null leaves it as it is) and whether the round is over.</summary>
public readonly record struct RoundCheck(string? Status, bool Ends);

/// <summary>
/// The round rules of the match controller as pure functions of the shared state: the status line
/// and end condition of each mode, the local player's outcome and the end message.
/// </summary>
/// <remarks>
/// A leader whose "Kills" (or "CurrentGun") has not arrived yet counts as 0, and a room without
/// any player to lead never ends its round, so a client that is still loading cannot end the round
/// for everyone.
/// </remarks>
public static class RoundRules
{
    public const string DrawText = "TIMEOUT.. Restarting";
    public const string TeamWonSuffix = " Won... Restarting";
    public const string WinnerSuffix = " is Winner... Restarting";
    public const string MissionCompleted = "Mission Completed!!!";

    /// <summary>The state one check reads, as the client sees it at that moment.</summary>
    public readonly record struct State(
        string Mode, bool Offline, string? Leader, int? LeaderKills, int? LeaderGun, int LadderSteps,
        int Team1Score, int Team2Score, int MaxKills, string Team1Name, string Team2Name);

    public static RoundCheck Check(in State s)
    {
        var inv = CultureInfo.InvariantCulture;
        if (GameModes.IsWaves(s.Mode)) return new RoundCheck("", false);
        if (s.Offline)
        {
            if (s.Leader is null) return new RoundCheck("", false);
            int kills = s.LeaderKills ?? 0;
            return kills < s.MaxKills ? new RoundCheck(string.Create(inv, $"{kills}/{s.MaxKills}"), false) : new RoundCheck(null, true);
        }
        if (GameModes.Is(s.Mode, GameModes.DM))
        {
            if (s.Leader is null) return new RoundCheck("", false);
            int kills = s.LeaderKills ?? 0;
            if (kills < s.MaxKills) return new RoundCheck(string.Create(inv, $"Leader: {s.Leader} : {kills}/{s.MaxKills}"), false);
            return new RoundCheck(null, true);
        }
        if (GameModes.Is(s.Mode, GameModes.GunGame))
        {
            if (s.Leader is null) return new RoundCheck("", false);
            if (s.LeaderGun is not { } gun || gun < s.LadderSteps)
            {
                int step = s.LeaderGun is { } g ? g + 1 : 1;
                return new RoundCheck(string.Create(inv, $"Leader: {s.Leader} : {step}/{s.LadderSteps}"), false);
            }
            return new RoundCheck(null, true);
        }
        if (GameModes.IsTeamMode(s.Mode) && s.Team1Score < s.MaxKills && s.Team2Score < s.MaxKills)
        {
            bool first = s.Team1Score >= s.Team2Score;
            string name = first ? s.Team1Name : s.Team2Name;
            int score = first ? s.Team1Score : s.Team2Score;
            return new RoundCheck(string.Create(inv, $"Leading Team : {name} : {score}/{s.MaxKills}"), false);
        }
        return new RoundCheck(null, true);
    }

    /// <summary>
    /// The local player's result by the room's mode: team modes by the team scores, free-for-all by
    /// the leader. A player on no side (a spectator, or one whose team has not arrived) took no part
    /// and gets no result.
    /// </summary>
    public static RoundOutcome Outcome(string roomMode, int team1Score, int team2Score, string localTeam,
        string team1Name, string team2Name, string localNickname, string? leadingPlayer)
    {
        if (string.IsNullOrEmpty(localTeam) || string.Equals(localTeam, TeamNames.Spectators, StringComparison.Ordinal)) return RoundOutcome.None;
        if (GameModes.IsTeamMode(roomMode))
        {
            if (team1Score == team2Score) return RoundOutcome.Draw;
            string winner = team1Score > team2Score ? team1Name : team2Name;
            return string.Equals(localTeam, winner, StringComparison.Ordinal) ? RoundOutcome.Win : RoundOutcome.Lose;
        }
        if (GameModes.IsFreeForAll(roomMode))
            return leadingPlayer is not null && string.Equals(localNickname, leadingPlayer, StringComparison.Ordinal) ? RoundOutcome.Win : RoundOutcome.Lose;
        return RoundOutcome.None;
    }

    /// <summary>The end message by the room's mode; other modes keep <paramref name="previous"/>.</summary>
    public static string FinalText(string roomMode, int team1Score, int team2Score, string team1Name, string team2Name, string? leadingPlayer, string previous)
    {
        if (GameModes.IsTeamMode(roomMode))
        {
            if (team1Score == team2Score) return DrawText;
            return (team1Score > team2Score ? team1Name : team2Name) + TeamWonSuffix;
        }
        if (GameModes.IsFreeForAll(roomMode)) return (leadingPlayer ?? "") + WinnerSuffix;
        return previous;
    }
}
