/*
 * Forwards each call to the clock of whichever world is current at that moment, holding no time
 * itself, so values follow a change of world and setters keep GameClock's range checks.
 */
namespace Morrowcrate.Platform.Timing;

/// <summary>Static view of the current world's clock.</summary>
public static class Clock
{
    private static GameClock C => World.Current.Clock;
    public static float Delta => C.Delta;
    public static float FrameDelta => C.FrameDelta;
    public static float RealDelta => C.RealDelta;
    public static float FixedDelta { get => C.FixedDelta; set => C.FixedDelta = value; }
    public static double Time => C.Time;
    public static double RealTime => C.RealTime;
    public static float Scale { get => C.Scale; set => C.Scale = value; }
    public static long FrameCount => C.FrameCount;
}
