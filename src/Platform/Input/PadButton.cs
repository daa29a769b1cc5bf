namespace Morrowcrate.Platform.Input;

/// <summary>
/// Buttons of a game pad, named by where they sit: the four face buttons by their place in the
/// diamond, the shoulder bumpers and triggers, the stick presses, the direction pad and the two
/// small middle buttons. Values are our own; backends map their codes onto these.
/// </summary>
public enum PadButton
{
    FaceDown, FaceRight, FaceLeft, FaceUp,
    LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    Start, Back,
    Count,
}
