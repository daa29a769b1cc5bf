namespace Morrowcrate.Game.Weapons;

/// <summary>The view-model animation player of a first-person weapon (plain or bolt-action).</summary>
public interface IWeaponViewAnimation
{
    /// <summary>True for the bolt-action player with its three-part reload.</summary>
    bool BoltAction { get; }
    void Fire();
    void Reloading(float reloadTime);
    void takeIn();
    void takeOut();
}
