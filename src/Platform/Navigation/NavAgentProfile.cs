namespace Morrowcrate.Platform.Navigation;

/// <summary>The size and abilities a nav grid is baked for.</summary>
public sealed record NavAgentProfile
{
    /// <summary>Head room an agent needs, metres.</summary>
    public float Height { get; init; } = 1.8f;
    /// <summary>Radius kept clear of walls when paths are straightened, metres.</summary>
    public float Radius { get; init; } = 0.35f;
    /// <summary>Highest ledge an agent walks up, metres (blocks are 1 m, so 1 climbs single blocks).</summary>
    public float StepHeight { get; init; } = 1f;
    /// <summary>Deepest drop an agent walks down (one way), metres.</summary>
    public float MaxDrop { get; init; } = 3f;
    /// <summary>Steepest walkable slope in degrees. Block tops are flat; kept for shapes baked in later.</summary>
    public float SlopeLimit { get; init; } = 45f;

    internal int Clearance => Math.Max(1, (int)MathF.Ceiling(Height - 1e-3f));
    internal int StepBlocks => Math.Max(0, (int)MathF.Floor(StepHeight + 1e-3f));
    internal int DropBlocks => Math.Max(0, (int)MathF.Floor(MaxDrop + 1e-3f));
}
