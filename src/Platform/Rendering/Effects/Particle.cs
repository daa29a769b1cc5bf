using System.Numerics;

namespace Morrowcrate.Platform.Rendering.Effects;

/// <summary>One live particle: a camera-facing square that moves, fades and grows or shrinks over its life.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Rgba StartColour, EndColour;
    public float StartSize, EndSize;
    public float Life, Age;
    /// <summary>Metres per second² pulling down (negative rises: smoke).</summary>
    public float Gravity;
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;
    /// <summary>Added to what is behind (fire, flashes) instead of covering it.</summary>
    public bool Additive;

    public readonly float T => Life > 0 ? Math.Clamp(Age / Life, 0f, 1f) : 1f;
    public readonly Rgba Colour => Rgba.Lerp(StartColour, EndColour, T);
    public readonly float Size => StartSize + (EndSize - StartSize) * T;
}
