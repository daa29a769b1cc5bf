using System.Numerics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Rendering;

/// <summary>How fog thickens with distance.</summary>
public enum FogMode { Linear, Exponential }

/// <summary>
/// The look of the scene: sky gradient, fog, one directional light and the ambient light.
/// One per world (<see cref="Of"/>); maps set it from their atmosphere, options menus toggle fog.
/// </summary>
public sealed class RenderSettings
{
    public Rgba SkyTop = new(115, 168, 242);
    public Rgba SkyHorizon = new(207, 224, 245);
    public bool FogEnabled = true;
    public FogMode FogMode = FogMode.Linear;
    public Rgba FogColour = new(191, 209, 235);
    public float FogStart = 40f;
    public float FogEnd = 160f;
    /// <summary>For exponential fog: fraction of light lost per metre.</summary>
    public float FogDensity = 0.01f;
    /// <summary>Direction the sunlight travels.</summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Rgba SunColour = new(255, 245, 224);
    public Rgba Ambient = new(89, 97, 110);

    public static RenderSettings Of(World world)
    {
        var s = world.Service<RenderSettings>();
        if (s is null) { s = new RenderSettings(); world.AddService(s); }
        return s;
    }

    public static RenderSettings Current => Of(World.Current);

    /// <summary>Takes sky, fog and light from a map's atmosphere.</summary>
    public void Apply(MapAtmosphere a)
    {
        SkyTop = FromPacked(a.SkyColor);
        SkyHorizon = FromPacked(a.HorizonColor);
        FogEnabled = a.FogEnabled;
        FogColour = FromPacked(a.FogColor);
        FogStart = a.FogStart;
        FogEnd = MathF.Max(a.FogEnd, a.FogStart + 0.01f);
        if (a.SunDirection.LengthSquared() > 1e-6f) SunDirection = Vector3.Normalize(a.SunDirection);
        SunColour = FromPacked(a.SunColor);
        Ambient = FromPacked(a.AmbientColor);
    }

    /// <summary>0 (clear) to 1 (fully fogged) at a distance, as the renderer applies it.</summary>
    public float FogAmount(float distance)
    {
        if (!FogEnabled) return 0f;
        if (FogMode == FogMode.Exponential) return 1f - MathF.Exp(-MathF.Max(0f, FogDensity) * MathF.Max(0f, distance));
        return Math.Clamp((distance - FogStart) / MathF.Max(FogEnd - FogStart, 1e-3f), 0f, 1f);
    }

    public static Rgba FromPacked(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}
