namespace Morrowcrate.Game.Character;

/// <summary>How a moving platform's velocity carries over when the player jumps or falls off it.</summary>
public enum FPSMovementTransferOnJump : int
{
    /// <summary>The platform's motion is not kept.</summary>
    None = 0,
    /// <summary>The platform's velocity at take-off is added once.</summary>
    InitTransfer = 1,
    /// <summary>The velocity at take-off is added and kept as the base of air control.</summary>
    PermaTransfer = 2,
    /// <summary>The player keeps moving with the platform even in the air.</summary>
    PermaLocked = 3,
}
