using Morrowcrate.Platform.Input;

namespace Morrowcrate.Game.Demo;

/// <summary>
/// The named buttons of demo playback and their default bindings: named actions of the input layer,
/// so the controls options rebind them like any other; a binding already made is kept.
/// </summary>
public static class DemoControls
{
    /// <summary>Pause or go on (P).</summary>
    public const string Pause = "Demo Pause";
    /// <summary>Halve or double the speed, 0.25× to 4× ([ and ]).</summary>
    public const string Slower = "Demo Slower", Faster = "Demo Faster";
    /// <summary>Ten seconds back or on (left and right arrows).</summary>
    public const string Back = "Demo Back", Forward = "Demo Forward";

    public const double StepMs = 10_000;

    public static void Ensure(InputSystem? input)
    {
        if (input is null) return;
        Default(input, Pause, [Key.P]);
        Default(input, Slower, [Key.LeftBracket]);
        Default(input, Faster, [Key.RightBracket]);
        Default(input, Back, [Key.Left]);
        Default(input, Forward, [Key.Right]);
    }

    private static void Default(InputSystem input, string name, Key[] keys)
    {
        if (!input.HasButton(name)) input.DefineButton(name, keys);
    }
}
