using System.Numerics;
using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Platform.Rendering;

/// <summary>Draws a mesh made in code (weapons merged from boxes, props) at its object's placement.</summary>
public sealed class MeshRenderer : Renderer
{
    public MeshData? Mesh;
    /// <summary>Set after changing <see cref="Mesh"/> in place so the backend uploads it again.</summary>
    public int MeshVersion;

    public override Matrix4x4 DrawTransform => Placement.LocalToWorld;

    public override Aabb WorldBounds
    {
        get
        {
            if (Mesh is null || Mesh.IsEmpty) return new Aabb(Placement.Position, Placement.Position);
            var (min, max) = Mesh.Bounds();
            return TransformBounds(min, max, DrawTransform);
        }
    }
}
