using System.Numerics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Rendering;

/// <summary>
/// Turns one 16³ chunk into triangles. Only faces between a block and air (or a different
/// see-through block) are kept; with greedy meshing, neighbouring faces of the same block kind
/// and the same corner shading are merged into one rectangle per slice. Each corner carries an
/// ambient-occlusion level from the three blocks around it, folded into the vertex colour; or, with
/// <see cref="ShadeInShader"/>, the shader reads the levels from a <see cref="BlockShadeVolume"/> and
/// faces merge whatever their shading.
/// Opaque and see-through faces go to separate meshes (the second is drawn blended, last).
/// One mesher per thread: it keeps its scratch buffers.
/// </summary>
public sealed class ChunkMesher
{
    private const int N = VoxelChunk.Size;
    private const int P = N + 2;
    private const int KindNone = 0, KindOpaque = 1, KindSeeThrough = 2;
    private const int Present = 1 << 16, SeeThroughBit = 1 << 17;

    private readonly byte[] _pad = new byte[P * P * P];
    private readonly int[] _mask = new int[N * N];
    private readonly byte[] _kind = new byte[BlockPalette.MaxKinds];
    private readonly Rgba[] _colour = new Rgba[BlockPalette.MaxKinds];
    private readonly Vector2[] _tile = new Vector2[BlockPalette.MaxKinds];
    private BlockPalette? _palette;
    private BlockAtlas? _atlas;
    private int _paletteCount;
    private static readonly float[] AoLight = [0.45f, 0.65f, 0.82f, 1f];
    private static readonly int[] Stride = [1, P * P, P]; // x, y, z in the padded copy

    /// <summary>Merge faces into rectangles (off: one quad per block face, for comparison).</summary>
    public bool Greedy { get; set; } = true;
    public bool AmbientOcclusion { get; set; } = true;
    /// <summary>
    /// Corner shading is drawn by the shader from a <see cref="BlockShadeVolume"/>: faces carry the
    /// plain block colour and merge across shading (far fewer quads). Off: shading in the vertex colours.
    /// </summary>
    public bool ShadeInShader { get; set; }

    /// <summary>Meshes <paramref name="chunk"/> into the two meshes (cleared first); returns the number of quads made.</summary>
    public int Build(VoxelGrid grid, VoxelChunk chunk, BlockAtlas? atlas, MeshData opaque, MeshData seeThrough)
    {
        opaque.Clear();
        seeThrough.Clear();
        if (chunk.IsEmpty) return 0;
        PreparePalette(grid.Palette, atlas);
        FillPadded(grid, chunk);
        var origin = chunk.Coord.Origin;
        var o = new Vector3(origin.X, origin.Y, origin.Z);
        int quads = 0;
        for (int d = 0; d < 3; d++)
        {
            int u = (d + 1) % 3, v = (d + 2) % 3;
            for (int dir = -1; dir <= 1; dir += 2)
                for (int slice = 0; slice < N; slice++)
                    quads += Slice(d, u, v, dir, slice, o, opaque, seeThrough);
        }
        return quads;
    }

    private void PreparePalette(BlockPalette palette, BlockAtlas? atlas)
    {
        if (ReferenceEquals(palette, _palette) && palette.Count == _paletteCount && ReferenceEquals(atlas, _atlas)) return;
        _palette = palette;
        _atlas = atlas;
        _paletteCount = palette.Count;
        for (int id = 0; id < BlockPalette.MaxKinds; id++)
        {
            if (id == 0 || id >= palette.Count) { _kind[id] = KindNone; continue; }
            var k = palette[(byte)id];
            _kind[id] = IsInvisible(k) ? (byte)KindNone : Occludes(k) ? (byte)KindOpaque : (byte)KindSeeThrough;
            _colour[id] = new Rgba(k.R, k.G, k.B, k.A);
            _tile[id] = atlas?.TileOrigin((byte)id) ?? Vector2.Zero;
        }
    }

    private void FillPadded(VoxelGrid grid, VoxelChunk chunk)
    {
        var blocks = chunk.Blocks;
        var origin = chunk.Coord.Origin;
        for (int y = 0; y < N; y++)
        for (int z = 0; z < N; z++)
        {
            int src = (y * N + z) * N;
            int dst = ((y + 1) * P + (z + 1)) * P + 1;
            blocks.Slice(src, N).CopyTo(_pad.AsSpan(dst, N));
        }
        // One-block border from the neighbours (air outside the grid).
        for (int y = -1; y <= N; y++)
        for (int z = -1; z <= N; z++)
        {
            bool inner = y >= 0 && y < N && z >= 0 && z < N;
            int row = ((y + 1) * P + (z + 1)) * P;
            if (inner)
            {
                _pad[row] = grid.GetBlock(origin.X - 1, origin.Y + y, origin.Z + z);
                _pad[row + P - 1] = grid.GetBlock(origin.X + N, origin.Y + y, origin.Z + z);
            }
            else
                for (int x = -1; x <= N; x++) _pad[row + x + 1] = grid.GetBlock(origin.X + x, origin.Y + y, origin.Z + z);
        }
    }

    private bool Occludes(int index) => _kind[_pad[index]] == KindOpaque;

    private static bool IsInvisible(BlockKind k) => k.A == 0 || (k.IsTrigger && !k.IsSolid);

    /// <summary>Whether a block of kind <paramref name="k"/> is drawn opaque, and so shades the corners of the faces beside it.</summary>
    public static bool Occludes(BlockKind k) => !IsInvisible(k) && !(k.IsTransparent || k.IsLiquid || k.A < 255);

    /// <summary>A corner's level (0 darkest, 3 open) from its two side blocks and the block across the corner.</summary>
    public static int CornerLevel(bool side1, bool side2, bool corner) =>
        side1 && side2 ? 0 : 3 - ((side1 ? 1 : 0) + (side2 ? 1 : 0) + (corner ? 1 : 0));

    private int Slice(int d, int u, int v, int dir, int slice, Vector3 origin, MeshData opaque, MeshData seeThrough)
    {
        int sd = Stride[d], su = Stride[u], sv = Stride[v];
        int any = 0;
        for (int j = 0; j < N; j++)
        for (int i = 0; i < N; i++)
        {
            int idx = (slice + 1) * sd + (i + 1) * su + (j + 1) * sv;
            byte id = _pad[idx];
            int kind = _kind[id];
            int key = 0;
            if (kind != KindNone)
            {
                int nIdx = idx + dir * sd;
                byte nid = _pad[nIdx];
                int nKind = _kind[nid];
                bool show = nKind == KindNone || (nKind == KindSeeThrough && nid != id);
                if (show)
                {
                    int ao = AmbientOcclusion && !ShadeInShader && kind == KindOpaque ? CornerShading(nIdx, su, sv) : 0xFF;
                    key = Present | id | (ao << 8) | (kind == KindSeeThrough ? SeeThroughBit : 0);
                    any++;
                }
            }
            _mask[j * N + i] = key;
        }
        if (any == 0) return 0;

        int quads = 0;
        for (int j = 0; j < N; j++)
        for (int i = 0; i < N;)
        {
            int key = _mask[j * N + i];
            if (key == 0) { i++; continue; }
            int w = 1, h = 1;
            if (Greedy)
            {
                while (i + w < N && _mask[j * N + i + w] == key) w++;
                for (; j + h < N; h++)
                {
                    int row = (j + h) * N + i;
                    bool same = true;
                    for (int k = 0; k < w; k++) if (_mask[row + k] != key) { same = false; break; }
                    if (!same) break;
                }
            }
            for (int y = 0; y < h; y++) Array.Clear(_mask, (j + y) * N + i, w);
            Emit(key, d, u, v, dir, slice, i, j, w, h, origin, (key & SeeThroughBit) != 0 ? seeThrough : opaque);
            quads++;
            i += w;
        }
        return quads;
    }

    /// <summary>Shading of the four corners (2 bits each, 3 = open) from the blocks in the layer in front of the face.</summary>
    private int CornerShading(int front, int su, int sv)
    {
        int packed = 0;
        for (int c = 0; c < 4; c++)
        {
            int du = c == 1 || c == 2 ? 1 : -1;
            int dv = c >= 2 ? 1 : -1;
            packed |= CornerLevel(Occludes(front + du * su), Occludes(front + dv * sv), Occludes(front + du * su + dv * sv)) << (c * 2);
        }
        return packed;
    }

    private void Emit(int key, int d, int u, int v, int dir, int slice, int i, int j, int w, int h, Vector3 origin, MeshData mesh)
    {
        byte id = (byte)(key & 0xFF);
        int ao = (key >> 8) & 0xFF;
        float plane = slice + (dir > 0 ? 1 : 0);
        // Corners in (u, v): 0 = (i, j), 1 = (i + w, j), 2 = (i + w, j + h), 3 = (i, j + h).
        Span<Vector3> p = stackalloc Vector3[4];
        Span<float> cu = [i, i + w, i + w, i];
        Span<float> cv = [j, j, j + h, j + h];
        for (int c = 0; c < 4; c++)
        {
            Vector3 q = default;
            Set(ref q, d, plane);
            Set(ref q, u, cu[c]);
            Set(ref q, v, cv[c]);
            p[c] = q + origin;
        }
        var normal = Vector3.Zero;
        Set(ref normal, d, dir);
        var baseColour = _colour[id];
        Span<Rgba> col = stackalloc Rgba[4];
        Span<int> a = stackalloc int[4];
        for (int c = 0; c < 4; c++)
        {
            a[c] = (ao >> (c * 2)) & 3;
            col[c] = ao == 0xFF ? baseColour : baseColour.Scale(AoLight[a[c]]);
        }
        Span<Vector2> uv = stackalloc Vector2[4];
        for (int c = 0; c < 4; c++) uv[c] = TexCoord(d, p[c]);
        var tile = _tile[id];
        bool flip = ao != 0xFF && a[0] + a[2] < a[1] + a[3];
        if (dir > 0) mesh.AddQuad(p[0], p[1], p[2], p[3], normal, col[0], col[1], col[2], col[3], uv[0], uv[1], uv[2], uv[3], flip);
        else mesh.AddQuad(p[0], p[3], p[2], p[1], normal, col[0], col[3], col[2], col[1], uv[0], uv[3], uv[2], uv[1], flip);
        for (int c = 0; c < 4; c++) mesh.Uvs2.Add(tile);
    }

    /// <summary>Texture coordinates in blocks: horizontal faces use (x, z); walls use (across, down) so patterns stand upright.</summary>
    private static Vector2 TexCoord(int d, Vector3 p) => d switch
    {
        1 => new Vector2(p.X, p.Z),
        0 => new Vector2(p.Z, -p.Y),
        _ => new Vector2(p.X, -p.Y),
    };

    private static void Set(ref Vector3 q, int axis, float value)
    {
        if (axis == 0) q.X = value;
        else if (axis == 1) q.Y = value;
        else q.Z = value;
    }
}
