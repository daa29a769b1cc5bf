using System.Numerics;

namespace Morrowcrate.Platform.Navigation;

public sealed partial class NavGrid
{
    private NavSearch _now = null!;
    private readonly List<int> _nodePath = new();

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
        var st = _straightening;
        BeginStraighten(search, from, to, goal, corners, st);
        int budget = int.MaxValue;
        Straighten(st, ref budget);
        return st.Status;
    }

    private readonly Straightening _straightening = new();

    /// <summary>
    /// A path being straightened in slices: the node path of a finished search and how far the
    /// corners are found (see <see cref="Straighten"/>).
    /// </summary>
    internal sealed class Straightening
    {
        public readonly List<Vector3> Raw = new();
        public List<Vector3> Corners = new();
        public int Anchor, Next;
        public NavPathStatus Status;
        public bool Done = true;
    }

    /// <summary>Takes the node path of a finished search into <paramref name="st"/>; the corners go into <paramref name="corners"/> (cleared).</summary>
    internal void BeginStraighten(NavSearch search, Vector3 from, Vector3 to, int goal, List<Vector3> corners, Straightening st)
    {
        corners.Clear();
        int reached = search.Result;
        _nodePath.Clear();
        for (int n = reached; n != -1; n = search.Parent(n)) _nodePath.Add(n);
        _nodePath.Reverse();
        var raw = st.Raw;
        raw.Clear();
        foreach (int n in _nodePath) raw.Add(NodePosition(n));
        bool complete = goal >= 0 && reached == goal;
        // Begin where the agent stands and end at the requested point when it lies on the goal node.
        raw[0] = new Vector3(from.X, raw[0].Y, from.Z);
        if (complete && (int)MathF.Floor(to.X) == NodeX(goal) && (int)MathF.Floor(to.Z) == NodeZ(goal))
            raw[^1] = new Vector3(to.X, NodeY(goal), to.Z);
        st.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        st.Corners = corners;
        corners.Add(raw[0]);
        st.Anchor = 0;
        st.Next = 2;
        st.Done = false;
    }

    /// <summary>
    /// Keeps only the corners a straight walk cannot skip, going on from where the last call stopped
    /// until <paramref name="budget"/> (in expansion-sized units: a straight-walk test costs one per
    /// eight samples) runs out; true when the corners are complete.
    /// </summary>
    internal bool Straighten(Straightening st, ref int budget)
    {
        if (st.Done) return true;
        var points = st.Raw;
        for (; st.Next < points.Count; st.Next++)
        {
            if (budget <= 0) return false;
            bool straight = CanWalkStraight(points[st.Anchor], points[st.Next], out int samples);
            budget -= 1 + samples / 8;
            if (straight) continue;
            st.Corners.Add(points[st.Next - 1]);
            st.Anchor = st.Next - 1;
        }
        if (points.Count > 1) st.Corners.Add(points[^1]);
        st.Done = true;
        return true;
    }

    // ---- straightening ----------------------------------------------------------------------

    /// <summary>
    /// True when an agent can walk the straight line from a to b: every sample along it (and the
    /// two lines offset sideways by the agent radius) stands on a node within a step of the last.
    /// </summary>
    public bool CanWalkStraight(Vector3 a, Vector3 b) => CanWalkStraight(a, b, out _);

    /// <summary><see cref="CanWalkStraight(Vector3, Vector3)"/>, counting the samples looked at.</summary>
    internal bool CanWalkStraight(Vector3 a, Vector3 b, out int samples)
    {
        samples = 0;
        var flat = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = flat.Length();
        if (len < 1e-4f) return true;
        var side = new Vector2(-flat.Y, flat.X) / len * Profile.Radius;
        int steps = (int)MathF.Ceiling(len / 0.2f);
        for (int lane = -1; lane <= 1; lane++)
        {
            var off = side * lane;
            float y = a.Y;
            int lastX = int.MinValue, lastZ = int.MinValue;
            for (int i = 0; i <= steps; i++)
            {
                float t = (float)i / steps;
                float px = a.X + flat.X * t + off.X, pz = a.Z + flat.Y * t + off.Y;
                int cx = (int)MathF.Floor(px), cz = (int)MathF.Floor(pz);
                // A sample in the column of the one before finds the same node at the same height: nothing new to check.
                if (cx == lastX && cz == lastZ) continue;
                lastX = cx; lastZ = cz;
                samples++;
                int node = NodeNear(cx, cz, y, Profile.StepBlocks + 0.01f);
                if (node < 0) return false;
                int ny = NodeY(node);
                if (ny < y - 0.01f) return false; // no drops on a shortcut: keep the corner before a ledge
                y = ny;
            }
        }
        return true;
    }
}
