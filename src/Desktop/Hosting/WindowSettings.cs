namespace Morrowcrate.Desktop.Hosting;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Morrowcrate";
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>Open without showing the window (benchmarks).</summary>
    public bool Hidden { get; init; }
    /// <summary>Whether to open the audio device at all.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Where F12 saves screenshots; null turns the key off.</summary>
    public string? ScreenshotFolder { get; init; }
}
