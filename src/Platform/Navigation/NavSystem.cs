using System.Numerics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Navigation;

/// <summary>
/// The navigation of one world: its <see cref="NavGrid"/> and the live agents, which it moves once
/// per frame after the frame hooks (so agents follow the destinations set during the frame, and
/// after-frame code sees where they went).
/// </summary>
public sealed class NavSystem : IEngineSystem
{
    private readonly List<NavAgent> _agents = new();
    private readonly NavPlanner _planner = new();

    public static NavSystem For(World world)
    {
        var s = world.Service<NavSystem>();
        if (s is not null) return s;
        s = new NavSystem();
        world.AddService(s);
        return s;
    }

    public static NavSystem Current => For(World.Current);

    public int Order => 200;
    public NavGrid? Grid { get; set; }
    public IReadOnlyList<NavAgent> Agents => _agents;

    /// <summary>
    /// Node expansions a frame spends on the paths asked for with <see cref="NavAgent.RequestDestination"/>
    /// (a plan across the largest map expands up to a few tens of thousands). At least one.
    /// </summary>
    public int PlanBudget { get; set; } = 1500;

    /// <summary>Requested paths not delivered yet.</summary>
    public int PendingPlans => _planner.Pending;

    /// <summary>Expansions spent on requested paths in the last frame.</summary>
    public int LastPlanWork { get; private set; }

    internal NavPlanner Planner => _planner;

    /// <summary>Nearest walkable point within <paramref name="maxDistance"/> of <paramref name="position"/>.</summary>
    public bool Sample(Vector3 position, float maxDistance, out Vector3 result)
    {
        if (Grid is null) { result = position; return false; }
        return Grid.Sample(position, maxDistance, out result);
    }

    internal void Add(NavAgent a) { if (!_agents.Contains(a)) _agents.Add(a); }
    internal void Remove(NavAgent a) { _agents.Remove(a); _planner.Cancel(a); }

    void IEngineSystem.OnFrameAnimate(World world)
    {
        float dt = world.Clock.FrameDelta;
        if (dt <= 0f) return;
        Grid?.Refresh();
        LastPlanWork = Grid is { } grid ? _planner.Run(grid, Math.Max(1, PlanBudget)) : 0;
        for (int i = 0; i < _agents.Count; i++) _agents[i].Advance(dt, _agents);
    }

    void IEngineSystem.OnWorldDisposed(World world)
    {
        Grid?.Detach();
        _agents.Clear();
        _planner.Clear();
    }
}
