using System.Numerics;

namespace Morrowcrate.Platform.Rendering.Effects;

/// <summary>A short-lived line in the world (bullet tracer, laser sight).</summary>
public struct TracerLine
{
    public Vector3 From, To;
    public Rgba Colour;
    public float Width;
    public float Life, Age;
    public readonly float Opacity => Life > 0 ? Math.Clamp(1f - Age / Life, 0f, 1f) : 0f;
}
