namespace Morrowcrate.Game.Match;

/// <summary>
/// The named buttons of the spectator camera. They are actions of the controls table
/// (<see cref="Character.ControlActions"/>, where their default bindings are), so the controls
/// screen rebinds them like any other.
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
}
