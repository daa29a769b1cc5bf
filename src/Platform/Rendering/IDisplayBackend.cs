namespace Morrowcrate.Platform.Rendering;

/// <summary>The window's size, full-screen state and vertical sync, as the platform can change them.</summary>
public interface IDisplayBackend
{
    (int Width, int Height) WindowSize { get; }
    (int Width, int Height) MonitorSize { get; }
    bool FullScreen { get; set; }
    bool VSync { get; set; }
    void Resize(int width, int height);
}
