using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Net.Transport;
using Morrowcrate.Platform.Input;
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

    /// <summary>The own character's path under held keys, frame by frame, from a fixed place.</summary>
    private static List<Vector3> WalkOwnCharacter(LinkConditions link)
    {
        using var arena = new Arena(GameModes.DM, [1, 1], link);
        var me = arena[0];
        arena.Place((me, new Vector3(24f, 2f, 24f)));
        var body = Arena.Copy(me, me);
        me.Do(() => body.Get<FPScontroller>()!.Enabled = true);
        arena.Frames(30);
        var path = new List<Vector3>();
        me.Input.Hold(Key.W);
        me.Input.Hold(Key.D);
        for (int i = 0; i < 90; i++)
        {
            arena.Frame();
            path.Add(me.Do(() => body.Placement.Position));
        }
        me.Input.ReleaseAll();
        return path;
    }

    [Fact]
    public void The_local_players_own_movement_never_waits_for_the_network()
    {
        var clean = WalkOwnCharacter(LinkConditions.Perfect);
        var bad = WalkOwnCharacter(LinkConditions.FromRoundTrip(300, 20, 3));
        // It moves from the first frames of the key press, and over a bad link exactly as over a perfect one.
        Assert.True(Vector3.Distance(clean[0], clean[10]) > 0.05f, $"the character did not start moving at once: {clean[0]} then {clean[10]}, at the end {clean[^1]}");
        Assert.True(Vector3.Distance(clean[0], clean[^1]) > 0.5f, $"the character did not walk: {clean[0]} to {clean[^1]}");
        for (int i = 0; i < clean.Count; i++)
            Assert.True(Vector3.Distance(clean[i], bad[i]) < 1e-3f, $"frame {i}: {clean[i]} over a perfect link, {bad[i]} over a bad one");
    }
}
