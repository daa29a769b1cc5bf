namespace Morrowcrate.Platform.Rendering;

/// <summary>The live renderers of a world, kept by the renderers themselves; the backend draws from it.</summary>
public sealed class RenderList
{
    public readonly List<Renderer> Renderers = new();
    public readonly List<BlobShadow> Shadows = new();
    public readonly List<SpotLight> SpotLights = new();

    public static RenderList Of(World world)
    {
        var r = world.Service<RenderList>();
        if (r is null) { r = new RenderList(); world.AddService(r); }
        return r;
    }
}
