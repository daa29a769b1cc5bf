namespace Morrowcrate.Game.Match;

/// <summary>Kinds of value a remote call of the game carries, in the order the caller passes them.</summary>
public enum CallArgument
{
    IntArg,
    FloatArg,
    DoubleArg,
    StringArg,
    BoolArg,
    Vector3Arg,
    /// <summary>The service's reference to a room member.</summary>
    PlayerArg,
    /// <summary>A reference to a weapon effect (only in a call nothing sends).</summary>
    WeaponEffectArg,
}
