using System.Numerics;

namespace Morrowcrate.Platform.Rendering;

/// <summary>A ray from a camera through a screen point: origin on the near plane, unit direction.</summary>
public readonly record struct ViewRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 At(float distance) => Origin + Direction * distance;
}
