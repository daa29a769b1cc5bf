using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Rendering;

/// <summary>
/// Something drawn at its object's placement with a material. The object's layer decides the
/// pass: <see cref="Layers.ViewModel"/> objects are drawn in the first-person pass.
/// </summary>
public abstract class Renderer : Component
{
    public Material? Material;
    /// <summary>Hidden renderers stay registered but are not drawn.</summary>
    public bool Visible = true;

    /// <summary>The material in force: <see cref="Material"/> or a plain white one.</summary>
    public Material EffectiveMaterial => Material ?? DefaultMaterial;
    public static readonly Material DefaultMaterial = new("default", Rgba.White);

    /// <summary>Model-space to world transform of what is drawn.</summary>
    public abstract Matrix4x4 DrawTransform { get; }
    /// <summary>World-space bounds for culling.</summary>
    public abstract Aabb WorldBounds { get; }

    protected internal override void OnActivated()
    {
        var list = RenderList.Of(Owner.World!);
        if (!list.Renderers.Contains(this)) list.Renderers.Add(this);
    }

    protected internal override void OnDeactivated() => Owner.World?.Service<RenderList>()?.Renderers.Remove(this);

    protected static Aabb TransformBounds(Vector3 min, Vector3 max, Matrix4x4 m)
    {
        var box = Aabb.Empty;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            box = box.Union(Vector3.Transform(c, m));
        }
        return box;
    }
}
