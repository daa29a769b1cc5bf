using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Morrowcrate.EndToEnd.Tests;

/// <summary>Two headless game processes meet in one room on a dedicated room server over loopback UDP.</summary>
public sealed class TwoPlayerMatchTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mc-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> _started = new();

    public TwoPlayerMatchTests() => Directory.CreateDirectory(_dir);

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private (Process Process, StringBuilder Output) Start(string dll, params string[] args)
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

    private static string Text(StringBuilder sb) { lock (sb) return sb.ToString(); }

    private static void WaitFor(StringBuilder output, string text, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (!Text(output).Contains(text, StringComparison.Ordinal))
        {
            if (sw.Elapsed > timeout) throw new TimeoutException($"'{text}' did not appear:\n{Text(output)}");
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void A_host_and_a_guest_play_one_team_match_on_a_dedicated_server()
    {
        int port = FreeUdpPort();
        var (_, serverOut) = Start("morrowcrate-server.dll", "--port", port.ToString(), "--bind", "127.0.0.1");
        WaitFor(serverOut, port.ToString(), TimeSpan.FromSeconds(30));
        string server = $"127.0.0.1:{port}";

        var (host, hostOut) = Start("Morrowcrate.dll", "--headless", "--seconds", "12", "--server", server, "--room", "e2e",
            "--map", "Arena", "--mode", "TDM", "--bots", "2", "--name", "Host", "--team", "1", "--profile", Path.Combine(_dir, "host"), "--log-level", "debug");
        WaitFor(hostOut, "'Host [0]' spawned as SWAT", TimeSpan.FromSeconds(30));

        var (guest, guestOut) = Start("Morrowcrate.dll", "--headless", "--seconds", "5", "--server", server, "--join", "e2e",
            "--name", "Guest", "--team", "2", "--profile", Path.Combine(_dir, "guest"), "--log-level", "debug");
        Assert.True(guest.WaitForExit(60_000), "the guest did not stop");
        Assert.True(host.WaitForExit(60_000), "the host did not stop");
        string g = Text(guestOut), h = Text(hostOut);
        Assert.True(guest.ExitCode == 0, g);
        Assert.True(host.ExitCode == 0, h);
        Assert.Contains("Joined room 'e2e' (TDM on Arena) as 'Guest [0]'", g);
        Assert.Contains("'Guest [0]' spawned as Mercenary", g);
        Assert.Equal(2, h.Split('\n').Count(l => l.Contains("DBG Bot ")));
        Assert.DoesNotContain(" ERR ", h + g);
    }

    public void Dispose()
    {
        foreach (var p in _started)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
