using System.Numerics;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Navigation;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Tests.Navigation;

/// <summary>
/// Paths asked for with <see cref="NavAgent.RequestDestination"/> are planned a slice a frame within
/// the world's budget: the same path an immediate plan finds, never more work in a frame than the
/// budget, the old path followed meanwhile, and edits, warps and removals handled mid-search.
/// </summary>
public class NavPlanningTests
{
    private const byte Stone = 1;

    /// <summary>A 48 x 48 floor with three staggered walls: the way across is a long zigzag.</summary>
    private static VoxelGrid Zigzag()
    {
        var p = new BlockPalette();
        p.Add("stone", 0x808080FF, BlockFlags.Solid);
        var g = new VoxelGrid(48, 12, 48, p);
        g.Fill(new(0, 0, 0), new(47, 0, 47), Stone);
        g.Fill(new(12, 1, 0), new(12, 3, 38), Stone);
        g.Fill(new(24, 1, 9), new(24, 3, 47), Stone);
        g.Fill(new(36, 1, 0), new(36, 3, 38), Stone);
        return g;
    }

    private static (World World, NavSystem Nav) NewWorld(VoxelGrid g, int budget)
    {
        var w = new World(new WorldOptions { Seed = 3, LogLevel = LogLevel.Warning });
        var nav = NavSystem.For(w);
        nav.Grid = new NavGrid(g);
        nav.PlanBudget = budget;
        return (w, nav);
    }

    private static NavAgent AddAgent(World w, Vector3 at, string name = "bot")
    {
        var o = SceneObject.Create(w, name);
        o.Placement.Position = at;
        return o.Add<NavAgent>();
    }

    private static readonly Vector3 Start = new(4.5f, 1, 4.5f), Far = new(44.5f, 1, 4.5f);

    [Fact]
    public void A_sliced_plan_finds_the_immediate_path_within_the_budget_while_the_old_path_is_followed()
    {
        var g = Zigzag();
        var (w, nav) = NewWorld(g, budget: 60);
        using var _w = w;
        var agent = AddAgent(w, Start);
        agent.Speed = 1f;
        Assert.True(agent.SetDestination(new Vector3(8.5f, 1, 8.5f)));   // a short first path, planned at once
        var oldEnd = agent.Corners[^1];

        var expected = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, nav.Grid!.FindPath(agent.Placement.Position, Far, expected));
        int work = nav.Grid.LastExpansions;
        Assert.True(agent.RequestDestination(Far));
        Assert.True(agent.PathPending);
        Assert.Equal(Far, agent.Destination);
        int frames = 0;
        while (agent.PathPending)
        {
            Assert.Equal(oldEnd, agent.Corners[^1]);                     // still on the old path
            w.Step(0.02f);
            frames++;
            Assert.InRange(nav.LastPlanWork, 0, 60);
            Assert.True(frames < 1000, "the path never came");
        }
        Assert.True(frames >= work / 60, $"{work} expansions in {frames} frames of 60");
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.Equal(expected.Skip(1), agent.Corners.Skip(1));              // the same way, from where it stands now
        Assert.Equal(0, nav.PendingPlans);
        agent.Speed = 6f;
        for (int i = 0; i < 4000 && agent.RemainingDistance > 0.2f; i++) w.Step(0.02f);
        Assert.True(Vector3.Distance(agent.Placement.Position, Far) < 0.5f, $"ended at {agent.Placement.Position}");
    }

    [Fact]
    public void A_wall_built_during_the_search_starts_it_again_and_the_path_delivered_is_walkable()
    {
        var g = Zigzag();
        var (w, nav) = NewWorld(g, budget: 40);
        using var _w = w;
        var agent = AddAgent(w, Start);
        agent.SetDestination(new Vector3(8.5f, 1, 8.5f));
        agent.IsStopped = true;
        agent.RequestDestination(Far);
        w.Step(0.02f);
        Assert.True(agent.PathPending);
        g.Fill(new(24, 1, 0), new(24, 3, 8), Stone);                        // the second wall's gap closes
        while (agent.PathPending) w.Step(0.02f);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);               // no way through any more
        for (int i = 1; i < agent.Corners.Count; i++) Assert.True(nav.Grid!.CanWalkStraight(agent.Corners[i - 1], agent.Corners[i]));
        Assert.All(agent.Corners, c => Assert.True(c.X < 24f, $"corner {c} beyond the closed wall"));
    }

    [Fact]
    public void Removed_warped_and_re_planned_agents_leave_the_queue_and_the_others_are_served()
    {
        var g = Zigzag();
        var (w, nav) = NewWorld(g, budget: 50);
        using var _w = w;
        var gone = AddAgent(w, Start, "gone");
        var warped = AddAgent(w, Start + new Vector3(0, 0, 2), "warped");
        var replanned = AddAgent(w, Start + new Vector3(2, 0, 0), "replanned");
        var served = AddAgent(w, Start + new Vector3(2, 0, 2), "served");
        foreach (var a in new[] { gone, warped, replanned, served })
        {
            a.SetDestination(a.Placement.Position + new Vector3(1, 0, 0));
            a.IsStopped = true;
            a.RequestDestination(Far);
        }
        Assert.Equal(4, nav.PendingPlans);
        w.Step(0.02f);                                                        // the first one's search is under way
        SceneObject.Destroy(gone.Owner);
        warped.Warp(new Vector3(30.5f, 1, 40.5f));
        var near = replanned.Placement.Position + new Vector3(0, 0, 3);
        replanned.SetDestination(near);
        for (int i = 0; i < 2000 && nav.PendingPlans > 0; i++) w.Step(0.02f);
        Assert.Equal(0, nav.PendingPlans);
        Assert.False(served.PathPending);
        Assert.Equal(NavPathStatus.Complete, served.PathStatus);
        Assert.Equal(Far, served.Corners[^1]);
        Assert.False(warped.HasPath);                                         // a warp drops the path and the request
        Assert.Equal(near, replanned.Corners[^1]);                            // the immediate plan stands
        Assert.Equal(near, replanned.Destination);
    }
}
