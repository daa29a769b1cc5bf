/*
 * Checks that a system may be added to a world from inside another system's callback. Each probe
 * records its own calls, so the lists show which phases reached it but not the order between
 * probes.
 */
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Tests.Core;

public class EngineSystemTests
{
    private sealed class Probe : IEngineSystem
    {
        public readonly List<string> Calls = new();
        public Action<World>? OnBegin;
        public int Order { get; init; }
        public void OnFrameBegin(World world) { Calls.Add("begin"); OnBegin?.Invoke(world); }
        public void OnFrameEnd(World world) => Calls.Add("end");
    }

    [Fact]
    public void A_system_added_while_systems_run_joins_without_breaking_the_frame()
    {
        using var world = TestWorlds.Create(out var log);
        var late = new Probe { Order = 5 };
        var first = new Probe { Order = 10 };
        // The callback runs in both steps, so the same instance is added twice, yet the expected
        // calls show it running once per phase.
        first.OnBegin = w => w.AddSystem(late);  // sorts before the running one
        world.AddSystem(first);

        world.Step(0.02f);
        world.Step(0.02f);

        Assert.DoesNotContain(log.Lines, l => l.Level >= Diagnostics.LogLevel.Error);
        Assert.Equal(new[] { "begin", "end", "begin", "end" }, first.Calls);
        // The newcomer runs from the next phase of the frame it was added in.
        Assert.Equal(new[] { "end", "begin", "end" }, late.Calls);
    }
}
