namespace Morrowcrate.Game.Weapons;

/// <summary>The walk sway under the player root; the weapon lowers its bob while aiming.</summary>
public interface IHeadBob
{
    float bobbingAmount { get; set; }
}
