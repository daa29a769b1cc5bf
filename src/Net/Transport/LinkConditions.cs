namespace Morrowcrate.Net.Transport;

/// <summary>Simulated network conditions of the memory transport, applied to each direction of a link.</summary>
public sealed record LinkConditions
{
    public static readonly LinkConditions Perfect = new();

    /// <summary>One-way delay in milliseconds.</summary>
    public double LatencyMs { get; init; }
    /// <summary>Extra random delay in [0, JitterMs) per datagram; sequenced datagrams may overtake each other.</summary>
    public double JitterMs { get; init; }
    /// <summary>Probability that a sequenced datagram is lost (reliable ones are delayed, never lost).</summary>
    public double Loss { get; init; }
    /// <summary>Probability that a sequenced datagram is held back by an extra latency, to force reordering.</summary>
    public double Reorder { get; init; }

    /// <summary>
    /// The conditions of a link whose round trip averages <paramref name="roundTripMs"/>: each
    /// direction waits half of it, give or take half of <paramref name="jitterMs"/>, and loses
    /// <paramref name="lossPercent"/> percent of its datagrams (the sense of the game's
    /// <c>--net-sim</c> option).
    /// </summary>
    public static LinkConditions FromRoundTrip(double roundTripMs, double jitterMs, double lossPercent)
    {
        if (!(roundTripMs >= 0) || !(jitterMs >= 0) || !(lossPercent >= 0 && lossPercent <= 100))
            throw new ArgumentOutOfRangeException(nameof(roundTripMs), "The round trip and the jitter must be 0 or more, the loss between 0 and 100 percent.");
        double spread = Math.Min(jitterMs, roundTripMs);
        return new LinkConditions { LatencyMs = roundTripMs / 2 - spread / 2, JitterMs = spread, Loss = lossPercent / 100 };
    }
}
