namespace Morrowcrate.Platform.Rendering;

/// <summary>
/// Screen resolutions, full screen and vertical sync for the settings menus. The resolution
/// list holds the common sizes that fit the monitor, smallest first.
/// </summary>
public sealed class DisplaySettings
{
    private static readonly Resolution[] Common =
    [
        new(800, 600), new(1024, 576), new(1024, 768), new(1280, 720), new(1280, 800), new(1366, 768), new(1440, 900),
        new(1600, 900), new(1680, 1050), new(1920, 1080), new(1920, 1200), new(2560, 1440), new(3840, 2160),
    ];

    /// <summary>
    /// The smallest window the game supports: the first of the offered sizes. The window cannot be
    /// dragged smaller and requests are clamped to it, so the menus are laid out for no less.
    /// </summary>
    public static readonly Resolution Smallest = Common[0];

    public DisplaySettings(IDisplayBackend? backend = null) => Backend = backend ?? new NullDisplayBackend();

    public IDisplayBackend Backend { get; }

    public IReadOnlyList<Resolution> Resolutions
    {
        get
        {
            var (mw, mh) = Backend.MonitorSize;
            var list = Common.Where(r => r.Width <= mw && r.Height <= mh).ToList();
            if (mw > 0 && mh > 0 && !list.Contains(new(mw, mh))) list.Add(new(mw, mh));
            return list;
        }
    }

    public Resolution Current { get { var (w, h) = Backend.WindowSize; return new Resolution(w, h); } }

    public bool FullScreen { get => Backend.FullScreen; set => Backend.FullScreen = value; }
    public bool VSync { get => Backend.VSync; set => Backend.VSync = value; }

    /// <summary>Changes the window size (clamped to <see cref="Smallest"/> .. the monitor) and full-screen state.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        var (mw, mh) = Backend.MonitorSize;
        width = Math.Clamp(width, Smallest.Width, Math.Max(Smallest.Width, mw));
        height = Math.Clamp(height, Smallest.Height, Math.Max(Smallest.Height, mh));
        if (Backend.FullScreen != fullScreen) Backend.FullScreen = fullScreen;
        Backend.Resize(width, height);
    }

    public static DisplaySettings Of(World world)
    {
        var d = world.Service<DisplaySettings>();
        if (d is null) { d = new DisplaySettings(); world.AddService(d); }
        return d;
    }
}
