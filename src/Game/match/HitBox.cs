using Morrowcrate.Net.Client;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

/// <summary>A damage collider on a remote copy of a character: adds its bonus to every hit.</summary>
public sealed class HitBox : Component
{
    /// <summary>Bonus added to every hit on this collider.</summary>
    public float maxDamage;
    public PlayerDamage? playerDamage;

    public void ApplyDamage(float damage, NetPlayer? player)
    {
        if (playerDamage.Exists()) playerDamage.TotalDamage(maxDamage + damage, player);
    }
}
