using System.Runtime.InteropServices;
using Morrowcrate.Game.Autoplay;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.EndToEnd.Tests;

/// <summary>
/// A game in a room on a dedicated server is sent SIGTERM (what `kill` and service managers send) or
/// SIGINT (Ctrl+C): it writes its report, leaves the room, keeps its profile and exits with 0; the
/// player beside it sees it go.
/// </summary>
public sealed partial class StopSignalTests : IDisposable
{
    private const int SigInt = 2, SigTerm = 15;
    private readonly GameProcesses _processes = new("mc-signal-");

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [SkippableTheory]
    [InlineData(SigTerm, "SIGTERM")]
    [InlineData(SigInt, "SIGINT")]
    public void A_stop_signal_leaves_the_room_writes_the_report_and_exits_cleanly(int signal, string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "signals are sent with kill(2)");
        Skip.If(IgnoredHere(signal), $"{name} is ignored in this test process (started in the background by a shell "
            + "without job control?), and the games it starts inherit that");
        int port = GameProcesses.FreeUdpPort();
        var (_, serverOut) = _processes.Start("morrowcrate-server.dll", "--port", port.ToString(), "--bind", "127.0.0.1", "--loops", "1");
        GameProcesses.WaitFor(serverOut, port.ToString(), TimeSpan.FromSeconds(30));
        string server = $"127.0.0.1:{port}";
        string report = Path.Combine(_processes.Folder, "quit.json"), stayReport = Path.Combine(_processes.Folder, "stay.json");
        string profile = Path.Combine(_processes.Folder, "quit");

        var (quitter, quitOut) = _processes.Start("Morrowcrate.dll", "--headless", "--autoplay", "--server", server, "--room", "sig",
            "--bots", "0", "--name", "Quit", "--profile", profile, "--report", report, "--seconds", "120");
        GameProcesses.WaitFor(quitOut, "'Quit [0]' spawned as", TimeSpan.FromSeconds(60));
        var (stayer, stayOut) = _processes.Start("Morrowcrate.dll", "--headless", "--autoplay", "--server", server, "--room", "sig",
            "--name", "Stay", "--profile", Path.Combine(_processes.Folder, "stay"), "--report", stayReport, "--seconds", "120");
        GameProcesses.WaitFor(stayOut, "'Stay [0]' spawned as", TimeSpan.FromSeconds(60));

        Assert.Equal(0, Kill(quitter.Id, signal));
        Assert.True(quitter.WaitForExit(30_000), "the game did not stop on " + name);
        string log = GameProcesses.Text(quitOut);
        Assert.True(quitter.ExitCode == 0, $"exit {quitter.ExitCode}\n{log}");
        Assert.Contains($"on {name}.", log);

        // The report was written while the game was still in its room.
        var seen = AutoplayReport.FromJson(File.ReadAllText(report))!;
        Assert.True(seen.JoinedRoom && seen.InRoomAtEnd, File.ReadAllText(report));
        Assert.Equal(["Quit [0]", "Stay [0]"], seen.Players.Select(p => p.Name));
        // It left the room and said goodbye: the server did not have to wait for a time-out.
        GameProcesses.WaitFor(serverOut, "'Quit [0]' disconnected: client closed", TimeSpan.FromSeconds(10));
        // The profile it wrote is whole and can be opened again.
        using (var store = PreferenceStore.OpenFolder(profile)) Assert.True(store.HasKey(m_PrefsHandler.StoredKey("GamePlays")));

        // The other player, still in the room, no longer lists it.
        Assert.Equal(0, Kill(stayer.Id, SigTerm));
        Assert.True(stayer.WaitForExit(30_000), "the second game did not stop");
        var stay = AutoplayReport.FromJson(File.ReadAllText(stayReport))!;
        Assert.Equal(["Stay [0]"], stay.Players.Select(p => p.Name));
    }

    /// <summary>
    /// Whether this process ignores the signal: an ignored signal stays ignored in every program it
    /// starts, which then rightly keeps ignoring it. Read from the kernel's mask where there is one.
    /// </summary>
    private static bool IgnoredHere(int signal)
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return false;
        string? line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (line is null) return false;
        ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
        return (mask & (1UL << (signal - 1))) != 0;
    }

    public void Dispose() => _processes.Dispose();
}
