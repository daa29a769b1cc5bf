using System.Numerics;
using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Platform.Rendering;

/// <summary>A box of <see cref="Size"/> centred at <see cref="Offset"/> in its object's space: the parts of blocky models.</summary>
public sealed class BoxRenderer : Renderer
{
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;

    public override Matrix4x4 DrawTransform => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * Placement.LocalToWorld;

    public override Aabb WorldBounds => TransformBounds(new Vector3(-0.5f), new Vector3(0.5f), DrawTransform);
}
