using System.Numerics;

namespace Morrowcrate.Platform.Rendering;

/// <summary>
/// A triangle mesh in memory: positions, normals, texture coordinates, vertex colours and
/// indices. Meshers and model builders fill it; a backend uploads it to the GPU once.
/// Quads are added as two triangles sharing four vertices.
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    /// <summary>Optional second coordinates (block meshes: the corner of the atlas tile).</summary>
    public readonly List<Vector2> Uvs2 = new();
    public readonly List<Rgba> Colors = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;
    public int QuadCount => Indices.Count / 6;
    public bool IsEmpty => Indices.Count == 0;

    public void Clear()
    {
        Positions.Clear();
        Normals.Clear();
        Uvs.Clear();
        Uvs2.Clear();
        Colors.Clear();
        Indices.Clear();
    }

    /// <summary>
    /// Adds a quad with corners in counter-clockwise order seen from the front. With
    /// <paramref name="flip"/> the quad is split along the other diagonal (smooth ambient occlusion).
    /// </summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal,
        Rgba ca, Rgba cb, Rgba cc, Rgba cd, Vector2 uva, Vector2 uvb, Vector2 uvc, Vector2 uvd, bool flip = false)
    {
        int i = Positions.Count;
        Positions.Add(a); Positions.Add(b); Positions.Add(c); Positions.Add(d);
        Normals.Add(normal); Normals.Add(normal); Normals.Add(normal); Normals.Add(normal);
        Colors.Add(ca); Colors.Add(cb); Colors.Add(cc); Colors.Add(cd);
        Uvs.Add(uva); Uvs.Add(uvb); Uvs.Add(uvc); Uvs.Add(uvd);
        if (!flip)
        {
            Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
            Indices.Add(i); Indices.Add(i + 2); Indices.Add(i + 3);
        }
        else
        {
            Indices.Add(i + 1); Indices.Add(i + 2); Indices.Add(i + 3);
            Indices.Add(i + 1); Indices.Add(i + 3); Indices.Add(i);
        }
    }

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Rgba colour) =>
        AddQuad(a, b, c, d, normal, colour, colour, colour, colour, new(0, 1), new(1, 1), new(1, 0), new(0, 0));

    /// <summary>
    /// Adds an axis-aligned box. <paramref name="shade"/> darkens faces by direction (top 1,
    /// sides less, bottom least) so a box reads in 3D without lighting.
    /// </summary>
    public void AddBox(Vector3 min, Vector3 max, Rgba colour, bool shade = false)
    {
        var (x0, y0, z0) = (min.X, min.Y, min.Z);
        var (x1, y1, z1) = (max.X, max.Y, max.Z);
        Rgba S(float f) => shade ? colour.Scale(f) : colour;
        AddQuad(new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), new(x0, y1, z0), Vector3.UnitY, S(1f));
        AddQuad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1), -Vector3.UnitY, S(0.5f));
        AddQuad(new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), Vector3.UnitZ, S(0.8f));
        AddQuad(new(x1, y0, z0), new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), -Vector3.UnitZ, S(0.7f));
        AddQuad(new(x1, y0, z1), new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), Vector3.UnitX, S(0.85f));
        AddQuad(new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), -Vector3.UnitX, S(0.65f));
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}
