namespace Morrowcrate.Game.Demo;

/// <summary>
/// The named buttons of demo playback. They are actions of the controls table
/// (<see cref="Character.ControlActions"/>, where their default bindings are), so the controls
/// screen rebinds them like any other.
/// </summary>
public static class DemoControls
{
    /// <summary>Pause or go on (P).</summary>
    public const string Pause = "Demo Pause";
    /// <summary>Halve or double the speed, 0.25× to 4× ([ and ]).</summary>
    public const string Slower = "Demo Slower", Faster = "Demo Faster";
    /// <summary>Ten seconds back or on ("," and ".": the arrow keys fly the free camera).</summary>
    public const string Back = "Demo Back", Forward = "Demo Forward";

    public const double StepMs = 10_000;
}
