namespace Morrowcrate.Game.Character;

/// <summary>The player's health component as the motor sees it: it is told how hard a landing was.</summary>
public interface IFallDamageReceiver
{
    void ApplyFallDamage(float damage);
}
