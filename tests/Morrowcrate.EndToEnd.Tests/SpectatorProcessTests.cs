using System.Runtime.InteropServices;

namespace Morrowcrate.EndToEnd.Tests;

/// <summary>
/// Three headless game processes on a dedicated room server over loopback UDP: two players in a room
/// for two, and a spectator who joins it anyway, watches without playing and leaves cleanly.
/// </summary>
public sealed partial class SpectatorProcessTests : IDisposable
{
    private const int SigTerm = 15;
    private readonly GameProcesses _processes = new("mc-watch-");

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [SkippableFact]
    public void A_spectator_process_watches_two_players_without_playing_on_a_dedicated_server()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "the games are stopped with kill(2)");
        int port = GameProcesses.FreeUdpPort();
        var (_, serverOut) = _processes.Start("morrowcrate-server.dll", "--port", port.ToString(), "--bind", "127.0.0.1", "--loops", "1");
        GameProcesses.WaitFor(serverOut, port.ToString(), TimeSpan.FromSeconds(30));
        string server = $"127.0.0.1:{port}";
        var wait = TimeSpan.FromSeconds(90);

        // A room for two players, which a spectator still gets into. The runs are long; the test stops them.
        var (host, hostOut) = _processes.Start("Morrowcrate.dll", "--headless", "--seconds", "300", "--server", server, "--room", "duel",
            "--map", "Arena", "--mode", "TDM", "--bots", "0", "--name", "Host", "--team", "1", "--spectators", "1",
            "--profile", Path.Combine(_processes.Folder, "host"), "--log-level", "debug");
        GameProcesses.WaitFor(hostOut, "'Host [0]' spawned as SWAT", wait);
        var (guest, guestOut) = _processes.Start("Morrowcrate.dll", "--headless", "--seconds", "300", "--server", server, "--join", "duel",
            "--name", "Guest", "--team", "2", "--profile", Path.Combine(_processes.Folder, "guest"), "--log-level", "debug");
        GameProcesses.WaitFor(guestOut, "'Guest [0]' spawned as Mercenary", wait);

        var (watcher, watcherOut) = _processes.Start("Morrowcrate.dll", "--headless", "--seconds", "300", "--server", server, "--join", "duel", "--spectate",
            "--name", "Watcher", "--profile", Path.Combine(_processes.Folder, "watcher"), "--log-level", "debug");
        GameProcesses.WaitFor(watcherOut, "Spectator camera follows 'Host [0]'", wait);
        Assert.Contains("Joined room 'duel' (TDM on Arena) as 'Watcher [0]', watching", GameProcesses.Text(watcherOut));
        Assert.Contains("Watching 'duel' as a spectator.", GameProcesses.Text(watcherOut));

        foreach (var p in new[] { watcher, guest, host })
        {
            Assert.Equal(0, Kill(p.Id, SigTerm));
            Assert.True(p.WaitForExit(60_000), "a game did not stop");
        }
        string w = GameProcesses.Text(watcherOut), h = GameProcesses.Text(hostOut), g = GameProcesses.Text(guestOut), s = GameProcesses.Text(serverOut);
        Assert.True(watcher.ExitCode == 0, w);
        Assert.True(host.ExitCode == 0 && guest.ExitCode == 0, h + g);
        // It played no part: no character, and no request of it refused on either side.
        Assert.DoesNotContain("spawned as", w);
        Assert.DoesNotContain(" WRN ", w.Replace("WRN No audio device", ""));
        Assert.DoesNotContain("spectator and may not", s);
        Assert.DoesNotContain(" ERR ", h + g + w);
    }

    public void Dispose() => _processes.Dispose();
}
