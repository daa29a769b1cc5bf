using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Desktop.CommandLine;

/// <summary>What the desktop executable was asked to do on its command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>Run the loop without a window (no drawing, no sound).</summary>
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public double? Seconds { get; init; }
    /// <summary>Scene to start in; null starts the default scene.</summary>
    public string? Scene { get; init; }
    /// <summary>Save a PNG of the last frame here.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Data folder for the profile and the log (overrides MORROWCRATE_DATA).</summary>
    public string? Profile { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
}
