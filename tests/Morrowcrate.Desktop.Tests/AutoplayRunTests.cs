using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Morrowcrate.Desktop.Tests;

/// <summary>Real game processes: one hosts the room server, another joins it; both autoplay and report.</summary>
public class AutoplayRunTests
{
    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>The side a player's latest "joined" feed line named, as <paramref name="log"/> shows it, or null.</summary>
    private static string? LastSide(string log, string player)
    {
        string prefix = $"Feed: {player} joined ";
        string? side = null;
        foreach (var line in log.Split('\n'))
        {
            int at = line.IndexOf(prefix, StringComparison.Ordinal);
            if (at >= 0) side = line[(at + prefix.Length)..].Trim();
        }
        return side;
    }

    [Fact]
    public void Two_autoplayed_clients_meet_in_one_room_play_and_write_matching_reports()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mc-autoplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            int port = FreeUdpPort();
            string hostReport = Path.Combine(dir, "host.json"), guestReport = Path.Combine(dir, "guest.json");
            // Long caps only: the test stops each game itself once it has seen what it waits for.
            using var hostGame = RunningGame.Start("--headless", "--autoplay", "--server-port", port.ToString(), "--seconds", "600", "--bots", "0", "--name", "Host",
                "--profile", Path.Combine(dir, "p1"), "--report", hostReport, "--log-level", "debug");
            hostGame.WaitFor("Joined room 'Autoplay'");
            using var guestGame = RunningGame.Start("--headless", "--autoplay", "--server", $"127.0.0.1:{port}", "--seconds", "600", "--name", "Guest",
                "--profile", Path.Combine(dir, "p2"), "--report", guestReport, "--log-level", "debug");
            // The guest has taken its side and the two have fought: one killed the other, which only
            // players on opposite sides of a team match do. (The host's own "joined" line went out
            // before the guest came, so the guest's feed need not show it.)
            guestGame.WaitFor(log => LastSide(log, "Guest [0]") is not null
                && (log.Contains("Feed: Guest [0] killed Host [0]", StringComparison.Ordinal) || log.Contains("Feed: Host [0] killed Guest [0]", StringComparison.Ordinal)),
                "the guest on a side and a kill between the two");
            var guest = guestGame.Stop();
            var hostResult = hostGame.Stop();
            Assert.True(guest.ExitCode == 0, guest.Stdout + guest.Stderr);
            Assert.True(hostResult.ExitCode == 0, hostResult.Stdout + hostResult.Stderr);

            using var g = JsonDocument.Parse(File.ReadAllText(guestReport));
            using var h = JsonDocument.Parse(File.ReadAllText(hostReport));
            var gr = g.RootElement;
            Assert.True(gr.GetProperty("joinedRoom").GetBoolean());
            Assert.Equal("Autoplay", gr.GetProperty("room").GetString());
            Assert.Equal(h.RootElement.GetProperty("room").GetString(), gr.GetProperty("room").GetString());
            Assert.True(gr.GetProperty("spawns").GetInt32() >= 1);
            Assert.True(h.RootElement.GetProperty("spawns").GetInt32() >= 1);
            Assert.Equal(0, gr.GetProperty("errors").GetInt32());
            Assert.Equal(0, h.RootElement.GetProperty("errors").GetInt32());
            // The guest, still in the room at its end, saw both players, on opposite sides.
            var players = gr.GetProperty("players").EnumerateArray().ToList();
            Assert.Equal(["Host [0]", "Guest [0]"], players.Select(p => p.GetProperty("name").GetString()));
            Assert.NotEqual(players[0].GetProperty("team").GetString(), players[1].GetProperty("team").GetString());
            Assert.True(gr.GetProperty("teamScores").TryGetProperty("Team1Score", out _));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_guest_whose_host_stops_first_still_reports_the_room_it_played_in()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mc-autoplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            int port = FreeUdpPort();
            string guestReport = Path.Combine(dir, "guest.json");
            // The host runs the room server and stops first; the guest plays on for a while without it.
            using var host = RunningGame.Start("--headless", "--autoplay", "--server-port", port.ToString(), "--seconds", "600", "--bots", "1", "--name", "Host",
                "--room", "left", "--profile", Path.Combine(dir, "p1"));
            host.WaitFor("Joined room 'left'");
            using var guestGame = RunningGame.Start("--headless", "--autoplay", "--server", $"127.0.0.1:{port}", "--seconds", "600", "--name", "Guest", "--room", "left",
                "--profile", Path.Combine(dir, "p2"), "--report", guestReport);
            guestGame.WaitFor("'Guest [0]' spawned as");
            host.Stop();
            var guest = guestGame.WaitForExit();
            // The guest stops once its server is gone (with an exit code that says so); its report tells what it saw.
            Assert.True(File.Exists(guestReport), guest.Stdout + guest.Stderr);

            using var g = JsonDocument.Parse(File.ReadAllText(guestReport));
            var gr = g.RootElement;
            Assert.True(gr.GetProperty("joinedRoom").GetBoolean(), gr.ToString());
            Assert.False(gr.GetProperty("inRoomAtEnd").GetBoolean());
            Assert.StartsWith("disconnected", gr.GetProperty("ended").GetString());
            Assert.Equal(("left", "Arena", "TDM", "Guest [0]"),
                (gr.GetProperty("room").GetString(), gr.GetProperty("map").GetString(), gr.GetProperty("mode").GetString(), gr.GetProperty("player").GetString()));
            // The host left the room before its server shut down: the guest last saw itself alone there.
            var players = gr.GetProperty("players").EnumerateArray().ToList();
            Assert.Equal(["Guest [0]"], players.Select(p => p.GetProperty("name").GetString()));
            Assert.True(players[0].GetProperty("isLocal").GetBoolean());
            Assert.True(gr.GetProperty("spawns").GetInt32() >= 1);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
