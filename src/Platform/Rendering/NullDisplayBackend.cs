namespace Morrowcrate.Platform.Rendering;

/// <summary>A display without a window (headless): remembers what it is told.</summary>
public sealed class NullDisplayBackend : IDisplayBackend
{
    public (int Width, int Height) WindowSize { get; private set; } = (1280, 720);
    public (int Width, int Height) MonitorSize { get; init; } = (1920, 1080);
    public bool FullScreen { get; set; }
    public bool VSync { get; set; } = true;
    public void Resize(int width, int height) => WindowSize = (width, height);
}
