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
}
