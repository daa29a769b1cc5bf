using System.Numerics;

namespace Morrowcrate.Platform.Navigation;

public sealed partial class NavGrid
{
    private NavSearch _now = null!;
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

    /// <summary>Nodes the last immediate search expanded (for tuning and tests).</summary>
    public int LastExpansions { get; private set; }

    private void InitSearch() => _now = new NavSearch(this);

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
        if (!BeginSearch(_now, from, to, out int goal)) return NavPathStatus.None;
        _now.Run(int.MaxValue, MaxExpansions);
        LastExpansions = _now.Visited;
        return FinishPath(_now, from, to, goal, corners);
    }

    /// <summary>Sets <paramref name="search"/> up for a path from <paramref name="from"/> to <paramref name="to"/>; false when the start is off the grid.</summary>
    internal bool BeginSearch(NavSearch search, Vector3 from, Vector3 to, out int goal)
    {
        goal = -1;
        int start = Locate(from);
        if (start < 0) return false;
        goal = Locate(to);
        var goalPos = goal >= 0 ? NodePosition(goal) : to;
        search.Begin(start, goal, goalPos, HeuristicWeight);
        return true;
    }

    /// <summary>The straightened corners of a finished search into <paramref name="corners"/> (cleared first).</summary>
    internal NavPathStatus FinishPath(NavSearch search, Vector3 from, Vector3 to, int goal, List<Vector3> corners)
    {
        corners.Clear();
        int reached = search.Result;
        _nodePath.Clear();
        for (int n = reached; n != -1; n = search.Parent(n)) _nodePath.Add(n);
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
