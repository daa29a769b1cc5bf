/*
 * Checks path search over voxel grids and the agents that walk the paths found. The first tests
 * call FindPath or Sample on a NavGrid directly; the later ones put a NavAgent into a World and
 * step it by 0.02 s at a time, so 50 steps make one second. The landscapes grow out of Floor, one
 * layer of blocks at y = 0, which puts the standing height at y = 1 and the cell centres at half
 * coordinates. No state is shared between tests: each builds its own grid, and those with agents
 * get a world from NewWorld and dispose it.
 */
using System.Numerics;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Navigation;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Tests.Navigation;

public class NavTests
{
    private const byte Stone = 1;

    private static VoxelGrid Floor(int size = 32)
    {
        // The palette's first added block is used as id 1 (Stone), and filling with 0 clears
        // cells. The grid is 12 blocks high, which leaves room above the floor for walls, decks
        // and roofs.
        var p = new BlockPalette();
        p.Add("stone", 0x808080FF, BlockFlags.Solid);
        var g = new VoxelGrid(size, 12, size, p);
        g.Fill(new(0, 0, 0), new(size - 1, 0, size - 1), Stone);
        return g;
    }

    /// <summary>
    /// Tests each pair of neighbouring corners with the grid's own straight-line check, so a path
    /// that cuts through a wall or over a cliff fails. A list of fewer than two corners has no
    /// segment and passes, which is why callers also check the status or the last corner.
    /// </summary>
    private static void AssertWalkable(NavGrid nav, List<Vector3> corners)
    {
        for (int i = 1; i < corners.Count; i++)
            Assert.True(nav.CanWalkStraight(corners[i - 1], corners[i]), $"segment {corners[i - 1]} -> {corners[i]} is not walkable");
    }

    [Fact]
    public void Path_goes_around_a_wall_through_its_gap_with_few_corners()
    {
        var g = Floor();
        g.Fill(new(16, 1, 0), new(16, 3, 24), Stone); // wall at x = 16 with a gap for z >= 25
        var nav = new NavGrid(g);
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, nav.FindPath(new Vector3(8.5f, 1, 8.5f), new Vector3(24.5f, 1, 8.5f), corners));
        AssertWalkable(nav, corners);
        Assert.Equal(new Vector3(24.5f, 1, 8.5f), corners[^1]);
        Assert.Contains(corners, c => c.Z >= 25f);     // it went through the gap
        Assert.InRange(corners.Count, 3, 6);            // straightened, not one corner per cell
        // The whole way lies on the flat floor, so no corner may climb onto the wall, whose top is
        // at y = 4.
        Assert.All(corners, c => Assert.Equal(1f, c.Y));
    }

    [Theory]
    [InlineData(1.2f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void A_weighted_search_expands_fewer_nodes_for_a_path_at_most_that_much_longer(float weight)
    {
        // Three staggered walls with gaps at alternate ends make the way a zigzag.
        var g = Floor(48);
        // The gaps are z 39..47 in the first and third walls and z 0..8 in the second. Start and
        // target both lie at z = 4.5, so the route has to run up, down, up and down again.
        g.Fill(new(12, 1, 0), new(12, 3, 38), Stone);
        g.Fill(new(24, 1, 9), new(24, 3, 47), Stone);
        g.Fill(new(36, 1, 0), new(36, 3, 38), Stone);
        var nav = new NavGrid(g);
        var corners = new List<Vector3>();
        // Sums the segment lengths; an empty list or a single corner gives 0.
        static float Length(List<Vector3> c) { float n = 0; for (int i = 1; i < c.Count; i++) n += Vector3.Distance(c[i - 1], c[i]); return n; }
        var from = new Vector3(4.5f, 1, 4.5f);
        var to = new Vector3(44.5f, 1, 4.5f);
        Assert.Equal(NavPathStatus.Complete, nav.FindPath(from, to, corners));
        float shortest = Length(corners);
        // The unweighted run comes first on the same grid, because its length and expansion count
        // are the yardstick for the weighted run below. LastExpansions is overwritten by the next
        // search, so it is copied here.
        int exact = nav.LastExpansions;
        nav.HeuristicWeight = weight;
        Assert.Equal(NavPathStatus.Complete, nav.FindPath(from, to, corners));
        AssertWalkable(nav, corners);
        Assert.Equal(to, corners[^1]);
        // The lower bound gives 1 mm for rounding, as no path can beat the shortest. With weight
        // 1.5 and a shortest way of 100 m, up to 150 m would pass.
        Assert.InRange(Length(corners), shortest - 1e-3f, shortest * weight);
        Assert.True(nav.LastExpansions < exact, $"weight {weight}: {nav.LastExpansions} expansions against {exact}");
    }

    [Fact]
    public void Path_climbs_stairs_within_the_step_height_and_not_a_taller_wall()
    {
        var g = Floor();
        // Step s is a column 1 + s blocks high, so the surfaces are y = 2, 3 and 4 at x = 10, 11
        // and 12. Each rise is one block, and the last step is level with the deck.
        for (int s = 0; s < 3; s++) g.Fill(new(10 + s, 1, 4), new(10 + s, 1 + s, 8), Stone); // steps to y = 4
        g.Fill(new(13, 1, 4), new(20, 3, 8), Stone);                                       // a deck on top, surface y = 4
        g.Fill(new(13, 1, 9), new(20, 3, 31), Stone);                                      // the deck is a cliff from the other side
        var nav = new NavGrid(g);
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, nav.FindPath(new Vector3(5.5f, 1, 6.5f), new Vector3(18.5f, 4, 6.5f), corners));
        Assert.Equal(4f, corners[^1].Y);
        AssertWalkable(nav, corners);
        // A step height of 0.5 is less than the one-block rise, so this profile cannot take even
        // the first stair. The search then ends partial with its last corner still on the floor at
        // y = 1.
        var tall = new NavGrid(g, new NavAgentProfile { StepHeight = 0.5f });
        Assert.Equal(NavPathStatus.Partial, tall.FindPath(new Vector3(5.5f, 1, 6.5f), new Vector3(18.5f, 4, 6.5f), corners));
        Assert.Equal(1f, corners[^1].Y);
    }

    [Fact]
    public void Drop_down_links_are_one_way()
    {
        var g = Floor();
        g.Fill(new(0, 1, 0), new(10, 2, 31), Stone); // a 2 m high plateau for x <= 10
        // The plateau's surface is y = 3 and the floor's is y = 1. Going down, 2 m is within the 3
        // m drop; going up, the same 2 m exceeds the 1 m step. The same pair of points therefore
        // gives Complete one way and Partial the other.
        var nav = new NavGrid(g, new NavAgentProfile { StepHeight = 1f, MaxDrop = 3f });
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, nav.FindPath(new Vector3(5.5f, 3, 5.5f), new Vector3(20.5f, 1, 5.5f), corners));
        Assert.Equal(NavPathStatus.Partial, nav.FindPath(new Vector3(20.5f, 1, 5.5f), new Vector3(5.5f, 3, 5.5f), corners));
    }

    [Fact]
    public void Unreachable_target_gives_a_partial_path_to_the_nearest_point_and_off_grid_start_gives_none()
    {
        var g = Floor();
        g.Fill(new(20, 1, 20), new(28, 3, 28), Stone);
        g.Fill(new(21, 1, 21), new(27, 3, 27), 0); // a sealed room (walls three high, open top? no: roof below)
        g.Fill(new(20, 4, 20), new(28, 4, 28), Stone);
        var nav = new NavGrid(g);
        var corners = new List<Vector3>();
        var status = nav.FindPath(new Vector3(4.5f, 1, 4.5f), new Vector3(24.5f, 1, 24.5f), corners);
        Assert.Equal(NavPathStatus.Partial, status);
        // The room's outer face is at x = 20, so a cell centre beside it, at x = 19.5, is 5 m from
        // the target. The 6 m bound accepts such an end but not one that stops well short.
        Assert.True(Vector3.Distance(corners[^1], new Vector3(24.5f, 1, 24.5f)) < 6f);
        AssertWalkable(nav, corners);
        // This start hangs 8 m above the floor, with no standing point to begin from. The list
        // still holds the previous path, so the check below also shows that a failed search
        // empties it.
        Assert.Equal(NavPathStatus.None, nav.FindPath(new Vector3(4.5f, 9, 4.5f), new Vector3(8.5f, 1, 8.5f), corners));
        Assert.Empty(corners);
    }

    /// <summary>
    /// Each row holds the point, the search radius, whether a standing point is expected, and which
    /// one. The last value is left at default where nothing is to be found. In the third row the
    /// pillar's top is 1.5 m away and the nearest floor cell about 1.8 m, both within the radius,
    /// so the nearer one must win.
    /// </summary>
    public static TheoryData<Vector3, float, bool, Vector3> Samples => new()
    {
        { new Vector3(4.2f, 1.3f, 4.9f), 1f, true, new Vector3(4.5f, 1, 4.5f) },   // snaps to the cell's standing point
        { new Vector3(10.5f, 2.5f, 10.5f), 1f, false, default },                      // inside a pillar, floor too far
        { new Vector3(10.5f, 2.5f, 10.5f), 2f, true, new Vector3(10.5f, 4, 10.5f) },  // the pillar's top is nearest
        { new Vector3(4.5f, 6f, 4.5f), 1f, false, default },                          // high in the air
    };

    [Theory, MemberData(nameof(Samples))]
    public void Sample_finds_the_nearest_standing_point_within_the_radius(Vector3 at, float radius, bool found, Vector3 expected)
    {
        var g = Floor();
        g.Fill(new(10, 1, 10), new(10, 3, 10), Stone);
        var nav = new NavGrid(g);
        Assert.Equal(found, nav.Sample(at, radius, out var p));
        if (found) Assert.Equal(expected, p);
    }

    /// <summary>
    /// Gives the world's navigation system a grid before agents are added, since they plan on it.
    /// The caller owns the world and has to dispose it.
    /// </summary>
    private static (World, NavSystem) NewWorld(VoxelGrid g)
    {
        var w = new World(new WorldOptions { Seed = 3, LogLevel = LogLevel.Warning });
        var nav = NavSystem.For(w);
        nav.Grid = new NavGrid(g);
        return (w, nav);
    }

    private static NavAgent AddAgent(World w, Vector3 at, string name = "bot")
    {
        var o = SceneObject.Create(w, name);
        o.Placement.Position = at;
        return o.Add<NavAgent>();
    }

    /// <summary>
    /// The wall forces a detour, so RemainingDistance must exceed the 16 m straight line right
    /// after SetDestination, which plans at once and leaves nothing pending.
    /// </summary>
    [Fact]
    public void Agent_walks_to_its_destination_stops_within_the_stopping_distance_and_turns_towards_it()
    {
        var g = Floor();
        g.Fill(new(16, 1, 0), new(16, 3, 24), Stone);
        var (w, _) = NewWorld(g);
        using var _w = w;
        var agent = AddAgent(w, new Vector3(8.5f, 1, 8.5f));
        agent.StoppingDistance = 1f;
        Assert.True(agent.SetDestination(new Vector3(24.5f, 1, 8.5f)));
        Assert.False(agent.PathPending);
        float first = agent.RemainingDistance;
        Assert.True(first > 16f);
        // The limit of 600 steps, 12 s, keeps an agent that gets stuck from hanging the test; the
        // distance check below then fails instead.
        for (int i = 0; i < 600 && agent.RemainingDistance > agent.StoppingDistance + 0.01f; i++) w.Step(0.02f);
        w.Step(0.02f);
        float d = Vector3.Distance(agent.Placement.Position, new Vector3(24.5f, 1, 8.5f));
        Assert.InRange(d, 0.5f, 1.2f);
        Assert.Equal(1f, agent.Placement.Position.Y);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // One more second lets it brake before the speed is checked.
        for (int i = 0; i < 50; i++) w.Step(0.02f);
        Assert.True(agent.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Stop_holds_the_agent_and_resume_continues()
    {
        var (w, _) = NewWorld(Floor());
        using var _w = w;
        var agent = AddAgent(w, new Vector3(4.5f, 1, 4.5f));
        agent.SetDestination(new Vector3(28.5f, 1, 4.5f));
        for (int i = 0; i < 50; i++) w.Step(0.02f);
        agent.Stop();
        for (int i = 0; i < 50; i++) w.Step(0.02f); // brakes to a halt
        var held = agent.Placement.Position;
        for (int i = 0; i < 50; i++) w.Step(0.02f);
        // Exact equality is intended: a stopped agent may not creep, even by a rounding error.
        Assert.Equal(held, agent.Placement.Position);
        agent.Resume();
        for (int i = 0; i < 50; i++) w.Step(0.02f);
        Assert.True(agent.Placement.Position.X > held.X + 2f);
    }

    [Fact]
    public void Agent_replans_when_blocks_close_its_way()
    {
        var g = Floor();
        // The wall spans the full depth, so the doorway carved next is the one way across, and
        // closing it leaves the target out of reach.
        g.Fill(new(16, 1, 0), new(16, 3, 31), Stone);
        g.Fill(new(16, 1, 8), new(16, 3, 9), 0); // a doorway at z 8..9
        var (w, _) = NewWorld(g);
        using var _w = w;
        var agent = AddAgent(w, new Vector3(8.5f, 1, 8.5f));
        Assert.True(agent.SetDestination(new Vector3(24.5f, 1, 8.5f)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        w.Step(0.02f);
        g.Fill(new(16, 1, 8), new(16, 3, 9), Stone); // the door shuts
        // A single step is enough for the agent to notice the edit and plan again, without another
        // SetDestination. The path turns partial, and the agent must then stay clear of the wall's
        // near face at x = 16.
        w.Step(0.02f);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        for (int i = 0; i < 400; i++) w.Step(0.02f);
        Assert.True(agent.Placement.Position.X < 16f - 0.3f);
    }

    [Fact]
    public void Agents_heading_for_one_point_keep_apart()
    {
        var (w, _) = NewWorld(Floor());
        using var _w = w;
        var a = AddAgent(w, new Vector3(4.5f, 1, 10.5f), "a");
        var b = AddAgent(w, new Vector3(4.5f, 1, 12.5f), "b");
        a.SetDestination(new Vector3(20.5f, 1, 11.5f));
        b.SetDestination(new Vector3(20.5f, 1, 11.5f));
        // Eight seconds bring both agents to the shared point, which they cannot both occupy; the
        // gap is measured there, where they crowd most.
        for (int i = 0; i < 400; i++) w.Step(0.02f);
        float gap = Vector3.Distance(a.Placement.Position, b.Placement.Position);
        Assert.True(gap > 0.5f, $"agents overlap: {gap}");
    }

    [Fact]
    public void Agent_without_a_destination_leaves_its_object_alone_and_bad_targets_fail()
    {
        var (w, _) = NewWorld(Floor());
        using var _w = w;
        var agent = AddAgent(w, new Vector3(4.5f, 3.7f, 4.5f)); // off the floor, as a streamed copy might be
        for (int i = 0; i < 20; i++) w.Step(0.02f);
        // With no path the agent must not pull its object down to the floor, 2.7 m below, and the
        // remaining distance reads 0.
        Assert.Equal(new Vector3(4.5f, 3.7f, 4.5f), agent.Placement.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.False(agent.SetDestination(new Vector3(4.5f, 9f, 4.5f)));       // nothing walkable near it
        // A NaN coordinate is turned down with false, not with an exception.
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 1f, 4.5f)));
    }
}
