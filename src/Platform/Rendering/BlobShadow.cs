using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Rendering;

/// <summary>A soft dark disc on the ground under its object (the cheap shadow of characters and props), shown when shadows are on.</summary>
public sealed class BlobShadow : Component
{
    public float Radius = 0.5f;
    /// <summary>0..1 darkness at the centre.</summary>
    public float Strength = 0.45f;
    /// <summary>Shadows fade out over this height above the ground.</summary>
    public float MaxHeight = 6f;

    protected internal override void OnActivated()
    {
        var list = RenderList.Of(Owner.World!);
        if (!list.Shadows.Contains(this)) list.Shadows.Add(this);
    }

    protected internal override void OnDeactivated() => Owner.World?.Service<RenderList>()?.Shadows.Remove(this);
}
