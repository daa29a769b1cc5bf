namespace Morrowcrate.Platform.Hosting;

/// <summary>When a run of the frame loop stops on its own, and what it leaves behind.</summary>
public sealed record RunLimits
{
    /// <summary>Stop after this many frames; null runs on.</summary>
    public long? MaxFrames { get; init; }
    /// <summary>Stop after this many real seconds; null runs on.</summary>
    public double? MaxSeconds { get; init; }
    /// <summary>Save a screenshot here after the last frame.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Pictures saved along the way, each from the frame that reaches its time (in order of time).</summary>
    public IReadOnlyList<TimedScreenshot> TimedScreenshots { get; init; } = [];
}
