namespace Morrowcrate.Game.Match;

/// <summary>The parts of the in-match HUD the local character's health drives.</summary>
public interface IPlayerHealthHud
{
    /// <summary>Shows the local player's health as a whole number.</summary>
    void SetPlayerHP(int hp);

    /// <summary>Makes the last pressed team button clickable again (the character is going away).</summary>
    void EnableLastTeamButton();
}
