using Xunit.Abstractions;

namespace Morrowcrate.Game.Tests.Damage;

/// <summary>
/// Remote players over bad links: real clients and a real server on the memory network (one
/// virtual clock), the owner walking a fixed route, the watcher's copy measured every frame. The
/// figures of docs/BENCHMARKS.md come from the same trial run longer (the bench's "netsim" command).
/// </summary>
public sealed class BadNetworkTests(ITestOutputHelper output)
{
    public static TheoryData<double, double, double, double, double> Links => new()
    {
        // round trip ms, jitter ms, loss %, largest p95 / largest path error (m)
        { 0, 0, 0, 0.05, 0.25 },
        { 50, 20, 3, 0.08, 0.40 },
        { 150, 20, 3, 0.10, 0.50 },
        { 300, 20, 3, 0.15, 0.80 },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_remote_copy_moves_smoothly_and_close_to_its_owners_path(double roundTripMs, double jitterMs, double lossPercent, double p95Bound, double maxBound)
    {
        var r = MotionTrial.Run(roundTripMs, jitterMs, lossPercent);
        output.WriteLine(MotionTrial.Report.Header);
        output.WriteLine(r.Row);
        Assert.Empty(r.Errors);
        Assert.True(r.Frames > 800, $"only {r.Frames} frames measured");
        // No frame moves the copy further than a running character can go in a frame, except the
        // route's teleports, each of which shows as exactly one step.
        Assert.Equal(0, r.Jumps);
        Assert.Equal(r.Teleports, r.SnapFrames);
        Assert.True(r.P95PathError <= p95Bound && r.MaxPathError <= maxBound,
            $"path error p95 {r.P95PathError:0.000} m, max {r.MaxPathError:0.000} m over {r.Link}");
        // The buffer stays small: the trip down, one update interval and the jitter, not more.
        Assert.True(r.MeanDelayMs < roundTripMs / 2 + 50 + jitterMs + 40, $"mean delay {r.MeanDelayMs:0} ms over {r.Link}");
        Assert.True(r.ExtrapolatedShare < 0.1, $"{r.ExtrapolatedShare:P1} of the frames were guessed past the newest update");
    }
}
