using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Morrowcrate.Desktop.Tests;

/// <summary>
/// The display the window tests draw on. When DISPLAY is set it is used as it is; otherwise the
/// first test that needs a window starts a private virtual screen (Xvfb picks a free display
/// number) and every window test of this run shares it. When neither can be had the test is
/// reported skipped with the reason; under CI=true it fails instead, because CI must run them all.
/// </summary>
public static partial class TestDisplay
{
    private static readonly Lazy<string?> Unavailable = new(Prepare, LazyThreadSafetyMode.ExecutionAndPublication);
    private static Process? _server;
    /// <summary>This process's own connection to the private screen, held for the whole run.</summary>
    private static nint KeepAlive { get; set; }

    /// <summary>Call first in a [SkippableFact] or [SkippableTheory] that opens a window (its class takes the <see cref="WindowScreen"/> fixture).</summary>
    public static void Require()
    {
        string? why = Unavailable.Value;
        if (why is null) return;
        if (Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail($"CI=true but no display can be had: {why} CI must run every window test.");
        Skip.If(true, why);
    }

    /// <summary>One line for the test run's output: which display the window tests use, or why they are skipped.</summary>
    public static string Summary()
    {
        string? why = Unavailable.Value;
        if (why is not null)
            return Environment.GetEnvironmentVariable("CI") == "true" ? $"Window tests fail: {why}." : $"Window tests are skipped: {why}.";
        return $"Window tests draw on the display {Environment.GetEnvironmentVariable("DISPLAY")}{(_server is null ? "" : " (a private virtual screen)")}.";
    }

    /// <summary>Null when a display is ready for child processes, else why there is none.</summary>
    private static string? Prepare()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!OperatingSystem.IsLinux()) return "no display is set (DISPLAY is empty) and a private virtual screen is only started on Linux";
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return "no display is set (DISPLAY is empty) and Xvfb is not installed to start a private one (apt-get install xvfb)";
        try { return Start(xvfb); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return $"no display is set and Xvfb could not be started: {e.Message}";
        }
    }

    private static string? Start(string xvfb)
    {
        // -displayfd 1: the server picks a free display number and writes it to standard output once it accepts clients.
        // -terminate: it ends when its last client leaves; this process holds one connection, so the screen lives
        // exactly as long as the test run, even when the test host is killed.
        // Without the X client library no connection can be held, so the server is stopped at exit instead.
        bool canHold = NativeLibrary.TryLoad("libX11.so.6", out _);
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        if (canHold) psi.ArgumentList.Add("-terminate");
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            return "no display is set and Xvfb did not report a display number within 20 s";
        }
        string display = ":" + number;
        _server = p;
        if (canHold) KeepAlive = XOpenDisplay(display);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        Environment.SetEnvironmentVariable("DISPLAY", display);
        return null;
    }

    private static void Stop()
    {
        try { if (_server is { HasExited: false }) _server.Kill(); } catch (InvalidOperationException) { }
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);
}
