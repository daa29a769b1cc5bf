/*
 * Reads and changes the desktop window through raylib's global window state and holds no fields,
 * so each getter reports what the window has now.
 */
using Morrowcrate.Platform.Rendering;
using Raylib_cs;

namespace Morrowcrate.Desktop.Rendering;

/// <summary>Window size, full screen and vertical sync of the desktop window.</summary>
public sealed class WindowDisplayBackend : IDisplayBackend
{
    public (int Width, int Height) WindowSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public (int Width, int Height) MonitorSize
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            // A size of zero means the monitor could not be queried; callers still get a usable
            // size.
            return w > 0 && h > 0 ? (w, h) : (1920, 1080);
        }
    }

    public bool FullScreen
    {
        get => Raylib.IsWindowFullscreen();
        // The raylib call only flips the mode, so setting the value already in force must do
        // nothing.
        set { if (value != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen(); }
    }

    public bool VSync
    {
        get => Raylib.IsWindowState(ConfigFlags.VSyncHint);
        set { if (value) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint); }
    }

    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);
}
