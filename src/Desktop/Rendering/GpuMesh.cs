using System.Numerics;
using Morrowcrate.Platform.Rendering;
using Raylib_cs;

namespace Morrowcrate.Desktop.Rendering;

/// <summary>
/// A <see cref="MeshData"/> uploaded to the GPU, split into parts of at most 65,535 vertices
/// (the window library draws with 16-bit indices). Drawing is one call per part.
/// </summary>
public sealed unsafe class GpuMesh : IDisposable
{
    private const int MaxVertices = 65535;
    private readonly List<Mesh> _parts = new();

    public GpuMesh(MeshData data)
    {
        Bounds = data.Bounds();
        TriangleCount = data.TriangleCount;
        Upload(data);
    }

    public (Vector3 Min, Vector3 Max) Bounds { get; }
    public int TriangleCount { get; }
    public int PartCount => _parts.Count;
    public bool IsEmpty => _parts.Count == 0;

    private void Upload(MeshData data)
    {
        if (data.IsEmpty) return;
        var map = new Dictionary<int, int>();
        var verts = new List<int>();
        var tris = new List<int>();
        for (int t = 0; t < data.Indices.Count; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!map.ContainsKey(data.Indices[t + k])) fresh++;
            if (verts.Count + fresh > MaxVertices) { Flush(data, verts, tris); map.Clear(); verts.Clear(); tris.Clear(); }
            for (int k = 0; k < 3; k++)
            {
                int src = data.Indices[t + k];
                if (!map.TryGetValue(src, out int dst)) { dst = verts.Count; map[src] = dst; verts.Add(src); }
                tris.Add(dst);
            }
        }
        Flush(data, verts, tris);
    }

    private void Flush(MeshData data, List<int> verts, List<int> tris)
    {
        if (tris.Count == 0) return;
        var mesh = new Mesh(verts.Count, tris.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        bool hasUv2 = data.Uvs2.Count == data.Positions.Count;
        if (hasUv2) mesh.AllocTexCoords2();
        mesh.AllocColors();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var col = mesh.ColorsAs<Color>();
        var idx = mesh.IndicesAs<ushort>();
        bool hasUv = data.Uvs.Count == data.Positions.Count;
        bool hasNormal = data.Normals.Count == data.Positions.Count;
        bool hasColor = data.Colors.Count == data.Positions.Count;
        for (int i = 0; i < verts.Count; i++)
        {
            int s = verts[i];
            pos[i] = data.Positions[s];
            nor[i] = hasNormal ? data.Normals[s] : Vector3.UnitY;
            uv[i] = hasUv ? data.Uvs[s] : Vector2.Zero;
            if (hasUv2) mesh.TexCoords2As<Vector2>()[i] = data.Uvs2[s];
            var c = hasColor ? data.Colors[s] : Rgba.White;
            col[i] = new Color(c.R, c.G, c.B, c.A);
        }
        for (int i = 0; i < tris.Count; i++) idx[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref mesh, false);
        _parts.Add(mesh);
    }

    public void Draw(Raylib_cs.Material material, Matrix4x4 transform)
    {
        foreach (var m in _parts) Raylib.DrawMesh(m, material, transform);
    }

    public void Dispose()
    {
        foreach (var m in _parts) Raylib.UnloadMesh(m);
        _parts.Clear();
    }
}
