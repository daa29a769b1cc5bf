namespace Morrowcrate.Platform.Navigation;

/// <summary>How far a planned path gets.</summary>
public enum NavPathStatus : byte
{
    /// <summary>No path: the start is not on the grid.</summary>
    None,
    /// <summary>The path reaches the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
}
