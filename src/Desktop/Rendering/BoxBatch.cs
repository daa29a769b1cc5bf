using System.Numerics;
using Morrowcrate.Platform.Rendering;
using Raylib_cs;

namespace Morrowcrate.Desktop.Rendering;

/// <summary>
/// Draws many plain boxes (untextured, opaque, lit) in one call: each frame their corners are
/// transformed on the CPU into one dynamic mesh with the material colour per vertex. Characters
/// made of a dozen boxes each would otherwise cost a draw call per part.
/// </summary>
public sealed unsafe class BoxBatch : IDisposable
{
    public const int Capacity = 2700; // 24 vertices each stays under 16-bit indices
    private static readonly Vector3[] CornerPos = new Vector3[24];
    private static readonly Vector3[] CornerNormal = new Vector3[24];
    private static readonly Vector2[] CornerUv = new Vector2[24];
    private readonly Vector3[] _pos = new Vector3[Capacity * 24];
    private readonly Vector3[] _nor = new Vector3[Capacity * 24];
    private readonly Vector2[] _uv = new Vector2[Capacity * 24];
    private readonly Color[] _col = new Color[Capacity * 24];
    private Mesh _mesh;
    private int _count;

    static BoxBatch()
    {
        var unit = new MeshData();
        unit.AddBox(new Vector3(-0.5f), new Vector3(0.5f), Rgba.White);
        for (int i = 0; i < 24; i++) { CornerPos[i] = unit.Positions[i]; CornerNormal[i] = unit.Normals[i]; CornerUv[i] = unit.Uvs[i]; }
    }

    public BoxBatch()
    {
        _mesh = new Mesh(Capacity * 24, Capacity * 12);
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        _mesh.AllocTexCoords();
        _mesh.AllocColors();
        _mesh.AllocIndices();
        var idx = _mesh.IndicesAs<ushort>();
        for (int b = 0; b < Capacity; b++)
            for (int q = 0; q < 6; q++)
            {
                int v = b * 24 + q * 4, i = b * 36 + q * 6;
                idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
                idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
            }
        Raylib.UploadMesh(ref _mesh, true);
    }

    public int Count => _count;
    public bool IsFull => _count >= Capacity;

    public void Clear() => _count = 0;

    /// <summary>Adds a unit box transformed by <paramref name="world"/>; false when the batch is full.</summary>
    public bool Add(in Matrix4x4 world, Rgba colour)
    {
        if (_count >= Capacity) return false;
        int o = _count * 24;
        var c = new Color(colour.R, colour.G, colour.B, colour.A);
        for (int i = 0; i < 24; i++)
        {
            _pos[o + i] = Vector3.Transform(CornerPos[i], world);
            var n = Vector3.TransformNormal(CornerNormal[i], world);
            float len = n.Length();
            _nor[o + i] = len > 1e-8f ? n / len : CornerNormal[i];
            _uv[o + i] = CornerUv[i];
            _col[o + i] = c;
        }
        _count++;
        return true;
    }

    /// <summary>Uploads what was added and draws it with <paramref name="material"/> (white texture expected).</summary>
    public int Flush(Raylib_cs.Material material)
    {
        if (_count == 0) return 0;
        int verts = _count * 24;
        Raylib.UpdateMeshBuffer(_mesh, 0, new ReadOnlySpan<Vector3>(_pos, 0, verts), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, new ReadOnlySpan<Vector2>(_uv, 0, verts), 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, new ReadOnlySpan<Vector3>(_nor, 0, verts), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, new ReadOnlySpan<Color>(_col, 0, verts), 0);
        var draw = _mesh;
        draw.TriangleCount = _count * 12;
        Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
        _count = 0;
        return 1;
    }

    public void Dispose() => Raylib.UnloadMesh(_mesh);
}
