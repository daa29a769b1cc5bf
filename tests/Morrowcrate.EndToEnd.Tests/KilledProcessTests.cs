/*
 * Starts a local room server and headless clients, kills one process in the middle of a match and
 * checks how the others react through their logs, exit codes and reports. StartServer returns once
 * the server has logged its port; each test then waits until its clients have spawned before it
 * kills anything, so the loss falls in a running match. One GameProcesses owns all the processes
 * and ends those still running when the test is disposed.
 */
using System.Text.Json;

namespace Morrowcrate.EndToEnd.Tests;

/// <summary>
/// Processes killed with SIGKILL in the middle of a match, as a crash or a pulled cable leaves them:
/// no goodbye reaches anyone, and the survivors must notice by the keep-alive rule.
/// </summary>
public sealed class KilledProcessTests : IDisposable
{
    private readonly GameProcesses _processes = new("mc-kill-");
    private static readonly TimeSpan Patience = GameProcesses.Patience;

    /// <summary>
    /// The port number in the server's log is taken as the sign that it is up; a client started
    /// before that could find nobody to connect to.
    /// </summary>
    private (string Address, System.Text.StringBuilder Log, System.Diagnostics.Process Process) StartServer()
    {
        int port = GameProcesses.FreeUdpPort();
        var (p, log) = _processes.Start("morrowcrate-server.dll", "--port", port.ToString(), "--bind", "127.0.0.1", "--loops", "1");
        GameProcesses.WaitFor(log, port.ToString(), Patience);
        return ($"127.0.0.1:{port}", log, p);
    }

    [Fact]
    public void A_master_killed_mid_match_is_dropped_by_the_server_and_the_guest_takes_over_its_bots()
    {
        var (server, serverLog, _) = StartServer();
        var (host, hostOut) = _processes.Start("Morrowcrate.dll", "--headless", "--seconds", "600", "--server", server, "--room", "kill",
            "--map", "Arena", "--mode", "TDM", "--bots", "2", "--name", "Host", "--team", "1", "--profile", Path.Combine(_processes.Folder, "host"), "--log-level", "debug");
        // The host has to be in its room before the guest starts, since the guest is told to join
        // "kill" and not to create it.
        GameProcesses.WaitFor(hostOut, "'Host [0]' spawned as SWAT", Patience);
        var (guest, guestOut) = _processes.Start("Morrowcrate.dll", "--headless", "--seconds", "600", "--server", server, "--join", "kill",
            "--name", "Guest", "--team", "2", "--profile", Path.Combine(_processes.Folder, "guest"), "--log-level", "debug");
        GameProcesses.WaitFor(guestOut, "'Guest [0]' spawned as Mercenary", Patience);
        // One line for each of the two bots shows that the host decides them before the kill; the
        // guest must reach the same count afterwards.
        Assert.Equal(2, GameProcesses.Text(hostOut).Split('\n').Count(l => l.Contains("Deciding bot", StringComparison.Ordinal)));

        host.Kill(); // SIGKILL: the host's socket closes without a word
        host.WaitForExit();

        // The server drops the silent master by its keep-alive rule, not by the transport's far longer timeout.
        GameProcesses.WaitFor(serverLog, "'Host [0]'", Patience);
        GameProcesses.WaitFor(serverLog, "keep-alive limit", Patience);
        string s = GameProcesses.Text(serverLog);
        // All three texts must stand on one line. The waits above could be met by separate lines,
        // for instance a 'Host [0]' logged while the host was still playing.
        Assert.Contains(s.Split('\n'), l => l.Contains("dropping", StringComparison.Ordinal) && l.Contains("'Host [0]'", StringComparison.Ordinal) && l.Contains("Timeout: nothing received", StringComparison.Ordinal));

        // The guest is the master at once and decides both bots itself.
        GameProcesses.WaitFor(guestOut, "The master client is now 'Guest [0]' (this client).", Patience);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Polls because the lines about the bots may come after the message about the new master,
        // so a single look could be too early.
        while (GameProcesses.Text(guestOut).Split('\n').Count(l => l.Contains("Deciding bot", StringComparison.Ordinal)) < 2)
        {
            Assert.True(sw.Elapsed < Patience, GameProcesses.Text(guestOut));
            Thread.Sleep(50);
        }
        Assert.False(guest.HasExited);
        Assert.DoesNotContain(" ERR ", GameProcesses.Text(guestOut));
    }

    [Fact]
    public void A_headless_client_whose_server_is_killed_says_so_writes_its_report_and_exits_non_zero()
    {
        var (server, _, serverProcess) = StartServer();
        string report = Path.Combine(_processes.Folder, "report.json");
        var (client, clientOut) = _processes.Start("Morrowcrate.dll", "--headless", "--seconds", "600", "--server", server, "--autoplay", "--room", "lost",
            "--map", "Arena", "--mode", "DM", "--name", "Solo", "--report", report, "--profile", Path.Combine(_processes.Folder, "solo"), "--log-level", "debug");
        GameProcesses.WaitFor(clientOut, "Joined room 'lost'", Patience);
        GameProcesses.WaitFor(clientOut, "'Solo [0]' spawned as", Patience);

        serverProcess.Kill(); // SIGKILL: the server vanishes without a word
        serverProcess.WaitForExit();

        // The client was given 600 seconds, so an exit within the 180 of Patience comes from the
        // lost server and not from the end of its run.
        Assert.True(client.WaitForExit((int)Patience.TotalMilliseconds), "the client did not notice: " + GameProcesses.Text(clientOut));
        // The wait with a timeout can return before the redirected output is read to its end; this
        // one waits for that too, so the log below is complete.
        client.WaitForExit();
        string log = GameProcesses.Text(clientOut);
        Assert.NotEqual(0, client.ExitCode);
        Assert.Contains(log.Split('\n'), l => l.Contains(" ERR ", StringComparison.Ordinal) && l.Contains("Connection to the room server lost", StringComparison.Ordinal));
        // The report must exist and parse although the run failed; GetProperty throws if a name is
        // absent.
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.True(root.GetProperty("joinedRoom").GetBoolean(), log);
        Assert.Equal("lost", root.GetProperty("room").GetString());
        Assert.Contains("Connection to the room server lost", root.GetProperty("connectionLost").GetString());
    }

    public void Dispose() => _processes.Dispose();
}
