using System.Numerics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Navigation;

/// <summary>
/// Where agents can stand and walk, baked from a <see cref="VoxelGrid"/>: a node is the top of a
/// solid block with <see cref="NavAgentProfile.Height"/> of open blocks above it. Each column holds
/// up to <see cref="MaxLevels"/> nodes (floors of a building). Nodes link to the eight neighbouring
/// columns when the height difference is a step up of at most the step height or a drop of at most
/// the maximum drop (drops are one way), diagonals only where both side columns are open at the
/// same height. Block changes rebake the touched columns and bump <see cref="Version"/>.
/// </summary>
public sealed partial class NavGrid
{
    public const int MaxLevels = 8;
    private readonly VoxelGrid _grid;
    private readonly short[] _levelY;
    private readonly byte[] _levelCount;
    private int _dirtyX0 = int.MaxValue, _dirtyZ0 = int.MaxValue, _dirtyX1 = -1, _dirtyZ1 = -1;

    public NavGrid(VoxelGrid grid, NavAgentProfile? profile = null)
    {
        _grid = grid ?? throw new ArgumentNullException(nameof(grid));
        Profile = profile ?? new NavAgentProfile();
        SizeX = grid.SizeX; SizeZ = grid.SizeZ;
        _levelY = new short[SizeX * SizeZ * MaxLevels];
        _levelCount = new byte[SizeX * SizeZ];
        BakeColumns(0, 0, SizeX - 1, SizeZ - 1);
        grid.BlockChanged += OnBlockChanged;
        InitSearch();
    }

    public NavAgentProfile Profile { get; }
    public VoxelGrid Terrain => _grid;
    public int SizeX { get; }
    public int SizeZ { get; }
    /// <summary>Grows whenever part of the grid is rebaked; agents replan when it changes.</summary>
    public int Version { get; private set; }
    public int NodeCount { get { int n = 0; foreach (var c in _levelCount) n += c; return n; } }

    /// <summary>Stops following block changes.</summary>
    public void Detach() => _grid.BlockChanged -= OnBlockChanged;

    private void OnBlockChanged(BlockCoord b, byte before, byte after)
    {
        // A block affects standing in its own column and the links of the neighbours.
        _dirtyX0 = Math.Min(_dirtyX0, b.X - 1); _dirtyZ0 = Math.Min(_dirtyZ0, b.Z - 1);
        _dirtyX1 = Math.Max(_dirtyX1, b.X + 1); _dirtyZ1 = Math.Max(_dirtyZ1, b.Z + 1);
    }

    /// <summary>Rebakes the columns touched by block changes since the last call. Queries call it themselves.</summary>
    public void Refresh()
    {
        if (_dirtyX1 < 0) return;
        BakeColumns(_dirtyX0, _dirtyZ0, _dirtyX1, _dirtyZ1);
        _dirtyX0 = _dirtyZ0 = int.MaxValue; _dirtyX1 = _dirtyZ1 = -1;
    }

    private void BakeColumns(int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0); x1 = Math.Min(SizeX - 1, x1); z1 = Math.Min(SizeZ - 1, z1);
        int clearance = Profile.Clearance;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int col = z * SizeX + x, n = 0;
                for (int y = 1; y <= _grid.SizeY && n < MaxLevels; y++)
                {
                    if (!_grid.IsSolid(x, y - 1, z)) continue;
                    bool open = true;
                    for (int k = 0; k < clearance && open; k++) if (_grid.IsSolid(x, y + k, z)) open = false;
                    if (!open) continue;
                    _levelY[col * MaxLevels + n++] = (short)y;
                }
                _levelCount[col] = (byte)n;
            }
        Version++;
    }

    // ---- nodes ----------------------------------------------------------------------------

    internal int LevelCount(int x, int z) => (uint)x < (uint)SizeX && (uint)z < (uint)SizeZ ? _levelCount[z * SizeX + x] : 0;
    internal int LevelY(int x, int z, int level) => _levelY[(z * SizeX + x) * MaxLevels + level];
    internal static int NodeId(int col, int level) => col * MaxLevels + level;
    internal int NodeX(int node) => node / MaxLevels % SizeX;
    internal int NodeZ(int node) => node / MaxLevels / SizeX;
    internal int NodeY(int node) => _levelY[node];

    /// <summary>Standing point of a node: the middle of the block top.</summary>
    internal Vector3 NodePosition(int node) => new(NodeX(node) + 0.5f, NodeY(node), NodeZ(node) + 0.5f);

    /// <summary>The node of column (x, z) whose floor is nearest to height y, within <paramref name="maxDy"/>; -1 if none.</summary>
    internal int NodeNear(int x, int z, float y, float maxDy)
    {
        int n = LevelCount(x, z);
        if (n == 0) return -1;
        int col = z * SizeX + x, best = -1;
        float bestD = maxDy;
        for (int l = 0; l < n; l++)
        {
            float d = MathF.Abs(_levelY[col * MaxLevels + l] - y);
            if (d <= bestD) { bestD = d; best = NodeId(col, l); }
        }
        return best;
    }

    /// <summary>True when the point stands on the grid: a node in its column within half a block of its height.</summary>
    public bool IsOnGrid(Vector3 p)
    {
        Refresh();
        return NodeNear((int)MathF.Floor(p.X), (int)MathF.Floor(p.Z), p.Y, 0.6f) >= 0;
    }

    /// <summary>
    /// Nearest standing point to <paramref name="position"/> within <paramref name="maxDistance"/> (3D
    /// distance to the node's standing point, the middle of the block top). False when there is none.
    /// </summary>
    public bool Sample(Vector3 position, float maxDistance, out Vector3 result)
    {
        Refresh();
        result = position;
        if (!(maxDistance >= 0f) || !float.IsFinite(position.X + position.Y + position.Z)) return false;
        int r = (int)MathF.Ceiling(maxDistance) + 1;
        int cx = (int)MathF.Floor(position.X), cz = (int)MathF.Floor(position.Z);
        float best = maxDistance * maxDistance;
        bool found = false;
        for (int z = Math.Max(0, cz - r); z <= Math.Min(SizeZ - 1, cz + r); z++)
            for (int x = Math.Max(0, cx - r); x <= Math.Min(SizeX - 1, cx + r); x++)
            {
                int n = _levelCount[z * SizeX + x];
                for (int l = 0; l < n; l++)
                {
                    var p = new Vector3(x + 0.5f, _levelY[(z * SizeX + x) * MaxLevels + l], z + 0.5f);
                    float d = Vector3.DistanceSquared(p, position);
                    if (d <= best) { best = d; result = p; found = true; }
                }
            }
        return found;
    }

    /// <summary>The node an agent at <paramref name="p"/> stands on, or the nearest within two metres; -1 if none.</summary>
    internal int Locate(Vector3 p)
    {
        int x = (int)MathF.Floor(p.X), z = (int)MathF.Floor(p.Z);
        int node = NodeNear(x, z, p.Y, 1.5f);
        if (node >= 0) return node;
        if (!Sample(p, 2f, out var s)) return -1;
        return NodeNear((int)MathF.Floor(s.X), (int)MathF.Floor(s.Z), s.Y, 0.1f);
    }

    /// <summary>Whether an agent steps from node (x, z, y) onto the column (nx, nz) at height ny.</summary>
    internal bool CanStep(int x, int z, int y, int nx, int nz, int ny)
    {
        int dy = ny - y;
        if (dy > Profile.StepBlocks || -dy > Profile.DropBlocks) return false;
        int clearance = Profile.Clearance;
        if (dy > 0)
        {
            // Rising: the low column must stay open up to the high node's head room.
            for (int k = clearance; k < dy + clearance; k++) if (_grid.IsSolid(x, y + k, z)) return false;
        }
        else if (dy < 0)
        {
            // Dropping: the low column must be open from the high floor down.
            for (int k = clearance; k < -dy + clearance; k++) if (_grid.IsSolid(nx, ny + k, nz)) return false;
        }
        return true;
    }
}
