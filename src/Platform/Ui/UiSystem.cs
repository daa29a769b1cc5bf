using System.Numerics;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Ui;

/// <summary>
/// Runs the retained UI of a world: at the start of each frame it lays out every active canvas,
/// routes the pointer (hover, press, drag, release, wheel) to the topmost element under it and
/// the keyboard to the focused control (Tab and Shift+Tab move the focus, Enter activates);
/// late in the frame it draws the canvases into the GUI draw list, under the immediate-mode GUI.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<Entry> _entries = new();
    private readonly List<UiRect> _kids = new();
    private readonly List<Rect> _slots = new();
    private readonly UiDrawContext _draw = new();
    private UiSelectable? _pressed, _focused;
    private UiDropdown? _openList;
    private Vector2 _lastPointer;
    private Vector2 _screen = new(1280, 720);
    private bool _stageAdded, _touching, _wasHeld;

    private readonly record struct Entry(SceneObject Obj, UiRect? Rect, Rect Screen, Rect Clip, UiCanvas Canvas, UiSelectable? Selectable, UiGraphic? Graphic);

    public int Order => -900;
    public UiSelectable? Focused => _focused;
    public UiSelectable? Hovered { get; private set; }
    /// <summary>True when the pointer is over a UI element that stops it (the game then ignores the click).</summary>
    public bool PointerOverUi { get; private set; }
    /// <summary>Real time of the last frame (caret blinking).</summary>
    public float Time { get; private set; }

    public static UiSystem Of(World world)
    {
        var ui = world.Service<UiSystem>();
        if (ui is null) { ui = new UiSystem(); world.AddService(ui); }
        ui.EnsureStage(world);
        return ui;
    }

    private void EnsureStage(World world)
    {
        if (_stageAdded) return;
        _stageAdded = true;
        world.AddSystem(new DrawStage(this));
    }

    internal void AddCanvas(UiCanvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void RemoveCanvas(UiCanvas c) => _canvases.Remove(c);

    public void Focus(UiSelectable? s)
    {
        if (s == _focused) return;
        var old = _focused;
        _focused = s;
        old?.FocusLost();
        s?.FocusGained();
        if (_openList is not null && _openList != s) { _openList.Close(); _openList = null; }
    }

    // ---- layout -----------------------------------------------------------------------

    /// <summary>Lays out every canvas for a window of <paramref name="screen"/> pixels.</summary>
    public void Layout(Vector2 screen)
    {
        _screen = screen;
        _entries.Clear();
        _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        var full = new Rect(0, 0, screen.X, screen.Y);
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsLive) continue;
            float scale = canvas.ScaleFor(screen);
            canvas.Scale = scale;
            canvas.Size = screen / scale;
            var root = canvas.ContentArea(canvas.Size);
            foreach (var child in canvas.Owner.Placement.ChildList) Visit(child.Owner, root, full, canvas, scale);
        }
    }

    private void Visit(SceneObject obj, Rect parent, Rect clip, UiCanvas canvas, float scale)
    {
        if (!obj.ActiveInHierarchy) return;
        var rt = obj.Get<UiRect>();
        var rect = rt?.Resolve(parent) ?? parent;
        var group = obj.Get<UiLayoutGroup>();
        var scroll = obj.Get<UiScrollView>();
        if (group is { FitHeight: true })
        {
            CollectKids(obj);
            float h = group.Arrange(rect, _kids, _slots);
            rect = rect with { Height = h };
        }
        if (rt is not null) { rt.Rect = rect; rt.ScreenRect = rect.Scale(scale); }
        var screenRect = rect.Scale(scale);
        _entries.Add(new Entry(obj, rt, screenRect, clip, canvas, obj.Get<UiSelectable>(), obj.Get<UiGraphic>()));

        var childClip = scroll is not null ? clip.Intersect(screenRect) : clip;
        if (group is not null)
        {
            CollectKids(obj);
            var kids = _kids.ToArray();
            group.Arrange(rect, _kids, _slots);
            var slots = _slots.ToArray();
            for (int i = 0; i < kids.Length; i++) kids[i].Assigned = slots[i];
        }
        foreach (var child in obj.Placement.ChildList.ToArray())
        {
            var childRect = rect;
            if (scroll is not null && scroll.Content is { } content && content.Owner == child.Owner)
            {
                // Content hangs from the view's top-left, moved up by the scroll offset.
                var cr = content.Resolve(new Rect(rect.X, rect.Y, rect.Width, rect.Height));
                float contentHeight = cr.Height;
                if (content.Owner.Get<UiLayoutGroup>() is { FitHeight: true } g)
                {
                    CollectKids(content.Owner);
                    contentHeight = g.Arrange(cr, _kids, _slots);
                }
                scroll.MaxOffset = MathF.Max(0f, contentHeight - rect.Height);
                scroll.Clamp();
                childRect = rect.Offset(new Vector2(0, -scroll.Offset));
            }
            Visit(child.Owner, childRect, childClip, canvas, scale);
        }
        if (group is not null)
            foreach (var k in obj.Placement.ChildList) if (k.Owner.Get<UiRect>() is { } kr) kr.Assigned = null;
    }

    private void CollectKids(SceneObject obj)
    {
        _kids.Clear();
        foreach (var c in obj.Placement.ChildList)
            if (c.Owner.ActiveInHierarchy && c.Owner.Get<UiRect>() is { } r) _kids.Add(r);
    }

    // ---- input ------------------------------------------------------------------------

    void IEngineSystem.OnFrameBegin(World world)
    {
        var input = world.Service<InputSystem>();
        Time = (float)world.Clock.RealTime;
        Layout(input?.ScreenSize ?? _screen);
        if (input is not null) HandleInput(input);
    }

    /// <summary>Routes this frame's pointer and keys (called each frame by the world; tests may call it directly).</summary>
    public void HandleInput(InputSystem input)
    {
        // The first finger acts as the pointer while one is down; otherwise the mouse.
        var touches = input.Current.Touches;
        Vector2 pointer;
        bool held;
        if (touches.Count > 0) { pointer = touches[0].Position; held = true; _touching = true; }
        else if (_touching) { pointer = _lastPointer; held = false; _touching = false; }
        else { pointer = input.MousePosition; held = input.IsHeld(MouseButton.Left); }
        bool pressedNow = held && !_wasHeld;
        _wasHeld = held;
        var hit = HitTest(pointer, out var hitEntry, out bool blocked);
        PointerOverUi = blocked || (_openList is not null && _openList.ItemAt(ToCanvas(pointer, _openList)) >= 0);
        if (Hovered != hit)
        {
            if (Hovered is not null) Hovered.Hovered = false;
            Hovered = hit;
        }
        if (hit is not null) hit.Hovered = true;

        if (pressedNow)
        {
            if (_openList is not null)
            {
                int item = _openList.ItemAt(ToCanvas(pointer, _openList));
                var list = _openList;
                if (item >= 0) { list.Choose(item); _openList = null; goto keys; }
                if (hit != list) { list.Close(); _openList = null; }
            }
            _pressed = hit is { Interactable: true } ? hit : null;
            if (_pressed is not null)
            {
                _pressed.Pressed = true;
                _pressed.PointerDown(ToCanvas(pointer, _pressed));
                if (_pressed.Focusable) Focus(_pressed);
            }
            else if (!blocked) Focus(null);
        }
        else if (_pressed is not null && held)
        {
            var scale = CanvasOf(_pressed)?.Scale ?? 1f;
            _pressed.PointerDrag(ToCanvas(pointer, _pressed), (pointer - _lastPointer) / scale);
        }
        if (_pressed is not null && !held)
        {
            var p = _pressed;
            _pressed = null;
            p.Pressed = false;
            p.PointerUp(ToCanvas(pointer, p), hit == p);
            if (p is UiDropdown d && d.IsOpen) _openList = d;
        }
        if (input.Current.Wheel != 0)
        {
            bool used = false;
            if (hitEntry is { } he)
                for (var o = he.Obj; o is not null && !used; o = o.Parent)
                    if (o.Get<UiSelectable>() is { } s && s.Wheel(input.Current.Wheel)) used = true;
            // On a menu, a wheel turn that scrolled nothing steps the focus: down the list for a turn towards the player.
            if (!used && NavigableCanvas() is not null) MoveFocus(input.Current.Wheel < 0 ? 1 : -1, spatial: true);
        }
        _lastPointer = pointer;

    keys:
        // A menu (a canvas that asks for navigation) also takes the pad: its bottom button confirms,
        // the direction pad and the left stick move the focus. Elsewhere those are the game's.
        bool menu = NavigableCanvas() is not null;
        if (_focused is { } f && f.IsLive)
        {
            if (f.Key(input)) { if (f is UiDropdown dd) _openList = dd.IsOpen ? dd : null; return; }
            if (input.WasPressed(Key.Tab)) { MoveFocus(input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift) ? -1 : 1); return; }
            if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || (menu && input.WasPressed(PadButton.FaceDown)))
            {
                f.Submit();
                if (f is UiDropdown dd) _openList = dd.IsOpen ? dd : null;
                return;
            }
        }
        else if (input.WasPressed(Key.Tab)) MoveFocus(1);
        if (!menu) return;
        if (input.WasNavigated(NavDirection.Down)) MoveFocusToward(new Vector2(0, 1));
        else if (input.WasNavigated(NavDirection.Up)) MoveFocusToward(new Vector2(0, -1));
        else if (input.WasNavigated(NavDirection.Right)) MoveFocusToward(new Vector2(1, 0));
        else if (input.WasNavigated(NavDirection.Left)) MoveFocusToward(new Vector2(-1, 0));
    }

    /// <summary>The topmost live canvas that asks for arrow and wheel navigation, if any.</summary>
    private UiCanvas? NavigableCanvas()
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (_canvases[i] is { IsLive: true, KeyNavigation: true } c) return c;
        return null;
    }

    /// <summary>The controls the focus can move to, in layout order, each with its centre on the screen.</summary>
    private List<(UiSelectable Control, Vector2 Centre)> FocusTargets()
    {
        var order = new List<(UiSelectable, Vector2)>();
        foreach (var e in _entries)
            if (e.Selectable is { Focusable: true, Interactable: true } s && s.IsLive && e.Screen.Width > 0 && e.Screen.Height > 0
                && e.Clip.Contains(e.Screen.Center) && !order.Exists(o => o.Item1 == s))
                order.Add((s, e.Screen.Center));
        return order;
    }

    /// <summary>
    /// Moves the focus to the nearest control whose centre lies in <paramref name="direction"/> from
    /// the focused one (within 60 degrees either side, distance along the direction counting once and
    /// across it twice); with nothing focused, to the first control. Nothing in that direction: stays.
    /// </summary>
    public void MoveFocusToward(Vector2 direction)
    {
        var targets = FocusTargets();
        if (targets.Count == 0) return;
        int at = _focused is null ? -1 : targets.FindIndex(t => t.Control == _focused);
        if (at < 0) { Focus(targets[0].Control); return; }
        var from = targets[at].Centre;
        var dir = Vector2.Normalize(direction);
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var (control, centre) in targets)
        {
            if (control == _focused) continue;
            var d = centre - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (across > along * 1.8f) continue;
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = control; }
        }
        if (best is not null) Focus(best);
    }

    private UiCanvas? CanvasOf(UiSelectable s)
    {
        foreach (var e in _entries) if (e.Selectable == s) return e.Canvas;
        return null;
    }

    private Vector2 ToCanvas(Vector2 pixels, UiSelectable s) => pixels / (CanvasOf(s)?.Scale ?? 1f);

    /// <summary>Topmost selectable under a pixel point (walking up from what was hit); <paramref name="blocked"/> says whether anything stops the pointer there.</summary>
    public UiSelectable? HitTest(Vector2 pixels, out bool blocked) => HitTest(pixels, out _, out blocked);

    private UiSelectable? HitTest(Vector2 pixels, out Entry? hitEntry, out bool blocked)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.Screen.Contains(pixels) || !e.Clip.Contains(pixels)) continue;
            bool stops = (e.Selectable is not null) || (e.Graphic is { BlocksPointer: true });
            if (!stops) continue;
            hitEntry = e;
            blocked = true;
            for (var o = e.Obj; o is not null; o = o.Parent)
                if (o.Get<UiSelectable>() is { } s && s.IsLive) return s;
            return null;
        }
        hitEntry = null;
        blocked = false;
        return null;
    }

    private void MoveFocus(int step, bool spatial = false)
    {
        var order = new List<UiSelectable>();
        if (spatial)
        {
            // Wheel steps follow the screen, top to bottom and left to right, not the order the panels were built in.
            var targets = FocusTargets();
            targets.Sort((a, b) => MathF.Abs(a.Centre.Y - b.Centre.Y) > 4f ? a.Centre.Y.CompareTo(b.Centre.Y) : a.Centre.X.CompareTo(b.Centre.X));
            foreach (var t in targets) order.Add(t.Control);
        }
        else
            foreach (var e in _entries)
                if (e.Selectable is { Focusable: true, Interactable: true } s && s.IsLive && !order.Contains(s)) order.Add(s);
        if (order.Count == 0) return;
        int at = _focused is null ? -1 : order.IndexOf(_focused);
        int next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : ((at + step) % order.Count + order.Count) % order.Count;
        Focus(order[next]);
    }

    // ---- drawing ----------------------------------------------------------------------

    /// <summary>Draws every laid-out element into <paramref name="gui"/>'s draw list.</summary>
    public void Draw(GuiContext gui, Vector2 screen)
    {
        Layout(screen);
        _draw.List = gui.DrawList;
        _draw.Metrics = gui.Metrics;
        foreach (var e in _entries)
        {
            _draw.Screen = e.Screen;
            _draw.Clip = e.Clip;
            _draw.Scale = e.Canvas.Scale;
            _draw.Depth = 1000 - e.Canvas.SortOrder * 10;
            var tint = e.Selectable is { } s ? s.CurrentTint : Rendering.Rgba.White;
            var look = e.Selectable?.Look;
            var state = e.Selectable?.State ?? UiState.Normal;
            bool focused = e.Selectable is not null && e.Selectable == _focused;
            foreach (var g in EnumerateGraphics(e.Obj))
            {
                if (!g.IsLive) continue;
                g.StateTint = look is null ? tint : Rendering.Rgba.White;
                // A look replaces the panel's colour; text and pictures keep theirs.
                g.StateLook = g is UiPanel ? look : null;
                g.State = state;
                g.StateFocused = focused;
                g.Draw(_draw);
            }
            e.Selectable?.DrawOverlay(_draw, this);
        }
    }

    private readonly List<UiGraphic> _graphics = new();

    private List<UiGraphic> EnumerateGraphics(SceneObject obj)
    {
        _graphics.Clear();
        obj.GetAll(_graphics);
        return _graphics;
    }

    /// <summary>Draws the UI after the immediate-mode GUI's pass has begun (so its draw list is fresh).</summary>
    private sealed class DrawStage(UiSystem ui) : IEngineSystem
    {
        public int Order => 960;
        void IEngineSystem.OnFrameLate(World world)
        {
            var gui = world.Service<GuiContext>();
            if (gui is null) return;
            ui.Draw(gui, gui.ScreenPixels);
        }
    }
}
