using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// The surface of a weapon model: with a camouflage picture every box of the model (not its
/// attachments, muzzle flash or fire point) is drawn with the picture; without one each box gets
/// its own material back. Each box gets a material of its own, so a skin never changes the
/// materials other weapons share.
/// </summary>
public sealed class WeaponFinish : Component
{
    /// <summary>Names of the model's children that keep their own look (attachments, flash, fire point).</summary>
    public List<string> keepOwnLook = new();

    [NotCopied] private List<(BoxRenderer Box, Material Original)>? _boxes;
    [NotCopied] private Texture? _camo;

    public Texture? Camo => _camo;

    /// <summary>Paints the model with <paramref name="camo"/>, or back to its own colours when null.</summary>
    public void Apply(Texture? camo)
    {
        _boxes ??= Collect();
        if (ReferenceEquals(camo, _camo)) return;
        _camo = camo;
        foreach (var (box, original) in _boxes)
        {
            if (camo is null) { box.Material = original; continue; }
            var m = original.Clone();
            m.Name = original.Name + "+" + camo.Name;
            m.MainTexture = camo;
            // The picture carries the colour; a touch of the part's own shade keeps the parts apart.
            m.Colour = Rgba.Lerp(Rgba.White, original.Colour, 0.15f);
            box.Material = m;
        }
    }

    private List<(BoxRenderer, Material)> Collect()
    {
        var list = new List<(BoxRenderer, Material)>();
        Walk(Owner, list);
        return list;
    }

    private void Walk(SceneObject o, List<(BoxRenderer, Material)> list)
    {
        foreach (var r in o.GetAll<BoxRenderer>())
            if (r.Material is { } m) list.Add((r, m));
        for (int i = 0; i < o.Placement.ChildCount; i++)
        {
            var c = o.Placement.Child(i).Owner;
            if (!keepOwnLook.Contains(c.Name)) Walk(c, list);
        }
    }
}
