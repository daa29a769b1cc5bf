using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Platform.Rendering;

/// <summary>The meshes of one chunk and which chunk version they show.</summary>
public sealed class ChunkMesh
{
    public readonly MeshData Opaque = new();
    public readonly MeshData SeeThrough = new();
    /// <summary>Chunk version the meshes were built from; -1 before the first build.</summary>
    public int BuiltFrom = -1;
    /// <summary>Grows on every rebuild, so a backend knows to upload again.</summary>
    public int Revision;
    public int Quads;
    public Aabb Bounds;
    public bool IsEmpty => Opaque.IsEmpty && SeeThrough.IsEmpty;
}
