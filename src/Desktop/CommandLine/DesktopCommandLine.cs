using System.Globalization;
using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Desktop.CommandLine;

/// <summary>The desktop executable's options. Add game options here, one registration each.</summary>
public static class DesktopCommandLine
{
    /// <summary>Exit code for a command line that could not be understood.</summary>
    public const int UsageExitCode = 2;

    public static OptionParser<DesktopOptions> Create() => new OptionParser<DesktopOptions>("Morrowcrate")
        .Flag("--headless", "Run without a window, drawing or sound.", o => o with { Headless = true })
        .Value("--frames", "N", "Stop after N frames.", (o, v) =>
            long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                ? (o with { Frames = n }, null) : (null, "expects a whole number above 0"))
        .Value("--seconds", "S", "Stop after S seconds of real time.", (o, v) =>
            double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
                ? (o with { Seconds = s }, null) : (null, "expects a number of seconds above 0"))
        .Value("--scene", "NAME", "Start in the named scene.", (o, v) =>
            string.IsNullOrWhiteSpace(v) ? (null, "expects a scene name") : (o with { Scene = v }, null))
        .Value("--screenshot", "FILE", "Save a PNG of the last frame to FILE.", (o, v) =>
            string.IsNullOrWhiteSpace(v) ? (null, "expects a file name") : (o with { Screenshot = v }, null))
        .Value("--profile", "DIR", "Keep the profile and the log in DIR.", (o, v) =>
            string.IsNullOrWhiteSpace(v) ? (null, "expects a folder") : (o with { Profile = v }, null))
        .Value("--log-level", "LEVEL", "Least important log level shown: debug, info, warning, error or none.", (o, v) =>
            ParseLevel(v) is { } l ? (o with { LogLevel = l }, null) : (null, "expects debug, info, warning, error or none"));

    internal static LogLevel? ParseLevel(string text) => text.ToLowerInvariant() switch
    {
        "debug" => LogLevel.Debug,
        "info" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        "none" => LogLevel.None,
        _ => null,
    };
}
