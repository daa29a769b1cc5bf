using System.Numerics;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Character;

/// <summary>A control that acts when the pointer goes down on it, not when it is released.</summary>
public sealed class PressHandler1 : UiSelectable
{
    public event Action? OnPress;

    protected override void PointerDown(Vector2 canvasPoint)
    {
        if (Interactable) OnPress?.Invoke();
    }

    protected override void Submit()
    {
        if (Interactable) OnPress?.Invoke();
    }
}
