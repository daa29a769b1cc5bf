namespace Morrowcrate.Desktop.Tests;

/// <summary>
/// The display the window tests draw on. When DISPLAY is set it is used as it is; otherwise the
/// first test that needs a window starts a private virtual screen (Xvfb picks a free display
/// number) and every window test of this run shares it. When neither can be had the test is
/// reported skipped with the reason; under CI=true it fails instead, because CI must run them all.
/// </summary>
public static class TestDisplay
{
    private static readonly Lazy<string?> Unavailable = new(Prepare, LazyThreadSafetyMode.ExecutionAndPublication);
    private static VirtualScreen? _screen;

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
        return $"Window tests draw on the display {Environment.GetEnvironmentVariable("DISPLAY")}{(_screen is null ? "" : " (a private virtual screen)")}.";
    }

    /// <summary>Null when a display is ready for child processes, else why there is none.</summary>
    private static string? Prepare()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!OperatingSystem.IsLinux()) return "no display is set (DISPLAY is empty) and a private virtual screen is only started on Linux";
        string? xvfb = VirtualScreen.FindXvfb();
        if (xvfb is null) return "no display is set (DISPLAY is empty) and Xvfb is not installed to start a private one (apt-get install xvfb)";
        try { _screen = VirtualScreen.Start(xvfb); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return $"no display is set and Xvfb could not be started: {e.Message}";
        }
        Environment.SetEnvironmentVariable("DISPLAY", _screen.Display);
        return null;
    }
}
