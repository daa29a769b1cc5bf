using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Morrowcrate.Desktop.Tests;

/// <summary>
/// A click whose press and release reach the window between two frames, as a quick click on a busy
/// machine does: the game on a private 1280 x 720 virtual screen, the pointer moved onto the region
/// chooser's Quit button and the button pressed and released at once through the X test extension.
/// The click must count: the game quits.
/// </summary>
public sealed partial class WindowClickTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mc-click-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void A_click_pressed_and_released_inside_one_frame_presses_the_menu_button()
    {
        string? xvfb = VirtualScreen.FindXvfb();
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        string? missing = xvfb is null ? "Xvfb is not installed" : !NativeLibrary.TryLoad("libXtst.so.6", out _) ? "the X test extension library (libXtst.so.6) is not installed" : null;
        if (missing is not null && ci) Assert.Fail($"CI=true but {missing}.");
        Skip.If(missing is not null, missing + ", so no click can be sent to a private screen");

        using var screen = VirtualScreen.Start(xvfb!, "1280x720x24");
        Assert.NotEqual(0, screen.Connection);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--seconds", "600", "--server-port", "0", "--profile", _dir, "--log-level", "debug" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.Display;
        var output = new StringBuilder();
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // The window is up once the root window has a child; then the menu's first frames run.
            // The limits only bound a hang: a loaded machine gets there later, never fails sooner.
            var until = DateTime.UtcNow.AddSeconds(180);
            bool MenuUp() { lock (output) { var o = output.ToString(); return o.Contains("First frame presented.", StringComparison.Ordinal) && o.Contains("embedded room server on", StringComparison.Ordinal); } }
            while (!HasWindow(screen.Connection) || !MenuUp())
            {
                Assert.False(game.HasExited, "the game stopped before its menu was drawn: " + output);
                Assert.True(DateTime.UtcNow < until, "no menu was drawn: " + output);
                Thread.Sleep(100);
            }
            // The Quit button of the region chooser, the last of its column (504, 590, 272 x 44 on the 1280 x 720 canvas).
            XTestFakeMotionEvent(screen.Connection, -1, 640, 612, 0);
            XFlush(screen.Connection);
            Thread.Sleep(500);
            XTestFakeButtonEvent(screen.Connection, 1, true, 0);
            XTestFakeButtonEvent(screen.Connection, 1, false, 0);
            XFlush(screen.Connection);
            Assert.True(game.WaitForExit(180_000), "the click was lost: the game is still running\n" + output);
            game.WaitForExit();
            string log;
            lock (output) log = output.ToString();
            Assert.True(game.ExitCode == 0, log);
            Assert.Contains("on a quit request", log);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    private static bool HasWindow(nint display)
    {
        nuint root = XDefaultRootWindow(display);
        if (XQueryTree(display, root, out _, out _, out nint children, out uint count) == 0) return false;
        if (children != 0) XFree(children);
        return count > 0;
    }

    [LibraryImport("libX11.so.6")] private static partial int XFlush(nint display);
    [LibraryImport("libX11.so.6")] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [LibraryImport("libX11.so.6")] private static partial int XFree(nint data);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(nint display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
}
