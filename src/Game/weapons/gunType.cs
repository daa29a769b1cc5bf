namespace Morrowcrate.Game.Weapons;

/// <summary>How a weapon fires. The numbers are stored in templates and must not change.</summary>
public enum gunType
{
    MACHINE_GUN = 0,
    GRENADE_LAUNCHER = 1,
    SHOTGUN = 2,
    KNIFE = 3,
}
