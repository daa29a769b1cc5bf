namespace Morrowcrate.Game.Match;

/// <summary>One player's line of a finished round, as this client saw it.</summary>
public sealed record RoundPlayerLine(string Name, string Team, int Kills, int Deaths);

/// <summary>
/// A finished round as this client saw it once the end had settled: the end message, the local
/// player's outcome, the team scores and every player's kills and deaths.
/// </summary>
/// <remarks>
/// <see cref="OwnKills"/> and <see cref="OwnDeaths"/> are the local player's own counters read just
/// before the restart clears them, so they include anything that landed after the result was taken
/// (a grenade still in flight at the end, say); -1 until the restart.
/// </remarks>
public sealed record RoundResult(int Round, string Mode, string FinalText, RoundOutcome Outcome, int Team1Score, int Team2Score, IReadOnlyList<RoundPlayerLine> Players)
{
    public int OwnKills { get; init; } = -1;
    public int OwnDeaths { get; init; } = -1;
}
