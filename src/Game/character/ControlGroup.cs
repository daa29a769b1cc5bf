namespace Morrowcrate.Game.Character;

/// <summary>
/// Where an action is read. The controls screen shows one section per group, and two actions can
/// only clash when their groups are read at the same time (<see cref="ControlActions.Situations"/>).
/// </summary>
public enum ControlGroup
{
    /// <summary>The character: moving, jumping, stances.</summary>
    Movement,
    /// <summary>The weapons and the character's gear.</summary>
    Combat,
    /// <summary>In a match, whatever the player is doing: the panel, the scoreboard, the chat.</summary>
    InMatch,
    /// <summary>While the team panel is open.</summary>
    TeamPanel,
    /// <summary>The practice run's own keys.</summary>
    Practice,
    /// <summary>Watching a match as a spectator: following players or flying free.</summary>
    Spectator,
    /// <summary>Playing a demo back (watched through the spectator camera).</summary>
    Playback,
}
