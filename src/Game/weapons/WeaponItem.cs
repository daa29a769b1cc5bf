using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Game.Weapons;

/// <summary>A weapon or ammunition lying in the map (with a trigger shape); its object name is the weapon's name.</summary>
public sealed class WeaponItem : Component
{
    public const string PlayerTag = "Player";

    protected override void OnTriggerBegin(PhysicsShape other) => TriggerEntered(other.Owner);

    protected override void OnTriggerEnd(PhysicsShape other) => TriggerExited(other.Owner);

    /// <summary>A collider entered the item's trigger volume.</summary>
    public void TriggerEntered(SceneObject collider)
    {
        var root = collider.Placement.Root.Owner;
        if (root.Tag != PlayerTag) return;
        root.Get<WeaponPickUp>()?.AssignWeapon(Owner);
    }

    /// <summary>A collider left the item's trigger volume.</summary>
    public void TriggerExited(SceneObject collider)
    {
        var root = collider.Placement.Root.Owner;
        if (root.Tag != PlayerTag) return;
        root.Get<WeaponPickUp>()?.ItemLeft(Owner);
    }
}
