namespace Morrowcrate.Platform.Input;

/// <summary>A direction of menu navigation (arrow keys, direction pad, left stick).</summary>
public enum NavDirection { Up, Down, Left, Right }
