namespace Morrowcrate.Platform.Ui;

/// <summary>Calls its click handlers when pressed and released over it, or on Enter while focused.</summary>
public sealed class UiButton : UiSelectable
{
    /// <summary>Raised on every click of an interactable button.</summary>
    public event Action? Clicked;

    public void AddListener(Action handler) => Clicked += handler;
    public void RemoveAllListeners() => Clicked = null;

    protected internal override void PointerUp(System.Numerics.Vector2 canvasPoint, bool inside)
    {
        if (inside) Click();
    }

    protected internal override void Click()
    {
        if (!Interactable) return;
        Diagnostics.Log.Debug($"Button '{Owner?.Name}' clicked.");
        Clicked?.Invoke();
    }

    /// <summary>Clicks the button from code (tests, gamepad glue).</summary>
    public void Press() => Click();
}
