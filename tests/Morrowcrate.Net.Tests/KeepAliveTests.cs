using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>
/// A peer that dies without a word (a killed process, a pulled cable) is noticed by the keep-alive
/// rule on both sides, in virtual time: the server drops a silent member and hands mastership on at
/// once; a client whose server falls silent reports the connection lost.
/// </summary>
public sealed class KeepAliveTests
{
    private static readonly LinkConditions Lag = new() { LatencyMs = 20, JitterMs = 10 };

    [Fact]
    public void A_master_that_falls_silent_is_dropped_within_the_limit_and_the_next_member_is_master_at_once()
    {
        using var cl = new Cluster(Lag);
        var master = cl.InRoom("r", "master");
        var b = cl.InRoom("r", "b");
        var c = cl.InRoom("r", "c");
        cl.Run(2000);
        // The master's process stops: nothing of it is pumped any more.
        cl.Clients.Remove(master);
        double died = cl.Now;
        cl.RunUntil(() => b.Room.PlayerCount == 2, 10_000);
        double noticed = cl.Now - died;
        Assert.InRange(noticed, 2500, 3000 + 50 + 2 * 40);
        // The departure and the new master arrive together: no moment without a master.
        int left = b.Heard.Events.IndexOf($"player left {master.Actor}");
        Assert.Equal($"master {b.Actor}", b.Heard.Events[left + 1]);
        Assert.True(b.Net.LocalMember!.IsMaster);
        cl.RunUntil(() => c.Room.PlayerCount == 2);
        Assert.Equal(b.Actor, c.Room.MasterActor);
        Assert.Contains(cl.Log.Warnings, w => w.Contains("'master'") && w.Contains(nameof(RefusalCode.Timeout)));
    }

    [Fact]
    public void Members_that_only_idle_stay_connected()
    {
        using var cl = new Cluster(new LinkConditions { LatencyMs = 40, JitterMs = 30, Loss = 0.1 }, seed: 3);
        var a = cl.InRoom("r", "a");
        var lobby = cl.Connected("lobby");
        lobby.Net.EnterLobby();
        double start = cl.Now;
        try { cl.RunUntil(() => !a.Net.InRoom, 60_000); } catch (TimeoutException) { }
        Assert.True(a.Net.InRoom && lobby.Net.InLobby, $"at {cl.Now - start}: {a.Net.LastError}");
        Assert.Equal(0, cl.Server.Counters.Kicks);
    }

    [Fact]
    public void A_client_whose_server_falls_silent_reports_the_connection_lost()
    {
        using var cl = new Cluster(Lag);
        var a = cl.InRoom("r", "a");
        var lobby = cl.Connected("lobby");
        cl.Run(1000);
        cl.ServerRunning = false;
        double died = cl.Now;
        cl.RunUntil(() => a.Net.State == ClientState.Disconnected && lobby.Net.State == ClientState.Disconnected, 10_000);
        Assert.InRange(cl.Now - died, 2000, 3000 + 1000);
        Assert.Equal(["left", "disconnected Timeout"], a.Heard.Events.TakeLast(2));
        Assert.Equal(RefusalCode.Timeout, a.Net.LastError.Code);
        Assert.StartsWith(NetClient.ConnectionLostMessage, a.Net.LastError.Message);
    }

    [Fact]
    public void Over_udp_a_game_session_outlives_a_long_frame_and_a_silent_one_is_dropped()
    {
        var log = new RecordingLog();
        using var server = ServerHost.StartUdp(0, System.Net.IPAddress.Loopback, new ServerOptions { StatsLogIntervalMs = 0 }, log);
        string address = $"127.0.0.1:{ServerHost.PortOf(server)}";
        // The game's sessions let the UDP library keep the link alive on its own thread; a bare
        // session polled only by its owner falls silent whenever the owner does.
        var game = new TestClient { Net = new NetClient(new ClientOptions { Nickname = "game" }) };
        game.Net.Connect(UdpTransports.Factory, address, "eu");
        var bare = new TestClient { Net = new NetClient(new ClientOptions { Nickname = "bare" }) };
        bare.Net.Connect(new UdpClientTransport(address), "eu");
        var both = new[] { game, bare };
        void PumpUntil(Func<bool> done)
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < until, "condition not reached over UDP");
                foreach (var c in both) { c.Net.Poll(); c.Net.Dispatch(c.Heard); c.Net.Flush(); }
                Thread.Sleep(1);
            }
        }
        try
        {
            PumpUntil(() => game.Net.IsConnected && bare.Net.IsConnected);
            game.Net.HostRoom(new RoomSettings { Name = "long frame" });
            PumpUntil(() => game.Net.InRoom);
            bare.Net.EnterRoom("long frame");
            PumpUntil(() => bare.Net.InRoom && game.Room.PlayerCount == 2);

            Thread.Sleep(5000); // a scene load of five seconds: nobody polls

            PumpUntil(() => bare.Net.State == ClientState.Disconnected);
            Assert.Equal(RefusalCode.Timeout, bare.Net.LastError.Code);
            for (int i = 0; i < 200; i++) { foreach (var c in both) { c.Net.Poll(); c.Net.Dispatch(c.Heard); c.Net.Flush(); } Thread.Sleep(1); }
            Assert.True(game.Net.InRoom, string.Join("\n", log.Warnings));
            Assert.Contains(log.Warnings, w => w.Contains("'bare'") && w.Contains(nameof(RefusalCode.Timeout)));
        }
        finally { foreach (var c in both) c.Net.Dispose(); }
    }

    [Fact]
    public void The_limit_is_a_setting_and_zero_turns_it_off()
    {
        using var cl = new Cluster(Lag, new ServerOptions { KeepAliveTimeoutMs = 0 });
        var a = cl.InRoom("r", "a");
        var silent = cl.InRoom("r", "silent");
        cl.Clients.Remove(silent);
        cl.Run(20_000);
        Assert.Equal(2, a.Room.PlayerCount);

        using var quick = new Cluster(Lag, new ServerOptions { KeepAliveTimeoutMs = 1000 });
        var x = quick.InRoom("r", "x");
        var gone = quick.InRoom("r", "gone");
        quick.RunUntil(() => x.Room.PlayerCount == 2);
        quick.Clients.Remove(gone);
        double t0 = quick.Now;
        quick.RunUntil(() => x.Room.PlayerCount == 1, 5000);
        Assert.InRange(quick.Now - t0, 700, 1000 + 50 + 80);
    }
}
