namespace Morrowcrate.Game.Weapons;

/// <summary>What the ammunition display shows: the player's weapon, or a vehicle's.</summary>
public enum AmmoDisplayMode { Player = 0, Vehicle = 1 }
