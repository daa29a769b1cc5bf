/*
 * Runs server loops on UDP loopback with real clients, causes a known number of events, and
 * compares them with the text scraped from the metrics endpoint over HTTP. Each test has a local
 * Pump that drives its clients until a condition holds, so nothing moves between two Pump calls on
 * the client side. Value and TryValue pick single series out of the scraped text: Value for
 * figures that must be there, TryValue for polling until they appear. Figures are labelled by
 * loop, so the two-loop test adds both loops where either may hold the count.
 */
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
    /// <summary>
    /// Fails the test when the series is missing, so a check for zero also proves that the series
    /// is printed.
    /// </summary>
    private static double Value(string text, string series)
    {
        Assert.True(TryValue(text, series, out double v), $"no series {series} in the metrics");
        return v;
    }

    private static bool TryValue(string text, string series, out double value)
    {
        // The series is escaped because its braces and quotes must match literally, labels in the
        // given order. Anchoring at both ends keeps a longer name from matching:
        // morrowcrate_rooms{loop="0"} 1 yields 1. Lines must end in a bare newline, with nothing
        // after the value.
        var m = Regex.Match(text, "^" + Regex.Escape(series) + @" (\S+)$", RegexOptions.Multiline);
        // The invariant culture reads 0.5 alike under any locale.
        value = m.Success ? double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : double.NaN;
        return m.Success;
    }

    /// <summary>A limit on waiting for a condition only: a loaded machine takes longer, never fails sooner.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    [Fact]
    public async Task The_metrics_endpoint_shows_rooms_players_traffic_latency_and_refusals()
    {
        int port = FreePorts.UdpRun(2);
        // Capacity counts per loop, so two loops offer two places to the three clients below.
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
            // Set anew on each call, so every wait has the full limit to itself.
            var until = DateTime.UtcNow + Patience;
            while (!done())
            {
                if (DateTime.UtcNow > until) throw new TimeoutException();
                foreach (var (net, heard) in clients) { net.Poll(); net.Dispatch(heard); net.Flush(); }
                Thread.Sleep(1);
            }
        }
        // Two loops of one place each: two get in, the third hears "server full".
        Pump(() => clients.Count(c => c.Net.IsConnected) == 2 && clients.Any(c => c.Heard.Refused is not null));
        // Any two of the three may have got in, so they are chosen by state, not by index.
        var inside = clients.Where(c => c.Net.IsConnected).ToArray();
        inside[0].Net.HostRoom(new RoomSettings { Name = "measured" });
        Pump(() => inside[0].Net.InRoom);
        inside[1].Net.EnterRoom("measured");
        Pump(() => inside[1].Net.InRoom);
        for (int i = 0; i < 20; i++) inside[0].Net.SendCall(1, CallTarget.Others, 0, "Tick", [i]);
        // All twenty calls must have arrived before the scrape, so that the counters read below
        // include them.
        Pump(() => inside[1].Heard.Calls.Count == 20);

        using var http = new HttpClient();
        string text = await http.GetStringAsync($"http://127.0.0.1:{metricsPort}/metrics");
        // The room may live on either loop: 1 + 0 or 0 + 1 both pass.
        Assert.Equal(1, Value(text, "morrowcrate_rooms{loop=\"0\"}") + Value(text, "morrowcrate_rooms{loop=\"1\"}"));
        Assert.Equal(2, Value(text, "morrowcrate_players{loop=\"0\"}") + Value(text, "morrowcrate_players{loop=\"1\"}"));
        Assert.Equal(1, Value(text, "morrowcrate_refused_total{loop=\"0\",reason=\"ServerFull\"}") + Value(text, "morrowcrate_refused_total{loop=\"1\",reason=\"ServerFull\"}"));
        Assert.True(Value(text, "morrowcrate_calls_relayed_total{loop=\"0\"}") + Value(text, "morrowcrate_calls_relayed_total{loop=\"1\"}") >= 20);
        Assert.True(Value(text, "morrowcrate_datagrams_received_total{loop=\"0\"}") > 0);
        Assert.True(Value(text, "morrowcrate_bytes_sent_total{loop=\"0\"}") > 0);
        Assert.True(Value(text, "morrowcrate_relay_latency_seconds_count") >= 20);
        // No directory link was given to this server, and the gauge is still expected to read 1.
        Assert.Equal(1, Value(text, "morrowcrate_directory_up"));
        Assert.Equal(0, Value(text, "morrowcrate_dropped_messages_total{loop=\"0\",reason=\"NotController\"}"));
        foreach (var (net, _) in clients) net.Dispose();
    }

    [Fact]
    public void Refused_hits_show_by_reason_and_by_player_until_the_player_leaves()
    {
        int port = FreePorts.UdpRun(1);
        var log = new LineLog();
        // The referees supply the checks on hits; the other test runs without them.
        using var group = ServerHost.StartUdpLoops(port, 1, IPAddress.Loopback, new ServerOptions { StatsLogIntervalMs = 0, Referees = new Game.Authority.MatchReferees() }, log);
        int metricsPort = FreePorts.Tcp();
        using var metrics = new ServerMetrics(group, null, "127.0.0.1", metricsPort);
        var victim = (Net: new NetClient(new ClientOptions { Nickname = "victim" }), Heard: new Heard());
        var cheat = (Net: new NetClient(new ClientOptions { Nickname = "cheat" }), Heard: new Heard());
        var clients = new[] { victim, cheat };
        foreach (var c in clients) c.Net.Connect(UdpTransports.Factory, $"127.0.0.1:{port}", "eu");
        void Pump(Func<bool> done)
        {
            var until = DateTime.UtcNow + Patience;
            while (!done())
            {
                if (DateTime.UtcNow > until) throw new TimeoutException();
                foreach (var (net, heard) in clients) { net.Poll(); net.Dispatch(heard); net.Flush(); }
                Thread.Sleep(1);
            }
        }
        Pump(() => clients.All(c => c.Net.IsConnected));
        victim.Net.HostRoom(new RoomSettings { Name = "r", Properties = new Dictionary<string, object?> { ["MapName"] = "Arena" } });
        Pump(() => victim.Net.InRoom);
        cheat.Net.EnterRoom("r");
        Pump(() => cheat.Net.InRoom);
        // Indexed like clients: 0 is the victim's view, 1 the cheat's.
        int[] views = new int[2];
        for (int i = 0; i < 2; i++)
        {
            Assert.True(clients[i].Net.TryTakeViewIds(1, out views[i]));
            clients[i].Net.SendInstantiate(views[i], 1, false, i == 0 ? "SWAT" : "Mercenary", default, System.Numerics.Quaternion.Identity, 0, []);
        }
        // The victim stands in the arena; the cheat streams a place far outside it, holding a rifle,
        // and claims five hits from there.
        static byte[] State(System.Numerics.Vector3 at)
        {
            // The position comes first, then ten values whose meaning rests on their order alone.
            // The cast keeps the first one a short; without it an int would be boxed.
            var w = new WireWriter();
            ValueCodec.WritePosition(w, at);
            foreach (var v in new object?[] { (short)0, "someone", "", "", "Mercenary", "Idle", "Null", "AK", "Walking", false }) ValueCodec.Write(w, v);
            return w.ToArray();
        }
        // Both keep streaming (the game's 20 updates a second) from here to the end of the test.
        var next = DateTime.UtcNow;
        int streamed = 0;
        void Stream()
        {
            // Pump calls this about every millisecond, and this check thins it to one pair of
            // updates per 50 ms. The next time counts from now, so a delay is not followed by a
            // burst.
            if (DateTime.UtcNow < next) return;
            next = DateTime.UtcNow.AddMilliseconds(50);
            victim.Net.SendStream(views[0], State(new System.Numerics.Vector3(20, 2, 20)));
            // About 880 units from the victim: 10 apart on X and 880 on Z.
            cheat.Net.SendStream(views[1], State(new System.Numerics.Vector3(10, 2, 900)));
            streamed++;
        }
        // Twenty updates take at least 19 x 50 = 950 ms, so both positions are well established
        // before the first hit is claimed.
        Pump(() => { Stream(); return streamed >= 20; });
        // The calls name the victim's view and go by way of the server, so an accepted hit would
        // show up in the victim's Calls.
        for (int i = 0; i < 5; i++) cheat.Net.SendCall(views[0], CallTarget.AllViaServer, 0, "DoDamage", [20f, cheat.Net.LocalMember]);

        // The per-player figures are renewed about once a second on the server's thread: read the
        // endpoint until they show, however long a loaded machine takes.
        using var http = new HttpClient();
        // Blocks, because Pump takes a synchronous condition. No client is pumped meanwhile, one
        // reason to space the scrapes 250 ms apart.
        string Scrape() => http.GetStringAsync($"http://127.0.0.1:{metricsPort}/metrics").GetAwaiter().GetResult();
        // Doubled braces print as single ones. With actor number 2 the label reads player="cheat
        // #2". It is built now, while the cheat is still a room member.
        string player = $"morrowcrate_player_refused_calls{{loop=\"0\",room=\"r\",player=\"cheat #{cheat.Net.LocalMember!.ActorNumber}\"}}";
        string text = "";
        var nextScrape = DateTime.UtcNow;
        Pump(() =>
        {
            Stream();
            if (DateTime.UtcNow < nextScrape) return false;
            nextScrape = DateTime.UtcNow.AddMilliseconds(250);
            text = Scrape();
            // Waits for at least five, so a count that overshoots ends the wait and fails the
            // exact checks below instead of timing out.
            return TryValue(text, player, out double n) && n >= 5 && TryValue(text, "morrowcrate_refused_calls_total{loop=\"0\",reason=\"range\"}", out double r) && r >= 5;
        });
        Assert.Equal(5, Value(text, "morrowcrate_refused_calls_total{loop=\"0\",reason=\"range\"}"));
        Assert.Equal(5, Value(text, player));
        // The same five hits are counted twice over: as refused calls for range, and as dropped
        // messages under Implausible.
        Assert.Equal(5, Value(text, "morrowcrate_dropped_messages_total{loop=\"0\",reason=\"Implausible\"}"));
        Assert.DoesNotContain(victim.Heard.Calls, c => c.Method == "DoDamage");
        Assert.True(log.Has("warn", "refused DoDamage from"));

        cheat.Net.ExitRoom();
        Pump(() =>
        {
            if (DateTime.UtcNow < nextScrape) return false;
            nextScrape = DateTime.UtcNow.AddMilliseconds(250);
            text = Scrape();
            // Matches on the nickname without the actor number, so no row of the cheat may remain
            // under any number.
            return !text.Contains("player=\"cheat #", StringComparison.Ordinal);
        });
        Assert.DoesNotContain("player=\"cheat #", text);
        // Leaving removes the player's own row only; the total by reason must not go down.
        Assert.Equal(5, Value(text, "morrowcrate_refused_calls_total{loop=\"0\",reason=\"range\"}"));
        foreach (var (net, _) in clients) net.Dispose();
    }
}
