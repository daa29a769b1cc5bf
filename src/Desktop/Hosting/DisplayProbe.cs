using System.Runtime.InteropServices;

namespace Morrowcrate.Desktop.Hosting;

/// <summary>
/// Finds out whether a window can be opened before the native window call is made: on Linux
/// that call brings the process down (not catchable) when no display server is reachable.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a display looks reachable; otherwise why not, in words for the player.</summary>
    public static string? WhyNoDisplay() => WhyNoDisplay(Environment.GetEnvironmentVariable, TryOpenX11);

    /// <summary>Testable core: <paramref name="env"/> reads variables, <paramref name="openX11"/> probes a display name (null when the probe is unavailable).</summary>
    internal static string? WhyNoDisplay(Func<string, string?> env, Func<string, bool?> openX11)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x = env("DISPLAY");
        string? wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            return "No display is available (neither DISPLAY nor WAYLAND_DISPLAY is set). Start a display server, run under xvfb-run, or pass --headless.";
        if (string.IsNullOrEmpty(x))
            return null; // Wayland only: no X probe possible; the window layer reports failure itself
        bool? opened = openX11(x);
        if (opened == false)
            return $"Cannot connect to the X display '{x}'. Check that the display server is running and that this user may use it, or pass --headless.";
        return null;
    }

    /// <summary>Opens and closes an X connection; null when the X client library is not installed.</summary>
    private static bool? TryOpenX11(string display)
    {
        try
        {
            nint d = XOpenDisplay(display);
            if (d == 0) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
