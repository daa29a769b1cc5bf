using System.Numerics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Ui;

/// <summary>
/// Base of the UI controls that take the pointer and the keyboard: state colours that tint the
/// graphic on the same object (or a <see cref="UiLook"/> that replaces them), keyboard focus (Tab
/// moves it, Enter activates; on a canvas with <see cref="UiCanvas.KeyNavigation"/> also the arrow
/// keys and the mouse wheel), and pointer callbacks the UI system calls.
/// </summary>
public abstract class UiSelectable : Component
{
    public bool Interactable = true;
    /// <summary>Whether Tab can move the keyboard focus here.</summary>
    public bool Focusable = true;
    public Rgba NormalTint = Rgba.White;
    public Rgba HoverTint = new(230, 230, 240);
    public Rgba PressedTint = new(190, 190, 205);
    public Rgba FocusedTint = new(235, 240, 255);
    public Rgba DisabledTint = new(140, 140, 140, 200);

    /// <summary>A look per state (fill, accent, focus ring) for the panel on this object; null keeps the tints above.</summary>
    public UiLook? Look;

    [NotCopied] internal bool Hovered, Pressed;

    /// <summary>The state the control shows: disabled, pressed, hovered, focused, in that order of precedence.</summary>
    public UiState State => !Interactable ? UiState.Disabled : Pressed ? UiState.Pressed : Hovered ? UiState.Hovered : IsFocused ? UiState.Focused : UiState.Normal;

    public bool IsHovered => Hovered;
    public bool IsPressed => Pressed;
    public bool IsFocused => Owner?.World?.Service<UiSystem>()?.Focused == this;
    public UiRect? RectTransform => Get<UiRect>();

    internal Rgba CurrentTint => !Interactable ? DisabledTint : Pressed ? PressedTint : Hovered ? HoverTint : IsFocused ? FocusedTint : NormalTint;

    protected internal virtual void PointerDown(Vector2 canvasPoint) { }
    protected internal virtual void PointerUp(Vector2 canvasPoint, bool inside) { }
    protected internal virtual void PointerDrag(Vector2 canvasPoint, Vector2 canvasDelta) { }
    protected internal virtual void Click() { }
    /// <summary>Enter (or Space) while focused.</summary>
    protected internal virtual void Submit() => Click();
    /// <summary>Keys while focused; return true when the key was used (Tab is then not taken for focus moves).</summary>
    protected internal virtual bool Key(InputSystem input) => false;
    protected internal virtual void FocusGained() { }
    protected internal virtual void FocusLost() { }
    protected internal virtual bool Wheel(float notches) => false;
    /// <summary>Extra drawing over the element (carets, open lists).</summary>
    internal virtual void DrawOverlay(UiDrawContext ctx, UiSystem ui) { }

    protected internal override void OnDeactivated()
    {
        Hovered = Pressed = false;
        var ui = Owner.World?.Service<UiSystem>();
        if (ui?.Focused == this) ui.Focus(null);
    }
}
