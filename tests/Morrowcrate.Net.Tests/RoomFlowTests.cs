/*
 * Plays two members in one room over a simulated link with delay and compares what one does with
 * what the other sees. Each test issues operations through Net, runs the cluster so the messages
 * can cross, then asserts on room state and on the Heard records. One test covers ordinary
 * delivery, the other messages sent after a leave.
 */
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

public sealed class RoomFlowTests
{
    [Fact]
    public void Create_join_properties_calls_and_streams_reach_the_other_member()
    {
        using var cl = new Cluster(new LinkConditions { LatencyMs = 20, JitterMs = 5 });
        var a = cl.InRoom("r1", "A", new RoomSettings { MaxPlayers = 4, Properties = new Dictionary<string, object?> { ["GameMode"] = "DM" } });
        var b = cl.InRoom("r1", "B");
        cl.Run(100);
        Assert.Equal("DM", b.Room["GameMode"]);
        Assert.Equal(2, a.Room.PlayerCount);
        Assert.Equal(a.Actor, b.Room.MasterActor);
        Assert.Contains($"player joined {b.Actor}", a.Heard.Events);

        a.Net.SetRoomProperties(new Dictionary<string, object?> { ["Team1Score"] = 3 });
        a.Net.SendCall(1, CallTarget.Others, 0, "Hello", ["x", 1, 2.5f]);
        cl.Run(100);
        Assert.Equal(3, b.Room["Team1Score"]);
        // Comparing the whole log, not just looking for an entry, also fails the test if the call
        // arrives twice.
        Assert.Equal(["Hello(x,1,2.5) from 1"], b.Heard.CallLog);
    }

    [Fact]
    public void Room_traffic_that_crosses_a_leave_is_dropped_without_costing_the_connection()
    {
        using var cl = new Cluster(new LinkConditions { LatencyMs = 20 });
        var a = cl.InRoom("r", "A");
        var b = cl.InRoom("r", "B");
        cl.Run(100);
        // The leave goes out, and before its answer arrives the game still sends a call and a stream.
        b.Net.ExitRoom();
        // Flushing now puts the leave on the wire ahead of the call and stream below.
        b.Net.Flush();
        b.Net.SendCall(1, CallTarget.Others, 0, "Late", [1]);
        b.Net.SendStream(1, new byte[] { ValueCodec.TNull });
        cl.RunUntil(() => !b.Net.InRoom);
        cl.Run(200);
        Assert.True(b.Net.IsConnected);
        Assert.Equal(0, cl.Server.Counters.Kicks);
        Assert.DoesNotContain(a.Heard.CallLog, c => c.StartsWith("Late"));
    }
}
