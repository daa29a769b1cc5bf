using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Match;

namespace Morrowcrate.Desktop.Tests;

/// <summary>
/// A key rebound on the controls screen works after a restart, in real windows on a private
/// 1280 x 720 virtual screen: the first run opens Options, then Controls, chooses Jump's first
/// slot and presses J (pointer and keys through the X test extension), and quits; the second run
/// plays an offline match on the same profile, where J jumps and Space no longer does.
/// </summary>
public sealed partial class RebindRestartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mc-rebind-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void A_key_rebound_on_the_controls_screen_works_after_a_restart()
    {
        string? xvfb = VirtualScreen.FindXvfb();
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        string? missing = xvfb is null ? "Xvfb is not installed" : !NativeLibrary.TryLoad("libXtst.so.6", out _) ? "the X test extension library (libXtst.so.6) is not installed" : null;
        if (missing is not null && ci) Assert.Fail($"CI=true but {missing}.");
        Skip.If(missing is not null, missing + ", so no keys can be sent to a private screen");

        using var screen = VirtualScreen.Start(xvfb!, "1280x720x24");
        Assert.NotEqual(0, screen.Connection);
        nint x = screen.Connection;

        // ---- first run: the menu, Options, Controls, Jump's first slot, J, back out and quit ----
        // Each step waits for the line the game logs when it is done, and clicks again when that does
        // not come: a busy machine can still be bringing the menu up when the first click arrives.
        using (var menu = Game.Start(screen.Display, "--seconds", "240", "--server-port", "0", "--log-level", "debug", "--profile", _dir))
        {
            menu.WaitForWindow(x);
            Assert.True(menu.WaitFor("embedded room server on", TimeSpan.FromSeconds(90)), "the menu never came up: " + menu.Output);
            Thread.Sleep(2000);
            // Options, in the region chooser's column (rows of 48 from 226: quick play, offline, levels, demos, options)
            menu.Step(() => Click(x, 640, 439), "Options: the options panel opens.");
            menu.Step(() => Click(x, 420, 622), "Controls: the controls screen opens.");   // bottom left of the options panel
            int jumpRow = ControlActions.All.Where(a => a.Group == ControlGroup.Movement).Select(a => a.Name).ToList().IndexOf(ControlActions.Jump);
            menu.Step(() => Click(x, (int)(ControlsPanelLayout.SlotLeft(0) + ControlsPanelLayout.SlotWidth / 2), (int)(ControlsPanelLayout.RowTop(jumpRow) + ControlsPanelLayout.RowHeight / 2)),
                "Controls: waiting for the new input of \"Jump\", slot 1.");
            menu.Step(() => Key(x, "j"), "Controls: \"Jump\" is now bound to J, Pad bottom.");
            menu.Step(() => Click(x, (int)(ControlsPanelLayout.Left + ControlsPanelLayout.Width - 85), (int)ControlsPanelLayout.ButtonsY + 17), "Controls: the controls screen closes.");   // Back
            menu.Step(() => Click(x, 890, 622), "Options: the options panel closes.");   // Close
            for (int attempt = 0; attempt < 4 && !menu.Process.HasExited; attempt++)
            {
                Click(x, 640, 631);   // Quit, the last row
                menu.Process.WaitForExit(15_000);
            }
            Assert.True(menu.Process.WaitForExit(30_000), "the game did not quit: " + menu.Output);
            menu.Process.WaitForExit();
            Assert.True(menu.Process.ExitCode == 0, menu.Output);
            Assert.Contains("on a quit request", menu.Output);
        }

        // ---- second run: a match on the same profile; Space first, then J ------------------------
        using var match = Game.Start(screen.Display, "--seconds", "180", "--offline", "--map", "Arena", "--bots", "0", "--team", "1", "--log-level", "debug", "--profile", _dir);
        match.WaitForWindow(x);
        Assert.True(match.WaitFor(" spawned as ", TimeSpan.FromSeconds(90)), "the player never spawned: " + match.Output);
        Assert.Contains("Controls: \"Jump\" is bound to J, Pad bottom.", match.Output);
        Thread.Sleep(1500);
        Key(x, "space");
        Thread.Sleep(1500);
        match.Step(() => Key(x, "j"), "Input: \"Jump\" pressed (J).");
        Assert.DoesNotContain("Input: \"Jump\" pressed (Space)", match.Output);
    }

    private static void Click(nint x, int px, int py)
    {
        XTestFakeMotionEvent(x, -1, px, py, 0);
        XFlush(x);
        Thread.Sleep(400);
        XTestFakeButtonEvent(x, 1, true, 0);
        XFlush(x);
        Thread.Sleep(80);
        XTestFakeButtonEvent(x, 1, false, 0);
        XFlush(x);
        Thread.Sleep(1500);
    }

    private static void Key(nint x, string keysym)
    {
        uint code = XKeysymToKeycode(x, XStringToKeysym(keysym));
        Assert.NotEqual(0u, code);
        XTestFakeKeyEvent(x, code, true, 0);
        XFlush(x);
        Thread.Sleep(120);
        XTestFakeKeyEvent(x, code, false, 0);
        XFlush(x);
        Thread.Sleep(900);
    }

    /// <summary>One run of the game with its output collected as it comes.</summary>
    private sealed class Game : IDisposable
    {
        private readonly StringBuilder _output = new();
        public required Process Process { get; init; }

        public string Output { get { lock (_output) return _output.ToString(); } }

        public static Game Start(string display, params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(GameProcess.GameDll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            var game = new Game { Process = Process.Start(psi)! };
            game.Process.OutputDataReceived += (_, e) => { lock (game._output) game._output.AppendLine(e.Data); };
            game.Process.ErrorDataReceived += (_, e) => { lock (game._output) game._output.AppendLine(e.Data); };
            game.Process.BeginOutputReadLine();
            game.Process.BeginErrorReadLine();
            return game;
        }

        /// <summary>The window is up once the root window has a child.</summary>
        public void WaitForWindow(nint x)
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!HasWindow(x))
            {
                Assert.False(Process.HasExited, "the game stopped before its window opened: " + Output);
                Assert.True(DateTime.UtcNow < until, "no window appeared");
                Thread.Sleep(100);
            }
        }

        public bool WaitFor(string text, TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < until)
            {
                if (Output.Contains(text, StringComparison.Ordinal)) return true;
                if (Process.HasExited) return Output.Contains(text, StringComparison.Ordinal);
                Thread.Sleep(100);
            }
            return false;
        }

        /// <summary>
        /// Does <paramref name="act"/> until the output holds one more <paramref name="line"/> than
        /// before it, up to four times, 20 s each; fails with the output when it never does.
        /// </summary>
        public void Step(Action act, string line)
        {
            for (int attempt = 0; attempt < 4; attempt++)
            {
                int before = Count(line);
                act();
                var until = DateTime.UtcNow.AddSeconds(20);
                while (DateTime.UtcNow < until && !Process.HasExited)
                {
                    if (Count(line) > before) return;
                    Thread.Sleep(100);
                }
                if (Count(line) > before) return;
                Assert.False(Process.HasExited, $"the game stopped while waiting for \"{line}\": " + Output);
            }
            Assert.Fail($"no \"{line}\" after four tries: " + Output);
        }

        private int Count(string line)
        {
            string output = Output;
            int n = 0;
            for (int at = output.IndexOf(line, StringComparison.Ordinal); at >= 0; at = output.IndexOf(line, at + line.Length, StringComparison.Ordinal)) n++;
            return n;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
            Process.Dispose();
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
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XStringToKeysym(string name);
    [LibraryImport("libX11.so.6")] private static partial byte XKeysymToKeycode(nint display, nuint keysym);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(nint display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeKeyEvent(nint display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
}
