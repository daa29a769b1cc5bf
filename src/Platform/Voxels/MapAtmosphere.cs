using System.Numerics;

namespace Morrowcrate.Platform.Voxels;

/// <summary>Sky, fog and light of a map. Colours are 0xRRGGBBAA.</summary>
public sealed record MapAtmosphere
{
    public uint SkyColor { get; init; } = 0x73A8F2FF;
    public uint HorizonColor { get; init; } = 0xCFE0F5FF;
    public bool FogEnabled { get; init; } = true;
    public uint FogColor { get; init; } = 0xBFD1EBFF;
    /// <summary>Distance in metres where fog starts and where it is total.</summary>
    public float FogStart { get; init; } = 40f;
    public float FogEnd { get; init; } = 160f;
    /// <summary>Direction the sunlight travels (normalised when read from a file).</summary>
    public Vector3 SunDirection { get; init; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public uint SunColor { get; init; } = 0xFFF5E0FF;
    public uint AmbientColor { get; init; } = 0x59616EFF;
}
