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
        // Every step waits for what the game logs of the one before (a frame drawn, a button clicked),
        // so a loaded machine only makes the run slower. The limits only bound a hang.
        using (var menu = Game.Start(screen.Display, "--seconds", "600", "--server-port", "0", "--profile", _dir, "--log-level", "debug"))
        {
            menu.WaitForWindow(x);
            Assert.True(menu.WaitFor("embedded room server on", Patience), "the menu never came up: " + menu.Output);
            Assert.True(menu.WaitFor("First frame presented.", Patience), "the menu was never drawn: " + menu.Output);
            void Click(int px, int py) => ClickButton(x, menu, px, py);
            Click(640, 439);   // Options, in the region chooser's column (rows of 48 from 226: quick play, offline, levels, demos, options)
            Click(420, 622);   // Controls, bottom left of the options panel
            int jumpRow = ControlActions.All.Where(a => a.Group == ControlGroup.Movement).Select(a => a.Name).ToList().IndexOf(ControlActions.Jump);
            Click((int)(ControlsPanelLayout.SlotLeft(0) + ControlsPanelLayout.SlotWidth / 2), (int)(ControlsPanelLayout.RowTop(jumpRow) + ControlsPanelLayout.RowHeight / 2));
            Key(x, "j");
            Assert.True(menu.WaitFor("Controls: \"Jump\" is now bound to J, Pad bottom.", Patience), "the controls screen did not take J: " + menu.Output);
            Click((int)(ControlsPanelLayout.Left + ControlsPanelLayout.Width - 85), (int)ControlsPanelLayout.ButtonsY + 17);   // Back
            Click(890, 622);   // Close
            Click(640, 631);   // Quit, the last row
            Assert.True(menu.Process.WaitForExit(Patience), "the game did not quit: " + menu.Output);
            menu.Process.WaitForExit();
            Assert.True(menu.Process.ExitCode == 0, menu.Output);
            Assert.Contains("on a quit request", menu.Output);
        }

        // ---- second run: a match on the same profile; Space first, then J ------------------------
        using var match = Game.Start(screen.Display, "--seconds", "600", "--offline", "--map", "Arena", "--bots", "0", "--team", "1", "--log-level", "debug", "--profile", _dir);
        match.WaitForWindow(x);
        Assert.True(match.WaitFor(" spawned as ", Patience), "the player never spawned: " + match.Output);
        Assert.Contains("Controls: \"Jump\" is bound to J, Pad bottom.", match.Output);
        Thread.Sleep(1500);
        Key(x, "space");
        Thread.Sleep(1500);
        Key(x, "j");
        Assert.True(match.WaitFor("Input: \"Jump\" pressed (J).", Patience), "J did not jump: " + match.Output);
        Assert.DoesNotContain("Input: \"Jump\" pressed (Space)", match.Output);
    }

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);

    private static int Count(string text, string what)
    {
        int n = 0;
        for (int at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Clicks at (<paramref name="px"/>, <paramref name="py"/>) and waits until the game has clicked a button on it.</summary>
    private static void ClickButton(nint x, Game game, int px, int py)
    {
        int before = Count(game.Output, "' clicked.");
        Click(x, px, py);
        var until = DateTime.UtcNow + Patience;
        while (Count(game.Output, "' clicked.") <= before)
        {
            Assert.True(DateTime.UtcNow < until, $"no button was clicked at ({px}, {py}): " + game.Output);
            if (game.Process.HasExited) { Assert.True(Count(game.Output, "' clicked.") > before, $"the game exited before a button at ({px}, {py}) was clicked: " + game.Output); return; }
            Thread.Sleep(50);
        }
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
            var until = DateTime.UtcNow + Patience;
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
