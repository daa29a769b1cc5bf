using System.Numerics;

namespace Morrowcrate.Platform.Navigation;

public sealed partial class NavGrid
{
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _stamp = [];
    private int[] _closed = [];
    private int _search;
    private (float F, int Node)[] _heap = new (float, int)[1024];
    private int _heapCount;
    private readonly List<int> _nodePath = new();
    private readonly List<Vector3> _raw = new();

    /// <summary>Nodes A* may expand in one search before it gives up and returns the best partial path.</summary>
    public int MaxExpansions { get; set; } = 200_000;

    /// <summary>
    /// Weight on the distance estimate of the search: 1 finds shortest paths; above 1 the search
    /// heads for the goal more greedily and expands far fewer nodes, for paths at most that factor
    /// longer (and in practice a few percent, before straightening). Values below 1 count as 1.
    /// </summary>
    public float HeuristicWeight { get; set; } = 1f;

    /// <summary>Nodes the last search expanded (for tuning and tests).</summary>
    public int LastExpansions { get; private set; }

    private void InitSearch()
    {
        int n = SizeX * SizeZ * MaxLevels;
        _g = new float[n]; _parent = new int[n]; _stamp = new int[n]; _closed = new int[n];
    }

    /// <summary>
    /// Plans from <paramref name="from"/> to <paramref name="to"/> and writes the corners of the
    /// straightened path into <paramref name="corners"/> (starting with the start point). When the
    /// destination cannot be reached the path leads to the reachable point nearest to it.
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        Refresh();
        int start = Locate(from);
        if (start < 0) return NavPathStatus.None;
        int goal = Locate(to);
        var goalPos = goal >= 0 ? NodePosition(goal) : to;
        int reached = AStar(start, goal, goalPos);
        _nodePath.Clear();
        for (int n = reached; n != -1; n = _parent[n]) _nodePath.Add(n);
        _nodePath.Reverse();
        _raw.Clear();
        foreach (int n in _nodePath) _raw.Add(NodePosition(n));
        bool complete = goal >= 0 && reached == goal;
        // Begin where the agent stands and end at the requested point when it lies on the goal node.
        _raw[0] = new Vector3(from.X, _raw[0].Y, from.Z);
        if (complete && (int)MathF.Floor(to.X) == NodeX(goal) && (int)MathF.Floor(to.Z) == NodeZ(goal))
            _raw[^1] = new Vector3(to.X, NodeY(goal), to.Z);
        StringPull(_raw, corners);
        return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    private float Heuristic(int node, Vector3 goal)
    {
        float dx = MathF.Abs(NodeX(node) + 0.5f - goal.X), dz = MathF.Abs(NodeZ(node) + 0.5f - goal.Z);
        float dy = MathF.Abs(NodeY(node) - goal.Y);
        return MathF.Max(dx, dz) + 0.41421356f * MathF.Min(dx, dz) + dy * 0.2f;
    }

    /// <summary>Returns the goal when reached, otherwise the expanded node nearest to the goal.</summary>
    private int AStar(int start, int goal, Vector3 goalPos)
    {
        float w = MathF.Max(1f, HeuristicWeight);
        int s = ++_search;
        if (s == int.MaxValue) { Array.Clear(_stamp); Array.Clear(_closed); _search = s = 1; }
        _heapCount = 0;
        _g[start] = 0f; _parent[start] = -1; _stamp[start] = s;
        Push(w * Heuristic(start, goalPos), start);
        int best = start; float bestH = Heuristic(start, goalPos);
        int expansions = 0;
        Span<int> dxs = [1, -1, 0, 0, 1, 1, -1, -1];
        Span<int> dzs = [0, 0, 1, -1, 1, -1, 1, -1];
        while (_heapCount > 0)
        {
            int node = Pop();
            if (_closed[node] == s) continue;
            _closed[node] = s;
            LastExpansions = expansions + 1;
            if (node == goal) return goal;
            float h = Heuristic(node, goalPos);
            if (h < bestH) { bestH = h; best = node; }
            if (++expansions > MaxExpansions) break;
            int x = NodeX(node), z = NodeZ(node), y = NodeY(node);
            for (int d = 0; d < 8; d++)
            {
                int nx = x + dxs[d], nz = z + dzs[d];
                int count = LevelCount(nx, nz);
                if (count == 0) continue;
                bool diagonal = d >= 4;
                for (int l = 0; l < count; l++)
                {
                    int ny = LevelY(nx, nz, l);
                    if (diagonal)
                    {
                        if (ny != y || NodeNear(nx, z, y, 0f) < 0 || NodeNear(x, nz, y, 0f) < 0) continue;
                    }
                    else if (!CanStep(x, z, y, nx, nz, ny)) continue;
                    int next = NodeId(nz * SizeX + nx, l);
                    if (_closed[next] == s) continue;
                    float cost = (diagonal ? 1.41421356f : 1f) + (ny > y ? 0.5f * (ny - y) : 0.2f * (y - ny));
                    float g = _g[node] + cost;
                    if (_stamp[next] == s && g >= _g[next]) continue;
                    _stamp[next] = s; _g[next] = g; _parent[next] = node;
                    Push(g + w * Heuristic(next, goalPos), next);
                }
            }
        }
        return best;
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

    // ---- straightening ----------------------------------------------------------------------

    /// <summary>Keeps only the corners a straight walk cannot skip.</summary>
    private void StringPull(List<Vector3> points, List<Vector3> corners)
    {
        corners.Add(points[0]);
        int anchor = 0;
        for (int i = 2; i < points.Count; i++)
        {
            if (CanWalkStraight(points[anchor], points[i])) continue;
            corners.Add(points[i - 1]);
            anchor = i - 1;
        }
        if (points.Count > 1) corners.Add(points[^1]);
    }

    /// <summary>
    /// True when an agent can walk the straight line from a to b: every sample along it (and the
    /// two lines offset sideways by the agent radius) stands on a node within a step of the last.
    /// </summary>
    public bool CanWalkStraight(Vector3 a, Vector3 b)
    {
        var flat = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = flat.Length();
        if (len < 1e-4f) return true;
        var side = new Vector2(-flat.Y, flat.X) / len * Profile.Radius;
        for (int lane = -1; lane <= 1; lane++)
        {
            var off = side * lane;
            float y = a.Y;
            int steps = (int)MathF.Ceiling(len / 0.2f);
            for (int i = 0; i <= steps; i++)
            {
                float t = (float)i / steps;
                float px = a.X + flat.X * t + off.X, pz = a.Z + flat.Y * t + off.Y;
                int node = NodeNear((int)MathF.Floor(px), (int)MathF.Floor(pz), y, Profile.StepBlocks + 0.01f);
                if (node < 0) return false;
                int ny = NodeY(node);
                if (ny < y - 0.01f) return false; // no drops on a shortcut: keep the corner before a ledge
                y = ny;
            }
        }
        return true;
    }
}
