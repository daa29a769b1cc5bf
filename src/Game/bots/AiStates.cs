namespace Morrowcrate.Game.Bots;

/// <summary>The networked bot's decision state on the master client; <see cref="nul"/> is the hit reaction, in which it decides nothing.</summary>
public enum AiStates
{
    Idle = 0,
    Attack = 1,
    nul = 2,
}
