using System.Net;
using System.Text.RegularExpressions;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;
using Morrowcrate.Server.Metrics;

namespace Morrowcrate.Server.Tests;

public sealed class MetricsTests
{
    private static double Value(string text, string series)
    {
        var m = Regex.Match(text, "^" + Regex.Escape(series) + @" (\S+)$", RegexOptions.Multiline);
        Assert.True(m.Success, $"no series {series} in the metrics");
        return double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task The_metrics_endpoint_shows_rooms_players_traffic_latency_and_refusals()
    {
        int port = FreePorts.UdpRun(2);
        using var group = ServerHost.StartUdpLoops(port, 2, IPAddress.Loopback, new ServerOptions { StatsLogIntervalMs = 0, Capacity = 1 }, new LineLog());
        int metricsPort = FreePorts.Tcp();
        using var metrics = new ServerMetrics(group, null, "127.0.0.1", metricsPort);

        var clients = new List<(NetClient Net, Heard Heard)>();
        for (int i = 0; i < 3; i++)
        {
            var c = (new NetClient(new ClientOptions { Nickname = "m" + i }), new Heard());
            c.Item1.Connect(UdpTransports.Factory, $"127.0.0.1:{port}", "eu");
            clients.Add(c);
        }
        void Pump(Func<bool> done)
        {
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!done())
            {
                if (DateTime.UtcNow > until) throw new TimeoutException();
                foreach (var (net, heard) in clients) { net.Poll(); net.Dispatch(heard); net.Flush(); }
                Thread.Sleep(1);
            }
        }
        // Two loops of one place each: two get in, the third hears "server full".
        Pump(() => clients.Count(c => c.Net.IsConnected) == 2 && clients.Any(c => c.Heard.Refused is not null));
        var inside = clients.Where(c => c.Net.IsConnected).ToArray();
        inside[0].Net.HostRoom(new RoomSettings { Name = "measured" });
        Pump(() => inside[0].Net.InRoom);
        inside[1].Net.EnterRoom("measured");
        Pump(() => inside[1].Net.InRoom);
        for (int i = 0; i < 20; i++) inside[0].Net.SendCall(1, CallTarget.Others, 0, "Tick", [i]);
        Pump(() => inside[1].Heard.Calls.Count == 20);

        using var http = new HttpClient();
        string text = await http.GetStringAsync($"http://127.0.0.1:{metricsPort}/metrics");
        Assert.Equal(1, Value(text, "morrowcrate_rooms{loop=\"0\"}") + Value(text, "morrowcrate_rooms{loop=\"1\"}"));
        Assert.Equal(2, Value(text, "morrowcrate_players{loop=\"0\"}") + Value(text, "morrowcrate_players{loop=\"1\"}"));
        Assert.Equal(1, Value(text, "morrowcrate_refused_total{loop=\"0\",reason=\"ServerFull\"}") + Value(text, "morrowcrate_refused_total{loop=\"1\",reason=\"ServerFull\"}"));
        Assert.True(Value(text, "morrowcrate_calls_relayed_total{loop=\"0\"}") + Value(text, "morrowcrate_calls_relayed_total{loop=\"1\"}") >= 20);
        Assert.True(Value(text, "morrowcrate_datagrams_received_total{loop=\"0\"}") > 0);
        Assert.True(Value(text, "morrowcrate_bytes_sent_total{loop=\"0\"}") > 0);
        Assert.True(Value(text, "morrowcrate_relay_latency_seconds_count") >= 20);
        Assert.Equal(1, Value(text, "morrowcrate_directory_up"));
        Assert.Equal(0, Value(text, "morrowcrate_dropped_messages_total{loop=\"0\",reason=\"NotController\"}"));
        foreach (var (net, _) in clients) net.Dispose();
    }
}
