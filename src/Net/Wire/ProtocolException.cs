namespace Morrowcrate.Net.Wire;

/// <summary>A message broke the wire format: truncated, oversized, wrong tag or out of its limits.</summary>
public sealed class ProtocolException(string message) : Exception(message)
{
    public static void Throw(string message) => throw new ProtocolException(message);
}
