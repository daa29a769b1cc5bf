namespace Morrowcrate.Game.Match;

/// <summary>The two kinds of networked bot: soldiers carry guns, zombies strike.</summary>
public enum BotKind
{
    Soldier,
    Zombie,
}
