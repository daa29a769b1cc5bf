namespace Morrowcrate.Platform.Objects;

/// <summary>Whether a by-name message must find at least one receiver.</summary>
public enum Delivery
{
    /// <summary>A message nobody handles is ignored.</summary>
    ReceiverOptional,
    /// <summary>A message nobody handles is logged as an error.</summary>
    ReceiverRequired,
}
