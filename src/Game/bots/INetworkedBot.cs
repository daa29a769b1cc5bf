namespace Morrowcrate.Game.Bots;

/// <summary>What the bot spawner needs to know of a networked bot: whether it carries a gun (a soldier) or strikes (a zombie).</summary>
public interface INetworkedBot
{
    bool usesGuns { get; }
}
