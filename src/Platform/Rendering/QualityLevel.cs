namespace Morrowcrate.Platform.Rendering;

/// <summary>One graphics preset: how far and how much the renderer draws.</summary>
public sealed record QualityLevel
{
    public required string Name { get; init; }
    /// <summary>Chunks further than this (metres) are not drawn; fog ends at or before it.</summary>
    public float DrawDistance { get; init; } = 160f;
    public bool AmbientOcclusion { get; init; } = true;
    /// <summary>Multiplier on particle counts and the live particle cap.</summary>
    public float ParticleAmount { get; init; } = 1f;
    /// <summary>Dark blobs under characters and props.</summary>
    public bool BlobShadows { get; init; } = true;
    /// <summary>Chunk remeshes allowed per frame.</summary>
    public int RemeshBudget { get; init; } = 4;
    public int MaxDecals { get; init; } = 256;
}
