using System.Numerics;

namespace Morrowcrate.Platform.Rendering.Effects;

/// <summary>A mark stuck on a surface (bullet hole, scorch), facing along <see cref="Normal"/>.</summary>
public struct Decal
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Size;
    public Rgba Colour;
    public float Life, Age;
    /// <summary>0..1 opacity: full until the last second of life, then fading.</summary>
    public readonly float Opacity => Math.Clamp(Life - Age, 0f, 1f);
}
