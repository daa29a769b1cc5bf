namespace Morrowcrate.Platform.Physics;

/// <summary>How an added force changes a body's motion.</summary>
public enum ForceKind : byte
{
    /// <summary>Newtons, applied over the next fixed step (mass matters).</summary>
    Force,
    /// <summary>Newton-seconds, applied at once (mass matters).</summary>
    Impulse,
    /// <summary>Metres per second, applied at once (mass ignored).</summary>
    VelocityChange,
    /// <summary>Metres per second squared over the next fixed step (mass ignored).</summary>
    Acceleration,
}
