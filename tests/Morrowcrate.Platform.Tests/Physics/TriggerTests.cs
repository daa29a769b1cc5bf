using System.Numerics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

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
