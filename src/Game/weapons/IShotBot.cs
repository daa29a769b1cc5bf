using Morrowcrate.Net.Client;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Weapons;

/// <summary>A networked bot as bullets and explosions see it.</summary>
public interface IShotBot
{
    float health { get; }
    /// <summary>The object the bot is attacking, or null.</summary>
    SceneObject? objectToAttack { get; set; }
    /// <summary>The bot's state: 0 idle, 1 attacking.</summary>
    int state { get; set; }
    /// <summary>Damages the bot on every client, crediting <paramref name="attacker"/> (always the local player).</summary>
    void DamageAI(float damage, NetPlayer? attacker);
}

/// <summary>A local creature (scenes without a room) as shots see it.</summary>
public interface IShotCreature
{
    void ApplyDamage(int damage);
}
