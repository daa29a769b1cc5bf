namespace Morrowcrate.Game.Match;

/// <summary>
/// The parts of the in-match HUD the match controller drives: scoreboard rows, team scores, the
/// leader line, the round status, the end message and the money. The HUD component implements
/// it; without one in the scene the controller skips these calls.
/// </summary>
public interface IMatchHud
{
    /// <summary>Announces the local player's scoreboard row to every client (buffered).</summary>
    void Switch(int TeamID, string name, int ping, int kills, int deaths);

    /// <summary>Updates the row of that name, or creates it in the given list.</summary>
    void CreateNewItemInTeamsList(int TeamID, string name, int ping, int kills, int deaths);

    void SetTeamScore(int team1Score, int team2Score);
    void SetLeadingPlayer(string playerName);

    /// <summary>The round status line ("" for none).</summary>
    void SetRoundTime(string value) { }

    /// <summary>Shows the end panel with <paramref name="data"/>.</summary>
    void SetGameEnded(string data) { }

    /// <summary>Shows the profile's money.</summary>
    void UpdateCurrencyText() { }
}
