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

    public GpuMesh(MeshData data) : this(data, null) { }

    /// <param name="groupStarts">
    /// Where each group of triangles begins in <paramref name="data"/>'s index list (ascending, the
    /// first 0): the groups can then be drawn alone (<see cref="DrawGroups"/>), as a region mesh draws
    /// only its chunks in view.
    /// </param>
    public GpuMesh(MeshData data, IReadOnlyList<int>? groupStarts)
    {
        Bounds = data.Bounds();
        TriangleCount = data.TriangleCount;
        if (groupStarts is { Count: > 0 })
        {
            _groups = new List<(int Part, int First, int Count)>[groupStarts.Count];
            for (int g = 0; g < _groups.Length; g++) _groups[g] = new();
            _groupStarts = groupStarts;
        }
        Upload(data);
        _groupStarts = null;
    }

    // Per group: its pieces (part, first index in the part, index count); a group may span two parts.
    private readonly List<(int Part, int First, int Count)>[]? _groups;
    private IReadOnlyList<int>? _groupStarts;
    private readonly List<(int First, int Count)> _ranges = new();

    public int GroupCount => _groups?.Length ?? 0;

    private void NoteTriangle(int sourceIndex, int part, int first)
    {
        if (_groups is null || _groupStarts is null) return;
        // The group holding this triangle: the last whose start is at or before it (triangles come in order).
        while (_groupCursor + 1 < _groupStarts.Count && _groupStarts[_groupCursor + 1] <= sourceIndex) _groupCursor++;
        var pieces = _groups[_groupCursor];
        if (pieces.Count > 0 && pieces[^1].Part == part && pieces[^1].First + pieces[^1].Count == first)
            pieces[^1] = (part, pieces[^1].First, pieces[^1].Count + 3);
        else pieces.Add((part, first, 3));
    }

    private int _groupCursor;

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
            NoteTriangle(t, _parts.Count, tris.Count);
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

    /// <summary>
    /// Draws only the groups <paramref name="shown"/> picks, untransformed, with one draw call per run of
    /// neighbouring groups shown in a part; returns the draw calls made. The set-up is the one a whole
    /// mesh draw makes (shader, colour, matrices, the material's textures), done once per part.
    /// </summary>
    public int DrawGroups(Raylib_cs.Material material, Func<int, bool> shown)
    {
        if (_groups is null) { foreach (var m in _parts) Raylib.DrawMesh(m, material, Matrix4x4.Identity); return _parts.Count; }
        int calls = 0;
        for (int part = 0; part < _parts.Count; part++)
        {
            _ranges.Clear();
            for (int g = 0; g < _groups.Length; g++)
            {
                if (!shown(g)) continue;
                foreach (var (p, first, count) in _groups[g])
                {
                    if (p != part) continue;
                    if (_ranges.Count > 0 && _ranges[^1].First + _ranges[^1].Count == first) _ranges[^1] = (_ranges[^1].First, _ranges[^1].Count + count);
                    else _ranges.Add((first, count));
                }
            }
            if (_ranges.Count == 0) continue;
            calls += DrawRanges(_parts[part], material);
        }
        return calls;
    }

    /// <summary>
    /// Draws the groups listed in <paramref name="order"/>, in that order, untransformed; neighbouring
    /// groups that follow each other in the list share a draw call. Returns the draw calls made.
    /// </summary>
    public int DrawGroups(Raylib_cs.Material material, List<int> order)
    {
        if (_groups is null) { foreach (var m in _parts) Raylib.DrawMesh(m, material, Matrix4x4.Identity); return _parts.Count; }
        int calls = 0;
        for (int part = 0; part < _parts.Count; part++)
        {
            _ranges.Clear();
            foreach (int g in order)
            {
                foreach (var (p, first, count) in _groups[g])
                {
                    if (p != part) continue;
                    if (_ranges.Count > 0 && _ranges[^1].First + _ranges[^1].Count == first) _ranges[^1] = (_ranges[^1].First, _ranges[^1].Count + count);
                    else _ranges.Add((first, count));
                }
            }
            if (_ranges.Count == 0) continue;
            calls += DrawRanges(_parts[part], material);
        }
        return calls;
    }

    private int DrawRanges(Mesh mesh, Raylib_cs.Material material)
    {
        var shader = material.Shader;
        int* locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);
        var colour = material.Maps[(int)MaterialMapIndex.Albedo].Color;
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] != -1)
        {
            var c = new Vector4(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var model = Rlgl.GetMatrixTransform();
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], model);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        const int maps = 12;
        for (int i = 0; i < maps; i++)
        {
            uint id = material.Maps[i].Texture.Id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(id);
            int slot = i;
            if (locs[(int)ShaderLocationIndex.MapAlbedo + i] != -1) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        foreach (var (first, count) in _ranges) Rlgl.DrawVertexArrayElements(first, count, null);
        for (int i = 0; i < maps; i++)
        {
            if (material.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        return _ranges.Count;
    }

    public void Dispose()
    {
        foreach (var m in _parts) Raylib.UnloadMesh(m);
        _parts.Clear();
    }
}
