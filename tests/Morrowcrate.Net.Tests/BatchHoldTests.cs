using Morrowcrate.Net.Server;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>The batch hold: a receiver's batch waits a little for more of its room's traffic, never longer than the hold.</summary>
public sealed class BatchHoldTests
{
    [Theory]
    [InlineData(0, 3)] // sent at the end of every pass: one datagram per pass that had an update
    [InlineData(5, 1)] // held: the three updates, read in three passes, leave together
    public void Updates_read_in_several_passes_share_a_datagram_only_within_the_hold(double holdMs, int batches)
    {
        using var c = new Cluster(options: new ServerOptions { BatchHoldMs = holdMs });
        var host = c.InRoom("hold");
        var members = Enumerable.Range(0, 3).Select(i => c.InRoom("hold", "m" + i)).ToArray();
        var views = members.Select(m =>
        {
            Assert.True(m.Net.TryTakeViewIds(1, out int id));
            m.Net.SendInstantiate(id, 1, false, "Player", default, System.Numerics.Quaternion.Identity, 0, []);
            return id;
        }).ToArray();
        c.Run(50);
        host.Heard.Streams.Clear();
        host.Heard.StreamBatchTimes.Clear();
        var latencyBefore = c.Server.RelayLatency.Snapshot();

        var w = new WireWriter(32);
        for (int i = 0; i < members.Length; i++)
        {
            w.Reset();
            ValueCodec.Write(w, i);
            members[i].Net.SendStream(views[i], w.Span);
            c.Run(1); // one server pass per update
        }
        c.Run(20);

        Assert.Equal(members.Length, host.Heard.Streams.Count);
        Assert.Equal(batches, host.Heard.StreamBatchTimes.Distinct().Count());
        // No update waited in the server past the hold (plus the pass it arrived in).
        var waited = c.Server.RelayLatency.Snapshot().Zip(latencyBefore, (a, b) => a - b).ToArray();
        Assert.InRange(LatencyRecorder.Percentile(waited, 1.0), 0, holdMs + 1.01);
    }

    [Fact]
    public void A_held_batch_leaves_on_time_when_nothing_else_arrives()
    {
        using var c = new Cluster(options: new ServerOptions { BatchHoldMs = 3 });
        var host = c.InRoom("quiet");
        var member = c.InRoom("quiet", "m");
        Assert.True(member.Net.TryTakeViewIds(1, out int id));
        member.Net.SendInstantiate(id, 1, false, "Player", default, System.Numerics.Quaternion.Identity, 0, []);
        c.Run(50);
        host.Heard.Streams.Clear();
        var w = new WireWriter(16);
        ValueCodec.Write(w, 1);
        member.Net.SendStream(id, w.Span);
        c.Run(2);
        Assert.Empty(host.Heard.Streams); // still held
        c.Run(3);
        Assert.Single(host.Heard.Streams);
    }
}
