using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Morrowcrate.Desktop.Tests;

/// <summary>
/// The game in a real window on a private 1280 x 720 virtual screen, driven as a player drives it:
/// the pointer moved, buttons and keys pressed and released through the X test extension (so the
/// window gets the same events a mouse and a keyboard give it), the game's output read as it comes.
/// The window fills the screen, so window and screen coordinates are the same.
/// </summary>
public sealed partial class WindowDriver : IDisposable
{
    private readonly VirtualScreen _screen;
    private readonly Process _game;
    private readonly StringBuilder _output = new();

    private WindowDriver(VirtualScreen screen, Process game)
    {
        _screen = screen;
        _game = game;
    }

    /// <summary>Why no driver can be had here (no Xvfb, no X test library), or null. Under CI=true a missing piece fails the test.</summary>
    public static string? MissingPiece()
    {
        string? missing = VirtualScreen.FindXvfb() is null ? "Xvfb is not installed"
            : !NativeLibrary.TryLoad("libXtst.so.6", out _) ? "the X test extension library (libXtst.so.6) is not installed" : null;
        if (missing is not null && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail($"CI=true but {missing}.");
        return missing;
    }

    /// <summary>Starts a screen and the game with <paramref name="args"/> on it, and waits for its window.</summary>
    public static WindowDriver Start(params string[] args) => StartIn(null, args);

    /// <summary>The same, the game started from the folder <paramref name="workingFolder"/> (null: the test's own).</summary>
    public static WindowDriver StartIn(string? workingFolder, params string[] args)
    {
        var screen = VirtualScreen.Start(VirtualScreen.FindXvfb()!, "1280x720x24");
        Assert.NotEqual(0, screen.Connection);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.Display;
        if (workingFolder is not null) psi.WorkingDirectory = workingFolder;
        var driver = new WindowDriver(screen, Process.Start(psi)!);
        driver._game.OutputDataReceived += (_, e) => driver.Append(e.Data);
        driver._game.ErrorDataReceived += (_, e) => driver.Append(e.Data);
        driver._game.BeginOutputReadLine();
        driver._game.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!driver.HasWindow())
        {
            Assert.False(driver._game.HasExited, "the game stopped before its window opened: " + driver.Output);
            Assert.True(DateTime.UtcNow < until, "no window appeared");
            Thread.Sleep(100);
        }
        return driver;
    }

    private void Append(string? line)
    {
        lock (_output) _output.AppendLine(line);
    }

    /// <summary>Everything the game wrote so far.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public Process Game => _game;

    /// <summary>Waits until the output holds <paramref name="text"/>; false after <paramref name="seconds"/> or when the game ends first.</summary>
    public bool WaitFor(string text, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (Output.Contains(text, StringComparison.Ordinal)) return true;
            if (_game.HasExited) return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>
    /// Does <paramref name="act"/> until the output holds one more <paramref name="line"/> than
    /// before it, up to four times, 20 s each; fails with the output when it never does (a busy
    /// machine can still be bringing a screen up when the first click arrives).
    /// </summary>
    public void Step(Action act, string line)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            int before = Count(line);
            act();
            var until = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < until && !_game.HasExited)
            {
                if (Count(line) > before) return;
                Thread.Sleep(100);
            }
            if (Count(line) > before) return;
            Assert.False(_game.HasExited, $"the game stopped while waiting for \"{line}\": " + Output);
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

    /// <summary>Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) and gives the window a moment to see it there.</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_screen.Connection, -1, x, y, 0);
        XFlush(_screen.Connection);
        Thread.Sleep(500);
    }

    /// <summary>A left click at once, press and release in one flush (they reach the window between two frames).</summary>
    public void Click(int x, int y)
    {
        MoveTo(x, y);
        XTestFakeButtonEvent(_screen.Connection, 1, true, 0);
        XTestFakeButtonEvent(_screen.Connection, 1, false, 0);
        XFlush(_screen.Connection);
    }

    /// <summary>Presses and releases the key named by its X key symbol name ("Return", "Escape", "h", "1").</summary>
    public void Key(string keysym)
    {
        nuint sym = XStringToKeysym(keysym);
        Assert.NotEqual(0u, (uint)sym);
        byte code = XKeysymToKeycode(_screen.Connection, sym);
        Assert.NotEqual(0, code);
        XTestFakeKeyEvent(_screen.Connection, code, true, 0);
        XFlush(_screen.Connection);
        Thread.Sleep(60);
        XTestFakeKeyEvent(_screen.Connection, code, false, 0);
        XFlush(_screen.Connection);
        Thread.Sleep(120);
    }

    /// <summary>A quick tap: the key's press and release in one flush (they reach the window between two frames).</summary>
    public void Tap(string keysym)
    {
        nuint sym = XStringToKeysym(keysym);
        Assert.NotEqual(0u, (uint)sym);
        byte code = XKeysymToKeycode(_screen.Connection, sym);
        Assert.NotEqual(0, code);
        XTestFakeKeyEvent(_screen.Connection, code, true, 0);
        XTestFakeKeyEvent(_screen.Connection, code, false, 0);
        XFlush(_screen.Connection);
        Thread.Sleep(120);
    }

    /// <summary>Types lower-case letters and blanks, one key each.</summary>
    public void Type(string text)
    {
        foreach (char c in text) Key(c == ' ' ? "space" : c.ToString());
    }

    private bool HasWindow()
    {
        nuint root = XDefaultRootWindow(_screen.Connection);
        if (XQueryTree(_screen.Connection, root, out _, out _, out nint children, out uint count) == 0) return false;
        if (children != 0) XFree(children);
        return count > 0;
    }

    public void Dispose()
    {
        try
        {
            if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        _game.Dispose();
        _screen.Dispose();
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
