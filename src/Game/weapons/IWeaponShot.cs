using System.Numerics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Weapons;

/// <summary>A spawned bullet, pellet or knife strike as its spawner prepares it.</summary>
public interface IWeaponShot
{
    bool doDamage { get; set; }
    SceneObject? shooter { get; set; }
    bool firedByAi { get; set; }
}

/// <summary>A launched grenade as its launcher prepares it.</summary>
public interface IWeaponProjectile
{
    bool isRemote { get; set; }
    SceneObject? shooter { get; set; }
    /// <summary>Sets the launch velocity of the grenade's body.</summary>
    void Launch(Vector3 velocity);
    /// <summary>Makes the grenade pass through every collider under <paramref name="root"/>.</summary>
    void IgnoreCollisionsWith(SceneObject root);
}
