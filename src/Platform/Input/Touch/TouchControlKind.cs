namespace Morrowcrate.Platform.Input.Touch;

public enum TouchControlKind
{
    /// <summary>A thumb stick feeding two axes (movement).</summary>
    Stick,
    /// <summary>An area where dragging feeds the look axes.</summary>
    LookPad,
    /// <summary>A button feeding a named button while held.</summary>
    Button,
}
