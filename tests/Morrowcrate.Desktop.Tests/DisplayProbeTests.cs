/*
 * Checks how DisplayProbe.WhyNoDisplay turns the two display variables and the answer of an X
 * connection probe into a reason for refusing, or into null when a window may be attempted.
 */
using Morrowcrate.Desktop.Hosting;

namespace Morrowcrate.Desktop.Tests;

public class DisplayProbeTests
{
    [SkippableTheory]
    [InlineData(null, null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData("", "", null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(":99", null, false, "Cannot connect to the X display ':99'")]
    [InlineData(":0", null, true, null)]
    [InlineData(":0", null, null, null)] // no X client library: trust the variable
    [InlineData(null, "wayland-0", null, null)]
    public void A_window_is_only_attempted_when_a_display_is_reachable(string? display, string? wayland, bool? probe, string? fragment)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display probe only looks for X and Wayland displays on Linux");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // The variable lookup and the probe are both passed in, so the row alone decides the
        // result and the machine's own display plays no part.
        string? why = DisplayProbe.WhyNoDisplay(k => env.GetValueOrDefault(k), _ => probe);
        if (fragment is null) Assert.Null(why);
        else Assert.Contains(fragment, why);
    }
}
