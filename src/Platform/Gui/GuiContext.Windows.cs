using System.Numerics;
using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Platform.Gui;

public sealed partial class GuiContext
{
    private int _windowId, _dragWindowId;
    private Vector2 _dragStartMouse;
    private Rect _dragStartRect, _windowRect;
    private int _windowBlocker;

    /// <summary>
    /// A movable panel: draws its frame and title, then <paramref name="contents"/> with
    /// coordinates relative to the window's corner. Returns the window's rectangle, moved while
    /// it is dragged (contents call <see cref="DragWindow"/> to say where it can be grabbed).
    /// Pass the returned rectangle back in next frame.
    /// </summary>
    public Rect Window(int id, Rect area, Action<int> contents, string? title, GuiStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(contents);
        style ??= Skin.Window;
        var mouse = _input?.MousePosition ?? Vector2.Zero;
        int windowKey = HashCode.Combine(KindWindow, id);
        if (_dragWindowId == windowKey)
        {
            if (_held) area = _dragStartRect.Offset((mouse - _dragStartMouse) / Scale);
            else _dragWindowId = 0;
        }
        var screen = ToScreen(area);
        int blocker = ControlId(KindBlocker, new Rect(id, 0, 0, 0));
        DrawBackground(screen, style.Normal);
        DrawText(screen, title, style, style.Normal);
        // The frame registers before its contents, so the contents win the pointer and the frame stops clicks going through.
        if (Enabled) RegisterFrame(blocker, screen);
        int outerWindow = _windowId, outerBlocker = _windowBlocker;
        var outerRect = _windowRect;
        _windowId = windowKey;
        _windowBlocker = blocker;
        _windowRect = area;
        BeginGroup(area);
        try { contents(id); }
        finally
        {
            EndGroup();
            _windowId = outerWindow;
            _windowBlocker = outerBlocker;
            _windowRect = outerRect;
        }
        return area;
    }

    private void RegisterFrame(int id, Rect screen)
    {
        RegisterHit(id, screen);
        if (_hoverId == id && _pressed && _activeId == 0) _activeId = id;
        if (_activeId == id && _released) _activeId = 0;
    }

    /// <summary>Inside a window's contents: a press in <paramref name="handle"/> (window units; whole window when null) starts dragging it.</summary>
    public void DragWindow(Rect? handle = null)
    {
        if (_windowId == 0 || !Enabled) return;
        var h = handle ?? new Rect(0, 0, _windowRect.Width, _windowRect.Height);
        if (_pressed && _dragWindowId == 0 && h.Contains(Pointer) && _hoverId == _windowBlocker)
        {
            _dragWindowId = _windowId;
            _dragStartMouse = _input?.MousePosition ?? Vector2.Zero;
            _dragStartRect = _windowRect;
        }
    }

    /// <summary>True while a window is being dragged.</summary>
    public bool IsDraggingWindow => _dragWindowId != 0;
}
