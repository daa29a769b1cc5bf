using Morrowcrate.Net.Client;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

/// <summary>A damage collider on a remote copy of a character: adds its bonus to every hit.</summary>
public sealed class HitBox : Component
{
    /// <summary>Bonus added to every hit on this collider.</summary>
    public float maxDamage;
    public PlayerDamage? playerDamage;

    /// <summary>
    /// Sends the hit with this collider's bonus added. A negative bonus larger than the weapon's
    /// damage gives no damage rather than health.
    /// </summary>
    public void ApplyDamage(float damage, NetPlayer? player)
    {
        if (playerDamage.Exists()) playerDamage.TotalDamage(MathF.Max(0f, maxDamage + damage), player);
    }
}
