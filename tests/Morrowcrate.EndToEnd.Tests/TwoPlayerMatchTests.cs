/*
 * Starts a dedicated room server, a host that creates a team match with two bots, and a guest that
 * joins it by room name, then judges the match from their console output alone. Each start waits
 * for a log line from the step before, so the order of the waits is what keeps the processes in
 * step. The profiles live in separate subfolders of the shared process folder, which Dispose
 * cleans up with the processes.
 */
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
        // The server's output must mention the port before a game is started against it.
        GameProcesses.WaitFor(serverOut, port.ToString(), TimeSpan.FromSeconds(30));
        string server = $"127.0.0.1:{port}";

        // Both run until the test has seen what it waits for, then are stopped in order.
        var (host, hostOut) = _processes.Start("Morrowcrate.dll", "--headless", "--seconds", "600", "--server", server, "--room", "e2e",
            "--map", "Arena", "--mode", "TDM", "--bots", "2", "--name", "Host", "--team", "1", "--profile", Path.Combine(_processes.Folder, "host"), "--log-level", "debug");
        GameProcesses.WaitFor(hostOut, "'Host [0]' spawned as SWAT", GameProcesses.Patience);

        var (guest, guestOut) = _processes.Start("Morrowcrate.dll", "--headless", "--seconds", "600", "--server", server, "--join", "e2e",
            "--name", "Guest", "--team", "2", "--profile", Path.Combine(_processes.Folder, "guest"), "--log-level", "debug");
        GameProcesses.WaitFor(guestOut, "'Guest [0]' spawned as Mercenary", GameProcesses.Patience);
        // The bot lines are logged at debug level, so this wait depends on the host's --log-level
        // debug.
        GameProcesses.WaitFor(hostOut, o => GameProcesses.CountLines(o, "DBG Bot ") >= 2, "the host's two bots");
        GameProcesses.Stop(guest);
        GameProcesses.Stop(host);
        string g = GameProcesses.Text(guestOut), h = GameProcesses.Text(hostOut);
        Assert.True(guest.ExitCode == 0, g);
        Assert.True(host.ExitCode == 0, h);
        Assert.Contains("Joined room 'e2e' (TDM on Arena) as 'Guest [0]'", g);
        Assert.Contains("'Guest [0]' spawned as Mercenary", g);
        // The wait above accepts two or more; this count over the finished log also fails on a
        // third bot.
        Assert.Equal(2, h.Split('\n').Count(l => l.Contains("DBG Bot ")));
        Assert.DoesNotContain(" ERR ", h + g);
    }

    public void Dispose() => _processes.Dispose();
}
