using Morrowcrate.Platform.Input;

namespace Morrowcrate.Game.Match;

/// <summary>
/// The named buttons of the spectator camera and their default bindings. They are named actions of
/// the input layer, so the controls options can rebind them like any other; a binding already made
/// is never replaced by a default.
/// </summary>
public static class SpectatorControls
{
    /// <summary>Follow the next player (left mouse button).</summary>
    public const string Next = "Spectate Next";
    /// <summary>Follow the previous player (right mouse button).</summary>
    public const string Previous = "Spectate Previous";
    /// <summary>Switch between following a player and flying free (Space).</summary>
    public const string FreeCamera = "Spectate Free Camera";
    /// <summary>While flying free: rise, sink, go faster (E, Q, left Shift).</summary>
    public const string Up = "Spectate Up", Down = "Spectate Down", Fast = "Spectate Fast";

    /// <summary>Binds every spectator button that has no binding yet to its default.</summary>
    public static void Ensure(InputSystem? input)
    {
        if (input is null) return;
        Default(input, Next, [], MouseButton.Left);
        Default(input, Previous, [], MouseButton.Right);
        Default(input, FreeCamera, [Key.Space]);
        Default(input, Up, [Key.E]);
        Default(input, Down, [Key.Q]);
        Default(input, Fast, [Key.LeftShift]);
    }

    private static void Default(InputSystem input, string name, Key[] keys, MouseButton? mouse = null)
    {
        if (!input.HasButton(name)) input.DefineButton(name, keys, mouse);
    }
}
