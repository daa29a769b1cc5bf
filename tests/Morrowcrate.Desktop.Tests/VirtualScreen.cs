using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Morrowcrate.Desktop.Tests;

/// <summary>
/// A private X virtual screen (Xvfb) on a display number it picks itself. The test process holds a
/// connection to it and starts it with -terminate, so it ends with the test process even when that
/// is killed; <see cref="Dispose"/> ends it at once.
/// </summary>
public sealed partial class VirtualScreen : IDisposable
{
    private readonly Process _server;
    private nint _connection;

    private VirtualScreen(Process server, string display, nint connection)
    {
        _server = server;
        Display = display;
        _connection = connection;
    }

    /// <summary>":N", for DISPLAY.</summary>
    public string Display { get; }

    /// <summary>This process's connection to the screen (0 when the X client library is missing).</summary>
    public nint Connection => _connection;

    public static string? FindXvfb()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Starts a screen of <paramref name="size"/> ("1920x1080x24"); throws with the reason when it cannot.</summary>
    public static VirtualScreen Start(string xvfb, string size = "1920x1080x24")
    {
        // Without the X client library no connection can be held, so the server is stopped at exit instead.
        bool canHold = NativeLibrary.TryLoad("libX11.so.6", out _);
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd 1: the server picks a free display number and writes it once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", size, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        if (canHold) psi.ArgumentList.Add("-terminate");
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report a display number within 20 s");
        }
        string display = ":" + number;
        var screen = new VirtualScreen(p, display, canHold ? XOpenDisplay(display) : 0);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => screen.Dispose();
        return screen;
    }

    public void Dispose()
    {
        try { if (!_server.HasExited) _server.Kill(); } catch (InvalidOperationException) { }
        _connection = 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);
}
