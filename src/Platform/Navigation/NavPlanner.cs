using System.Numerics;

namespace Morrowcrate.Platform.Navigation;

/// <summary>
/// Plans the paths that agents asked for with <see cref="NavAgent.RequestDestination"/> a slice at a
/// time: each frame it spends at most <see cref="NavSystem.PlanBudget"/> units of work in all (a node
/// expanded, or eight samples of the straightening that follows the search), first come
/// first served, and hands each finished path to its agent, which follows its old path until then.
/// A long search across a large map so costs a few frames a little each instead of one frame a lot.
/// A search started before the grid changed is started again; an agent that went away, was warped
/// or was given a path at once drops out of the queue.
/// </summary>
internal sealed class NavPlanner
{
    private readonly List<NavAgent> _queue = new();
    private readonly List<Vector3> _corners = new();
    private readonly NavGrid.Straightening _straight = new();
    private NavSearch? _search;
    private NavGrid? _searchGrid;
    private NavAgent? _current;
    private Vector3 _from, _to;
    private int _goal, _version;

    /// <summary>Metres the requested target may have moved during a search before the delivered path is planned again.</summary>
    private const float RetargetDistance = 0.5f;

    public int Pending => _queue.Count + (_current is null ? 0 : 1);

    public bool IsQueued(NavAgent agent) => ReferenceEquals(agent, _current) || _queue.Contains(agent);

    public void Request(NavAgent agent)
    {
        if (!IsQueued(agent)) _queue.Add(agent);
    }

    public void Cancel(NavAgent agent)
    {
        if (ReferenceEquals(agent, _current)) _current = null;
        else _queue.Remove(agent);
    }

    /// <summary>Spends up to <paramref name="budget"/> node expansions on the queue; returns how many were spent.</summary>
    public int Run(NavGrid grid, int budget)
    {
        int spent = 0;
        while (spent < budget)
        {
            if (_current is null && !Next(grid)) break;
            var agent = _current!;
            if (!agent.IsLive || _version != grid.Version) { Restart(grid, agent); continue; }
            if (!_search!.Done)
            {
                int before = _search.Visited;
                bool done = _search.Run(budget - spent, grid.MaxExpansions);
                spent += Math.Max(1, _search.Visited - before);
                if (!done) break;
                grid.BeginStraighten(_search, _from, _to, _goal, _corners, _straight);
            }
            int left = budget - spent;
            bool straight = grid.Straighten(_straight, ref left);
            spent = budget - Math.Max(0, left);
            if (!straight) break;
            var status = _straight.Status;
            _current = null;
            agent.ReceivePath(_corners, status, _version);
            // Asked again for a target that has moved on since this search began: plan for where it is now.
            if (Vector3.DistanceSquared(agent.Destination, _to) > RetargetDistance * RetargetDistance)
            {
                agent.PlanAgain();
                _queue.Add(agent);
            }
        }
        return spent;
    }

    /// <summary>Takes the next live agent off the queue and begins its search; false when none is left.</summary>
    private bool Next(NavGrid grid)
    {
        while (_queue.Count > 0)
        {
            var agent = _queue[0];
            _queue.RemoveAt(0);
            if (agent.IsLive && Begin(grid, agent)) return true;
        }
        return false;
    }

    private void Restart(NavGrid grid, NavAgent agent)
    {
        _current = null;
        if (agent.IsLive) Begin(grid, agent);
    }

    private bool Begin(NavGrid grid, NavAgent agent)
    {
        if (_search is null || !ReferenceEquals(_searchGrid, grid)) { _search = new NavSearch(grid); _searchGrid = grid; }
        grid.Refresh();
        _from = agent.Placement.Position;
        _to = agent.Destination;
        _version = grid.Version;
        if (!grid.BeginSearch(_search, _from, _to, out _goal))
        {
            _corners.Clear();
            agent.ReceivePath(_corners, NavPathStatus.None, _version);
            return false;
        }
        _current = agent;
        return true;
    }

    public void Clear()
    {
        _queue.Clear();
        _current = null;
        _search = null;
        _searchGrid = null;
    }
}
