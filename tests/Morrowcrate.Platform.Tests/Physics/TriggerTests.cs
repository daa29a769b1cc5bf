using System.Numerics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Tests.Physics;

public class TriggerTests
{
    private sealed class TriggerLog : Component
    {
        public readonly List<string> Events = new();
        private void Add(string e) => Events.Add(e);
        protected internal override void OnTriggerBegin(PhysicsShape other) => Add("begin " + other.Owner.Name);
        protected internal override void OnTriggerStay(PhysicsShape other) => Add("stay " + other.Owner.Name);
        protected internal override void OnTriggerEnd(PhysicsShape other) => Add("end " + other.Owner.Name);
    }

    private static List<string> Collapse(List<string> events)
    {
        // Runs of "stay" collapse to one entry so the order is easy to read.
        var result = new List<string>();
        foreach (var e in events) if (result.Count == 0 || result[^1] != e || !e.StartsWith("stay")) result.Add(e);
        return result;
    }

    [Fact]
    public void Walking_through_a_trigger_reports_begin_stay_end_in_order_on_both_sides()
    {
        using var f = new PhysicsFixture();
        var zone = f.AddShape<BoxShape>("ladderZone", new Vector3(12, 2, 8.5f));
        zone.Size = new Vector3(2, 2, 2);
        zone.IsTrigger = true;
        var zoneLog = zone.Owner.Add<TriggerLog>();
        var mover = f.AddMover(new Vector3(8.5f, 1.02f, 8.5f));
        var moverLog = mover.Owner.Add<TriggerLog>();
        for (int i = 0; i < 60; i++)
        {
            mover.Move(new Vector3(0.1f, -0.05f, 0)); // walks x 8.5 -> 14.5
            f.World.Step(0.02f);
        }
        Assert.Equal(["begin player", "stay player", "end player"], Collapse(zoneLog.Events));
        Assert.Equal(["begin ladderZone", "stay ladderZone", "end ladderZone"], Collapse(moverLog.Events));
        Assert.True(mover.Placement.Position.X > 14f); // triggers never block
    }

    [Fact]
    public void Trigger_blocks_report_enter_stay_and_leave_like_trigger_shapes()
    {
        using var f = new PhysicsFixture();
        f.Grid.Fill(new(11, 1, 7), new(12, 3, 9), PhysicsFixture.Trigger);   // one 2 x 3 x 3 zone of trigger blocks
        var mover = f.AddMover(new Vector3(8.5f, 1.02f, 8.5f));
        var moverLog = mover.Owner.Add<TriggerLog>();
        BlockTrigger? seen = null;
        for (int i = 0; i < 60; i++)
        {
            mover.Move(new Vector3(0.1f, -0.05f, 0)); // walks x 8.5 -> 14.5 through the zone
            f.World.Step(0.02f);
            if (seen is null && moverLog.Events.Count > 0) seen = f.Space.BlockTriggers.Single();
        }
        Assert.Single(f.Space.BlockTriggers);   // the zone is one box, so crossing it is one enter and one leave
        var name = f.Space.BlockTriggers[0].Owner.Name;
        Assert.Equal([$"begin {name}", $"stay {name}", $"end {name}"], Collapse(moverLog.Events));
        Assert.True(seen!.Contains(new BlockCoord(12, 2, 8)) && !seen.Contains(new BlockCoord(13, 2, 8)));
        Assert.True(mover.Placement.Position.X > 14f); // trigger blocks never block

        // A falling body counts too; a block changed under it moves the zone without a second enter.
        var ball = SceneObject.Create(f.World, "ball");
        ball.Placement.Position = new Vector3(11.5f, 6f, 8.5f);
        ball.Add<SphereShape>().Radius = 0.2f;
        ball.Add<PhysicsBody>();
        var ballLog = ball.Add<TriggerLog>();
        f.Run(1.5f);   // falls into the zone and comes to rest on the floor inside it
        Assert.Equal("begin", ballLog.Events[0].Split(' ')[0]);
        f.Grid.SetBlock(12, 3, 9, BlockPalette.Air);   // far corner of the zone: the zone splits into boxes
        f.Run(0.2f);
        Assert.True(f.Space.BlockTriggers.Count > 1);
        f.Grid.Fill(new(11, 1, 7), new(12, 3, 9), BlockPalette.Air);  // the zone is gone: the ball leaves it
        f.Run(0.2f);
        Assert.Empty(f.Space.BlockTriggers);
        var last = Collapse(ballLog.Events).Where(e => !e.StartsWith("stay")).ToList();
        Assert.StartsWith("end", last[^1]);
        Assert.Equal(last.Count(e => e.StartsWith("begin")), last.Count(e => e.StartsWith("end")));
    }

    [Fact]
    public void Static_shapes_do_not_trigger_and_disabled_triggers_drop_out_silently()
    {
        using var f = new PhysicsFixture();
        var zone = f.AddShape<SphereShape>("zone", new Vector3(8.5f, 2, 8.5f));
        zone.Radius = 1.5f; zone.IsTrigger = true;
        var log = zone.Owner.Add<TriggerLog>();
        f.AddShape<BoxShape>("wall", new Vector3(8.5f, 2, 8.5f));
        var ball = SceneObject.Create(f.World, "ball");
        ball.Placement.Position = new Vector3(8.5f, 5, 8.5f);
        ball.Add<SphereShape>().Radius = 0.2f;
        ball.Add<PhysicsBody>();
        f.Run(0.6f); // falls into the zone and lands on the static box inside it
        Assert.Equal("begin ball", log.Events[0]);
        Assert.DoesNotContain(log.Events, e => e.Contains("wall"));
        zone.Enabled = false;
        int count = log.Events.Count;
        f.Run(0.2f);
        Assert.Equal(count, log.Events.Count);
    }
}
