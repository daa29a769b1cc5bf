namespace Morrowcrate.Game.Tests.Support;

/// <summary>
/// Milliseconds that pass only when a test says so. A cluster hands the same clock to its memory
/// network, its room server and every client's session, and moves it on by one frame per frame,
/// so link delays, server time and stream updates keep step with the frames whatever the load.
/// </summary>
public sealed class VirtualClock
{
    public double Ms { get; private set; }

    public double Seconds => Ms / 1000.0;

    public void Advance(double seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), "Time only moves forward.");
        Ms += seconds * 1000.0;
    }

    public Func<double> Reader => () => Ms;
}
