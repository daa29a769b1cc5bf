namespace Morrowcrate.Platform.Audio;

/// <summary>How a 3D source gets quieter with distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>Gain = MinDistance / distance (inverse distance), silent beyond MaxDistance.</summary>
    Logarithmic,
    /// <summary>Gain falls in a straight line from 1 at MinDistance to 0 at MaxDistance.</summary>
    Linear,
}
