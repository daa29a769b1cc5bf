/*
 * Checks sequences, delayed calls, the cap on long frames and seeded random numbers. A test writes
 * the current step into Timekeeper before stepping the world, and the Timekeeper's sequences and
 * calls copy that number when they finish, so the test can tell in which frame each wait ended.
 * FixedCounter does the same job for fixed steps by counting them.
 */
using System.Collections;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Tests.Core;

public sealed class Timekeeper : Component
{
    public int Step;
    /// <summary>
    /// A value of -1 means the wait has not ended, which is also the expected result when time
    /// stands still.
    /// </summary>
    public int ScaledDoneAt = -1, RealDoneAt = -1, PingAt = -1, Repeats, ChainDoneAt = -1;

    public IEnumerator WaitScaled() { yield return Wait.Seconds(1f); ScaledDoneAt = Step; }
    public IEnumerator WaitReal() { yield return Wait.RealSeconds(1f); RealDoneAt = Step; }
    public IEnumerator Chain()
    {
        // Starts a WaitScaled of its own and resumes once that has ended, so ScaledDoneAt may be
        // written by two sequences.
        yield return StartSequence(WaitScaled());
        ChainDoneAt = Step;
    }
    public void Ping() => PingAt = Step;
    public void Tick() => Repeats++;
}

public class TimingTests
{
    // Frames of 0.125 s real time are exact in binary, so the step at which a wait ends is exact.
    [Theory]
    [InlineData(1f, 8, 8, 4)]
    [InlineData(0.5f, 16, 8, 2)]
    [InlineData(0f, -1, 8, 0)]
    public void Scaled_waits_follow_time_scale_and_real_waits_do_not(float scale, int scaledStep, int realStep, int repeatsInTwoRealSeconds)
    {
        using var world = TestWorlds.Create();
        world.Clock.Scale = scale;
        var k = SceneObject.Create(world, "Keeper").Add<Timekeeper>();
        k.StartSequence(k.WaitScaled());
        k.StartSequence(k.WaitReal());
        k.StartSequence(k.Chain());
        k.CallLater(nameof(Timekeeper.Ping), 1f);
        k.CallRepeating(nameof(Timekeeper.Tick), 0.5f, 0.5f);  // due at scaled 0.5, 1.0, 1.5, 2.0 ...
        // 17 steps make 2.125 real seconds. At scale 0.5 that is 1.0625 scaled seconds: the 1 s
        // wait ends at step 16, Tick runs at 0.5 and 1.0, and step 17 leaves room for the chain to
        // resume.
        for (int step = 1; step <= 17; step++)
        {
            k.Step = step;
            world.Step(0.125f);
        }
        Assert.Equal(scaledStep, k.ScaledDoneAt);
        Assert.Equal(realStep, k.RealDoneAt);
        Assert.Equal(scaledStep, k.PingAt);
        // The chained sequence resumes at most one frame after the sequence it waits for.
        if (scaledStep < 0) Assert.Equal(-1, k.ChainDoneAt);
        else Assert.InRange(k.ChainDoneAt, scaledStep, scaledStep + 1);
        Assert.Equal(repeatsInTwoRealSeconds, k.Repeats);
        Assert.True(k.IsCallPending(nameof(Timekeeper.Tick)));
        k.CancelCalls(nameof(Timekeeper.Tick));
        Assert.False(k.IsCallPending(nameof(Timekeeper.Tick)));
    }

    [Fact]
    public void Sequences_and_calls_stop_with_their_object()
    {
        using var world = TestWorlds.Create();
        var obj = SceneObject.Create(world, "Keeper");
        var k = obj.Add<Timekeeper>();
        var seq = k.StartSequence(k.WaitScaled());
        obj.SetActive(false);
        for (int i = 0; i < 12; i++) { k.Step = i; world.Step(0.125f); }
        Assert.Equal(-1, k.ScaledDoneAt);
        // IsDone also turns true for a sequence that was stopped, so it does not prove that the
        // sequence ran to its end.
        Assert.True(seq.IsDone);

        obj.SetActive(true);
        k.StartSequence(k.WaitReal());
        k.CallLater(nameof(Timekeeper.Ping), 0.25f);
        SceneObject.Destroy(obj);
        // 12 steps make 1.5 s, past both the 0.25 s call and the 1 s wait, so either would have
        // fired had it outlived the object.
        for (int i = 0; i < 12; i++) { k.Step = i; world.Step(0.125f); }
        Assert.Equal(-1, k.RealDoneAt);
        Assert.Equal(-1, k.PingAt);
    }

    [Fact]
    public void A_long_stall_is_capped_and_does_not_spiral_into_fixed_steps()
    {
        using var world = TestWorlds.Create();
        var counter = SceneObject.Create(world, "Counter").Add<FixedCounter>();
        world.Step(10f);
        // Uncapped, 10 s at a fixed step of 0.02 would mean about 500 calls. The extra 1 leaves
        // room for rounding.
        Assert.InRange(counter.Count, 1, (int)MathF.Ceiling(world.Clock.MaxFrameDelta / world.Clock.FixedDelta) + 1);
        Assert.Equal(world.Clock.MaxFrameDelta, world.Clock.FrameDelta, 5);
    }

    [Fact]
    public void Seeded_random_sources_repeat_and_stay_in_range()
    {
        var a = new Timing.RandomSource(7);
        var b = new Timing.RandomSource(7);
        for (int i = 0; i < 1000; i++)
        {
            int x = a.Range(3, 9);
            Assert.Equal(x, b.Range(3, 9));
            Assert.InRange(x, 3, 8);  // the upper bound of an integer range is exclusive
            var inside = a.InsideUnitSphere;
            Assert.True(inside.Length() <= 1.0001f);
            Assert.Equal(1f, a.OnUnitSphere.Length(), 3);
            // Both sources must make the same draws in the same order; without these discarded
            // ones b would fall behind a and the next Range would differ.
            _ = b.InsideUnitSphere; _ = b.OnUnitSphere;
        }
    }
}

public sealed class FixedCounter : Component
{
    public int Count;
    protected internal override void OnFixedStep() => Count++;
}
