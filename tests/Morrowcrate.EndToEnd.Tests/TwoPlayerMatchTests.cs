using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Morrowcrate.EndToEnd.Tests;

/// <summary>Two headless game processes meet in one room on a dedicated room server over loopback UDP.</summary>
public sealed class TwoPlayerMatchTests : IDisposable
{
    private readonly GameProcesses _processes = new("mc-e2e-");


    [Fact]
    public void A_host_and_a_guest_play_one_team_match_on_a_dedicated_server()
    {
        int port = GameProcesses.FreeUdpPort();
        var (_, serverOut) = _processes.Start("morrowcrate-server.dll", "--port", port.ToString(), "--bind", "127.0.0.1", "--loops", "1");
        GameProcesses.WaitFor(serverOut, port.ToString(), TimeSpan.FromSeconds(30));
        string server = $"127.0.0.1:{port}";

        var (host, hostOut) = _processes.Start("Morrowcrate.dll", "--headless", "--seconds", "12", "--server", server, "--room", "e2e",
            "--map", "Arena", "--mode", "TDM", "--bots", "2", "--name", "Host", "--team", "1", "--profile", Path.Combine(_processes.Folder, "host"), "--log-level", "debug");
        GameProcesses.WaitFor(hostOut, "'Host [0]' spawned as SWAT", TimeSpan.FromSeconds(30));

        var (guest, guestOut) = _processes.Start("Morrowcrate.dll", "--headless", "--seconds", "5", "--server", server, "--join", "e2e",
            "--name", "Guest", "--team", "2", "--profile", Path.Combine(_processes.Folder, "guest"), "--log-level", "debug");
        Assert.True(guest.WaitForExit(60_000), "the guest did not stop");
        Assert.True(host.WaitForExit(60_000), "the host did not stop");
        string g = GameProcesses.Text(guestOut), h = GameProcesses.Text(hostOut);
        Assert.True(guest.ExitCode == 0, g);
        Assert.True(host.ExitCode == 0, h);
        Assert.Contains("Joined room 'e2e' (TDM on Arena) as 'Guest [0]'", g);
        Assert.Contains("'Guest [0]' spawned as Mercenary", g);
        Assert.Equal(2, h.Split('\n').Count(l => l.Contains("DBG Bot ")));
        Assert.DoesNotContain(" ERR ", h + g);
    }

    [Fact]
    public void A_spectator_process_watches_two_players_without_playing_on_a_dedicated_server()
    {
        int port = GameProcesses.FreeUdpPort();
        var (_, serverOut) = _processes.Start("morrowcrate-server.dll", "--port", port.ToString(), "--bind", "127.0.0.1", "--loops", "1");
        GameProcesses.WaitFor(serverOut, port.ToString(), TimeSpan.FromSeconds(30));
        string server = $"127.0.0.1:{port}";

        // A room for two players, which a spectator still gets into.
        var (host, hostOut) = _processes.Start("Morrowcrate.dll", "--headless", "--seconds", "14", "--server", server, "--room", "duel",
            "--map", "Arena", "--mode", "TDM", "--bots", "0", "--name", "Host", "--team", "1", "--spectators", "1", "--profile", Path.Combine(_processes.Folder, "host"), "--log-level", "debug");
        GameProcesses.WaitFor(hostOut, "'Host [0]' spawned as SWAT", TimeSpan.FromSeconds(30));
        var (guest, guestOut) = _processes.Start("Morrowcrate.dll", "--headless", "--seconds", "10", "--server", server, "--join", "duel",
            "--name", "Guest", "--team", "2", "--profile", Path.Combine(_processes.Folder, "guest"), "--log-level", "debug");
        GameProcesses.WaitFor(guestOut, "'Guest [0]' spawned as Mercenary", TimeSpan.FromSeconds(30));

        var (watcher, watcherOut) = _processes.Start("Morrowcrate.dll", "--headless", "--seconds", "5", "--server", server, "--join", "duel", "--spectate",
            "--name", "Watcher", "--profile", Path.Combine(_processes.Folder, "watcher"), "--log-level", "debug");
        Assert.True(watcher.WaitForExit(60_000), "the spectator did not stop");
        Assert.True(guest.WaitForExit(60_000), "the guest did not stop");
        Assert.True(host.WaitForExit(60_000), "the host did not stop");
        string w = GameProcesses.Text(watcherOut), h = GameProcesses.Text(hostOut), g = GameProcesses.Text(guestOut), s = GameProcesses.Text(serverOut);
        Assert.True(watcher.ExitCode == 0, w);
        Assert.Contains("Joined room 'duel' (TDM on Arena) as 'Watcher [0]', watching", w);
        Assert.Contains("Watching 'duel' as a spectator.", w);
        Assert.Contains("Spectator camera follows 'Host [0]'", w);
        // It played no part: no character, no refused request on either side.
        Assert.DoesNotContain("spawned as", w);
        Assert.DoesNotContain(" WRN ", w.Replace("WRN No audio device", ""));
        Assert.DoesNotContain("spectator and may not", s);
        Assert.DoesNotContain(" ERR ", h + g + w);
    }

    public void Dispose() => _processes.Dispose();
}
