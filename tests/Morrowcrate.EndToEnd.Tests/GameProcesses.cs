using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Morrowcrate.EndToEnd.Tests;

/// <summary>
/// The game and server processes one test starts, with their captured output and a scratch
/// folder; disposing kills whatever still runs and removes the folder.
/// </summary>
public sealed partial class GameProcesses : IDisposable
{
    /// <summary>
    /// The least any wait is given: waits bound a hang only, so a loaded machine makes a test slower,
    /// never failed. A test waits for what a process logs, not for a fixed time.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);

    private readonly List<Process> _started = new();

    public GameProcesses(string prefix)
    {
        Folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>
    /// A UDP port free at the moment of asking. Only that one port is checked, so a dedicated server
    /// started on it runs one loop (--loops 1): its other loops' ports could be taken by then.
    /// </summary>
    public static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>Runs `dotnet DLL ARGS` from the test's output folder, capturing both streams.</summary>
    public (Process Process, StringBuilder Output) Start(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var output = new StringBuilder();
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _started.Add(p);
        return (p, output);
    }

    public static string Text(StringBuilder sb) { lock (sb) return sb.ToString(); }

    /// <summary>Waits until <paramref name="text"/> is in the output (for at least <see cref="Patience"/>).</summary>
    public static void WaitFor(StringBuilder output, string text, TimeSpan timeout) =>
        WaitFor(output, o => o.Contains(text, StringComparison.Ordinal), $"'{text}'", timeout);

    /// <summary>Waits until <paramref name="done"/> holds for the output so far (for at least <see cref="Patience"/>).</summary>
    public static void WaitFor(StringBuilder output, Func<string, bool> done, string what, TimeSpan? timeout = null)
    {
        var limit = timeout is { } t && t > Patience ? t : Patience;
        var sw = Stopwatch.StartNew();
        while (!done(Text(output)))
        {
            if (sw.Elapsed > limit) throw new TimeoutException($"{what} did not appear:\n{Text(output)}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Lines of <paramref name="output"/> that contain <paramref name="text"/>.</summary>
    public static int CountLines(string output, string text) => output.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>
    /// Sends <paramref name="p"/> the stop signal a player's system sends (SIGTERM), on which the game
    /// leaves its room and exits in order, and waits for it to exit.
    /// </summary>
    public static void Stop(Process p)
    {
        if (!p.HasExited)
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) Kill(p.Id, 15);
            else p.Kill(entireProcessTree: true);
        }
        if (!p.WaitForExit(Patience)) throw new TimeoutException("the process did not exit on its stop signal");
        p.WaitForExit(); // its output is read to the end
    }

    public void Dispose()
    {
        foreach (var p in _started)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
