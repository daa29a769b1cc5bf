using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Rendering;

/// <summary>
/// A cone of light from its object along the object's forward (a torch). The renderer lights the
/// scene with the nearest live spot light to the main camera, on top of the sun and the ambient.
/// </summary>
public sealed class SpotLight : Component
{
    public Rgba Colour = new(255, 244, 214);
    /// <summary>Brightness multiplier of <see cref="Colour"/>.</summary>
    public float Intensity = 1.6f;
    /// <summary>Distance at which the light has faded out, metres.</summary>
    public float Range = 28f;
    /// <summary>Full angle of the cone, degrees; the edge softens over the outer fifth.</summary>
    public float Angle = 44f;

    protected internal override void OnActivated()
    {
        var list = RenderList.Of(Owner.World!);
        if (!list.SpotLights.Contains(this)) list.SpotLights.Add(this);
    }

    protected internal override void OnDeactivated() => Owner.World?.Service<RenderList>()?.SpotLights.Remove(this);

    /// <summary>The spot light of <paramref name="world"/> that lights the view from <paramref name="eye"/>: the nearest live one.</summary>
    public static SpotLight? Nearest(World world, System.Numerics.Vector3 eye)
    {
        var list = world.Service<RenderList>();
        if (list is null) return null;
        SpotLight? best = null;
        float bestD = float.MaxValue;
        foreach (var s in list.SpotLights)
        {
            if (!s.IsLive || !(s.Intensity > 0f) || !(s.Range > 0f)) continue;
            float d = System.Numerics.Vector3.DistanceSquared(s.Placement.Position, eye);
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }
}
