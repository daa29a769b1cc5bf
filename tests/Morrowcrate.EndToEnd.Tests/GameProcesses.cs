using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Morrowcrate.EndToEnd.Tests;

/// <summary>
/// The game and server processes one test starts, with their captured output and a scratch
/// folder; disposing kills whatever still runs and removes the folder.
/// </summary>
public sealed class GameProcesses : IDisposable
{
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

    public static void WaitFor(StringBuilder output, string text, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (!Text(output).Contains(text, StringComparison.Ordinal))
        {
            if (sw.Elapsed > timeout) throw new TimeoutException($"'{text}' did not appear:\n{Text(output)}");
            Thread.Sleep(50);
        }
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
