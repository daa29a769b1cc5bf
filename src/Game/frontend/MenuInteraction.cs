using System.Numerics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Frontend;

/// <summary>
/// Mouse and keyboard for the menu's elements: a left click presses the topmost shown button or
/// focuses the topmost shown text field under the pointer; typed characters go to the focused field.
/// </summary>
public sealed class MenuInteraction : Component
{
    private readonly List<MenuElement> _elements = new();
    private MenuInput? _focused;

    public MenuInput? Focused => _focused is not null && _focused.Exists() && _focused.Shown ? _focused : null;

    /// <summary>The reference-canvas point under a window pixel: the canvas is scaled uniformly to fit, from the top-left corner.</summary>
    public static Vector2 ToCanvas(Vector2 screen, Vector2 screenSize) => screen / CanvasScale(screenSize);

    /// <summary>The same scale the immediate-mode pass uses when it scales to the reference canvas.</summary>
    public static float CanvasScale(Vector2 screenSize) =>
        MathF.Max(0.05f, MathF.Min(screenSize.X / MenuElement.CanvasWidth, screenSize.Y / MenuElement.CanvasHeight));

    protected override void OnFrame()
    {
        var input = World.Service<InputSystem>();
        if (input is null) return;
        if (input.WasPressed(MouseButton.Left)) Press(ToCanvas(input.MousePosition, input.ScreenSize));
        var field = Focused;
        if (field is null) return;
        foreach (char c in input.TypedThisFrame)
            if (!char.IsControl(c)) field.Text += c;
        if (input.WasPressed(Key.Backspace) && field.Text.Length > 0) field.Text = field.Text[..^1];
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Escape)) Focus(null);
    }

    /// <summary>A click at a canvas point: returns the element it reached, if any.</summary>
    public MenuElement? Press(Vector2 canvasPoint)
    {
        _elements.Clear();
        World.FindComponents(_elements);
        MenuElement? hit = null;
        foreach (var e in _elements)
            if (e is MenuButton or MenuInput && e.Shown && e.Contains(canvasPoint)) hit = e;
        _elements.Clear();
        switch (hit)
        {
            case MenuButton b: Focus(null); b.Click(); break;
            case MenuInput i: Focus(i); break;
            default: Focus(null); break;
        }
        return hit;
    }

    public void Focus(MenuInput? field)
    {
        if (_focused is not null) _focused.HasFocus = false;
        _focused = field;
        if (field is not null) field.HasFocus = true;
    }
}
