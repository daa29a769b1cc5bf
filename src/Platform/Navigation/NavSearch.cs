using System.Numerics;

namespace Morrowcrate.Platform.Navigation;

/// <summary>
/// One A* search over a <see cref="NavGrid"/>'s standing levels that can run in slices: <see cref="Begin"/>
/// sets it up, <see cref="Run"/> expands at most a given number of nodes and says whether it is done, so a
/// long search can be spread over several frames. Its arrays are stamped per search (nothing is cleared
/// or allocated per search); each instance has its own, so a sliced search and the grid's immediate ones
/// never disturb each other.
/// </summary>
internal sealed class NavSearch
{
    private readonly NavGrid _grid;
    private readonly float[] _g;
    private readonly int[] _parent, _stamp, _closed;
    private int _search;
    private (float F, int Node)[] _heap = new (float, int)[1024];
    private int _heapCount;
    private int _goal, _best;
    private float _bestH, _weight;
    private Vector3 _goalPos;

    public NavSearch(NavGrid grid)
    {
        _grid = grid;
        int n = grid.SizeX * grid.SizeZ * NavGrid.MaxLevels;
        _g = new float[n]; _parent = new int[n]; _stamp = new int[n]; _closed = new int[n];
    }

    /// <summary>Nodes expanded since <see cref="Begin"/>.</summary>
    public int Expansions { get; private set; }
    /// <summary>Nodes taken off the frontier since <see cref="Begin"/> (the goal's own turn included).</summary>
    public int Visited { get; private set; }
    /// <summary>Whether the search ended (goal reached, frontier empty or the expansion cap met).</summary>
    public bool Done { get; private set; } = true;
    /// <summary>When <see cref="Done"/>: the goal when reached, otherwise the expanded node nearest to it.</summary>
    public int Result { get; private set; } = -1;

    public int Parent(int node) => _parent[node];

    /// <summary>Starts a search from <paramref name="start"/> to <paramref name="goal"/> (−1: none on the grid, head for <paramref name="goalPos"/>).</summary>
    public void Begin(int start, int goal, Vector3 goalPos, float weight)
    {
        _weight = MathF.Max(1f, weight);
        int s = ++_search;
        if (s == int.MaxValue) { Array.Clear(_stamp); Array.Clear(_closed); _search = s = 1; }
        _heapCount = 0;
        _goal = goal;
        _goalPos = goalPos;
        _g[start] = 0f; _parent[start] = -1; _stamp[start] = s;
        Push(_weight * Heuristic(start), start);
        _best = start;
        _bestH = Heuristic(start);
        Expansions = 0;
        Visited = 0;
        Done = false;
        Result = -1;
    }

    /// <summary>Expands up to <paramref name="budget"/> nodes (never past <paramref name="maxExpansions"/> in all); true when the search is done.</summary>
    public bool Run(int budget, int maxExpansions)
    {
        if (Done) return true;
        int s = _search;
        Span<int> dxs = [1, -1, 0, 0, 1, 1, -1, -1];
        Span<int> dzs = [0, 0, 1, -1, 1, -1, 1, -1];
        var grid = _grid;
        int sizeX = grid.SizeX;
        while (_heapCount > 0)
        {
            if (budget-- <= 0) return false;
            int node = Pop();
            if (_closed[node] == s) { budget++; continue; }
            _closed[node] = s;
            Visited++;
            if (node == _goal) return Finish(node);
            float h = Heuristic(node);
            if (h < _bestH) { _bestH = h; _best = node; }
            if (++Expansions > maxExpansions) return Finish(_best);
            int x = grid.NodeX(node), z = grid.NodeZ(node), y = grid.NodeY(node);
            for (int d = 0; d < 8; d++)
            {
                int nx = x + dxs[d], nz = z + dzs[d];
                int count = grid.LevelCount(nx, nz);
                if (count == 0) continue;
                bool diagonal = d >= 4;
                for (int l = 0; l < count; l++)
                {
                    int ny = grid.LevelY(nx, nz, l);
                    if (diagonal)
                    {
                        if (ny != y || grid.NodeNear(nx, z, y, 0f) < 0 || grid.NodeNear(x, nz, y, 0f) < 0) continue;
                    }
                    else if (!grid.CanStep(x, z, y, nx, nz, ny)) continue;
                    int next = NavGrid.NodeId(nz * sizeX + nx, l);
                    if (_closed[next] == s) continue;
                    float cost = (diagonal ? 1.41421356f : 1f) + (ny > y ? 0.5f * (ny - y) : 0.2f * (y - ny));
                    float g = _g[node] + cost;
                    if (_stamp[next] == s && g >= _g[next]) continue;
                    _stamp[next] = s; _g[next] = g; _parent[next] = node;
                    Push(g + _weight * Heuristic(next), next);
                }
            }
        }
        return Finish(_best);
    }

    private bool Finish(int result)
    {
        Result = result;
        Done = true;
        return true;
    }

    private float Heuristic(int node)
    {
        float dx = MathF.Abs(_grid.NodeX(node) + 0.5f - _goalPos.X), dz = MathF.Abs(_grid.NodeZ(node) + 0.5f - _goalPos.Z);
        float dy = MathF.Abs(_grid.NodeY(node) - _goalPos.Y);
        return MathF.Max(dx, dz) + 0.41421356f * MathF.Min(dx, dz) + dy * 0.2f;
    }

    private void Push(float f, int node)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heap[p].F <= f) break;
            _heap[i] = _heap[p]; i = p;
        }
        _heap[i] = (f, node);
    }

    private int Pop()
    {
        int top = _heap[0].Node;
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _heap[c + 1].F < _heap[c].F) c++;
            if (_heap[c].F >= last.F) break;
            _heap[i] = _heap[c]; i = c;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }
}
