using System.Diagnostics;
using System.Globalization;
using Morrowcrate.Desktop.Audio;
using Morrowcrate.Desktop.Input;
using Morrowcrate.Desktop.Overlay;
using Morrowcrate.Desktop.Rendering;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Rendering;
using Raylib_cs;

namespace Morrowcrate.Desktop.Hosting;

/// <summary>
/// The desktop window as a frame host: polls window events and input, draws each frame with
/// its painters and the world's GUI pass, and saves screenshots. Check
/// <see cref="DisplayProbe.WhyNoDisplay()"/> before constructing it.
/// </summary>
public sealed class WindowHost : IFrameHost
{
    private readonly List<IWindowPainter> _painters = new();
    /// <summary>The last of the screenshots being encoded and written, one after the other in the order taken.</summary>
    private Task _writing = Task.CompletedTask;
    private readonly Lock _writingGate = new();
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _lastFrame = -1;
    private float _frameSeconds = 1f / 60f;
    private bool _disposed;
    private bool _cursorLockedApplied;
    private bool _cursorHiddenApplied;
    private AppLifetime? _lifetime;
    private World? _world;
    private InputSystem? _input;

    public WindowHost(WindowSettings? settings = null)
    {
        settings ??= new WindowSettings();
        Settings = settings;
        NativeHeapTuning.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (settings.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        OpenWindowAside(settings);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no usable display or graphics driver).");
        if (settings.Resizable) Raylib.SetWindowMinSize(DisplaySettings.Smallest.Width, DisplaySettings.Smallest.Height);
        // Escape belongs to the game (pause menus, closing panels), not to the window library.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (settings.Audio)
        {
            Raylib.InitAudioDevice();
            AudioReady = Raylib.IsAudioDeviceReady();
            if (!AudioReady) Log.Warn("No audio device is available; the game runs without sound.");
        }
        Fonts = new FontLibrary(FontLibrary.DefaultFolder);
        Textures = new TextureCache();
        _gui = new GuiPainter(Fonts, Textures);
        Input = new WindowInputSource();
    }

    /// <summary>
    /// The window library saves a picture of its own at every F12 ("screenshot000.png", "screenshot001.png"
    /// and so on, counted per process) into the folder that was current when the window opened. The
    /// window is therefore opened from a folder of the host's (the screenshot folder, else a private
    /// temporary one), and each of those pictures is removed once written: F12's picture is the host's
    /// own, and nothing lands in the folder the game was started from.
    /// </summary>
    private static string? _libraryShotFolder;
    private static int _libraryShots;

    private static void OpenWindowAside(WindowSettings settings)
    {
        string? previous = null;
        try
        {
            string folder = settings.ScreenshotFolder ?? Path.Combine(Path.GetTempPath(), "morrowcrate-window-" + Environment.ProcessId);
            Directory.CreateDirectory(folder);
            previous = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(folder);
            _libraryShotFolder = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warn($"The window opens from the current folder ({e.Message}); its library may leave screenshot files there on F12.");
            previous = null;
        }
        try { Raylib.InitWindow(settings.Width, settings.Height, settings.Title); }
        finally
        {
            if (previous is not null)
            {
                try { Directory.SetCurrentDirectory(previous); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"Returning to the folder '{previous}' failed: {e.Message}"); }
            }
        }
    }

    /// <summary>Removes the picture the window library has just saved for an F12 press.</summary>
    private static void RemoveLibraryShot()
    {
        int n = _libraryShots++;
        if (_libraryShotFolder is null) return;
        string file = Path.Combine(_libraryShotFolder, string.Create(CultureInfo.InvariantCulture, $"screenshot{n:000}.png"));
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Debug($"The window library's picture '{file}' stays: {e.Message}"); }
    }

    /// <summary>The window's keyboard and mouse as an input source (closed with the window).</summary>
    public WindowInputSource Input { get; }

    private readonly GuiPainter _gui;
    public FontLibrary Fonts { get; }
    public TextureCache Textures { get; }

    /// <summary>A mixer backend for this window's sound device (silent when there is none).</summary>
    public IAudioBackend CreateAudioBackend() => AudioReady ? new WindowAudioBackend() : new NullAudioBackend();

    public WindowSettings Settings { get; }
    public bool AudioReady { get; }
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public bool IsOpen => !_disposed && !Raylib.WindowShouldClose() && _lifetime?.QuitRequested != true;

    public void AddPainter(IWindowPainter painter) => _painters.Add(painter);

    /// <summary>Connects the window to a world's quit requests and cursor state.</summary>
    public void Attach(World world)
    {
        _world = world;
        _lifetime = world.Service<AppLifetime>();
        _input = world.Service<InputSystem>();
    }

    public float BeginFrame()
    {
        double now = _watch.Elapsed.TotalSeconds;
        _frameSeconds = _lastFrame < 0 ? 1f / 60f : (float)Math.Clamp(now - _lastFrame, 1e-5, 0.25);
        _lastFrame = now;
        ApplyCursor();
        return _frameSeconds;
    }

    private void ApplyCursor()
    {
        if (_input is null) return;
        if (_input.CursorLocked != _cursorLockedApplied)
        {
            if (_input.CursorLocked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            _cursorLockedApplied = _input.CursorLocked;
            _cursorHiddenApplied = _input.CursorLocked;
        }
        bool hide = !_input.CursorVisible || _input.CursorLocked;
        if (hide != _cursorHiddenApplied)
        {
            if (hide) Raylib.HideCursor(); else Raylib.ShowCursor();
            _cursorHiddenApplied = hide;
        }
    }

    public bool Present(World world, string? capturePath = null)
    {
        // The window library sees the press only when it is still held as the frame polls, and then
        // saves its own picture as this frame ends. The host's picture follows the engine's input,
        // which also keeps a quick tap pressed and released again between two frames.
        bool libraryShot = Raylib.IsKeyPressed(KeyboardKey.F12);
        bool f12 = _input?.WasPressed(Key.F12) ?? libraryShot;
        try
        {
            if (f12 && capturePath is null && Settings.ScreenshotFolder is { } folder)
            {
                string shot = Path.Combine(folder, $"morrowcrate-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
                PresentAndSave(world, shot);
                return false;
            }
            return PresentAndSave(world, capturePath);
        }
        finally
        {
            if (libraryShot) RemoveLibraryShot();
        }
    }

    private bool PresentAndSave(World world, string? capturePath)
    {
        Raylib.BeginDrawing();
        // Painters clear what they cover (the world painter clears to the sky); with none, clear here.
        if (_painters.Count == 0) Raylib.ClearBackground(Color.Black);
        foreach (var p in _painters)
        {
            try { p.Paint(world, _frameSeconds); }
            catch (Exception e) { Log.Error($"{p.GetType().Name} failed to draw: {e}"); }
        }
        world.RunGuiPass();
        if (world.Service<GuiContext>() is { } gui)
        {
            try { _gui.Paint(gui.DrawList, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()); }
            catch (Exception e) { Log.Error($"Drawing the GUI failed: {e}"); }
        }

        bool saved = capturePath is not null && SaveScreen(capturePath);
        Raylib.EndDrawing();
        return saved;
    }

    /// <summary>
    /// Takes what has been drawn so far this frame and saves it as a PNG. Reading the screen is quick;
    /// encoding the PNG takes several frames' time, so it runs beside the game (a series of pictures
    /// would otherwise stall the very motion it shows). <see cref="FinishScreenshots"/> waits for it.
    /// </summary>
    private bool SaveScreen(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                Log.Warn($"Screenshot '{path}' is saved as PNG whatever its name says.");
            // Text and shapes sit in the pending 2D batch until it is flushed.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            lock (_writingGate) _writing = _writing.ContinueWith(_ => WriteShot(image, full, path), TaskScheduler.Default);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Saving the screenshot to '{path}' failed: {e.Message}");
            return false;
        }
    }

    private static void WriteShot(Image image, string full, string path)
    {
        try
        {
            if (ScreenshotWriter.WritePng(image, full)) Log.Info($"Screenshot saved to {path}");
            else Log.Error($"Saving the screenshot to '{path}' failed: the picture could not be encoded.");
        }
        catch (Exception e) { Log.Error($"Saving the screenshot to '{path}' failed: {e.Message}"); }
        finally { Raylib.UnloadImage(image); }
    }

    public void FinishScreenshots()
    {
        Task writing;
        lock (_writingGate) writing = _writing;
        // WriteShot reports its own failures; nothing is thrown from here.
        writing.Wait();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        FinishScreenshots();
        foreach (var p in _painters)
        {
            try { p.Dispose(); } catch (Exception e) { Log.Warn($"{p.GetType().Name} did not release cleanly: {e.Message}"); }
        }
        _painters.Clear();
        Input.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
        // Sounds must be released while the device is still open.
        try { _world?.Service<AudioSystem>()?.Dispose(); }
        catch (Exception e) { Log.Warn($"Releasing sounds failed: {e.Message}"); }
        if (AudioReady) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}
