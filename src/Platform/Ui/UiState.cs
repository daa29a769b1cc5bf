namespace Morrowcrate.Platform.Ui;

/// <summary>What a control is showing: a disabled control ignores input, a pressed one is held down, a hovered one is under the pointer, a focused one takes the keys.</summary>
public enum UiState
{
    Normal,
    Hovered,
    Pressed,
    Focused,
    Disabled,
}
