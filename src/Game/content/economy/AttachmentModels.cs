using System.Numerics;
using Morrowcrate.Game.Content.Weapons;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Content.Economy;

/// <summary>
/// The box models of the attachments, placed from the weapon's own model: the suppressor on the
/// muzzle, scopes and sights on top of the body. Each is an inactive object under the weapon's
/// "Attachments" child, so a camouflage skin leaves it as it is.
/// </summary>
public static class AttachmentModels
{
    public const string GroupName = "Attachments";

    private static readonly Rgba Tube = new(32, 32, 36), Mount = new(60, 62, 66), Lens = new(70, 140, 200), Dot = new(230, 40, 40);

    /// <summary>
    /// The group that holds the attachments of <paramref name="weapon"/> (made when missing): under
    /// a first-person weapon's model pivot, so that the attachments move with the view-model clips
    /// and hide with the model behind a scope's overlay; directly under any other weapon model.
    /// </summary>
    public static SceneObject Group(SceneObject weapon)
    {
        var holder = weapon.Placement.Find(WeaponBuilder.ModelName)?.Owner ?? weapon;
        var g = holder.Placement.Find(GroupName)?.Owner;
        if (g is null)
        {
            g = holder.AddChild(GroupName);
            g.Layer = holder.Layer;
        }
        return g;
    }

    /// <summary>
    /// Builds the model of attachment <paramref name="name"/> ("Suppressor", "Scope 4x", "Scope 8x",
    /// "Red dot", "Holographic") for weapon <paramref name="d"/> under <paramref name="weapon"/>,
    /// inactive. Returns null for a name without a model.
    /// </summary>
    public static SceneObject? Build(SceneObject weapon, WeaponDefinition d, string name, int layer)
    {
        var boxes = Boxes(d, name);
        if (boxes.Count == 0) return null;
        var o = Group(weapon).AddChild(name);
        o.Layer = layer;
        foreach (var (offset, size, colour) in boxes)
        {
            var b = o.AddChild("Box");
            b.Layer = layer;
            b.Placement.LocalPosition = offset;
            b.Add(new BodyBox { size = size, color = colour, isHitBox = false });
            b.Add(new BoxRenderer { Size = size, Material = MaterialOf(colour) });
        }
        o.SetActive(false);
        return o;
    }

    /// <summary>The boxes (offset, size, colour) of an attachment in the weapon's space.</summary>
    public static List<(Vector3, Vector3, Rgba)> Boxes(WeaponDefinition d, string name)
    {
        var muzzle = WeaponBuilder.MuzzleOf(d);
        float top = float.MinValue;
        WeaponPart? body = null;
        foreach (var p in d.Model)
        {
            top = MathF.Max(top, p.Offset.Y + p.Size.Y / 2f);
            // The sights sit over the receiver: the part called so, else the first part.
            if (body is null || (p.Name is "Body" or "Slide" && body.Name is not ("Body" or "Slide"))) body = p;
        }
        if (top == float.MinValue) top = 0.05f;
        float z = body?.Offset.Z ?? 0f;
        return name switch
        {
            "Suppressor" => [(muzzle + new Vector3(0, 0, -0.085f), new Vector3(0.05f, 0.05f, 0.17f), Tube)],
            "Scope 4x" => [
                (new Vector3(0, top + 0.012f, z), new Vector3(0.03f, 0.024f, 0.07f), Mount),
                (new Vector3(0, top + 0.05f, z), new Vector3(0.055f, 0.055f, 0.22f), Tube),
                (new Vector3(0, top + 0.05f, z - 0.112f), new Vector3(0.045f, 0.045f, 0.006f), Lens)],
            "Scope 8x" => [
                (new Vector3(0, top + 0.014f, z), new Vector3(0.03f, 0.028f, 0.09f), Mount),
                (new Vector3(0, top + 0.058f, z), new Vector3(0.065f, 0.065f, 0.3f), Tube),
                (new Vector3(0, top + 0.058f, z - 0.152f), new Vector3(0.055f, 0.055f, 0.006f), Lens)],
            "Red dot" => [
                (new Vector3(0, top + 0.02f, z + 0.02f), new Vector3(0.035f, 0.04f, 0.05f), Tube),
                (new Vector3(0, top + 0.025f, z - 0.006f), new Vector3(0.012f, 0.012f, 0.004f), Dot)],
            "Holographic" => [
                (new Vector3(0, top + 0.012f, z + 0.02f), new Vector3(0.05f, 0.024f, 0.08f), Tube),
                (new Vector3(-0.022f, top + 0.045f, z + 0.02f), new Vector3(0.006f, 0.045f, 0.07f), Tube),
                (new Vector3(0.022f, top + 0.045f, z + 0.02f), new Vector3(0.006f, 0.045f, 0.07f), Tube),
                (new Vector3(0, top + 0.04f, z), new Vector3(0.038f, 0.034f, 0.004f), Lens)],
            _ => [],
        };
    }

    private static readonly Dictionary<Rgba, Material> Materials = new();
    private static readonly Lock MaterialGate = new();

    private static Material MaterialOf(Rgba colour)
    {
        lock (MaterialGate)
        {
            if (!Materials.TryGetValue(colour, out var m)) Materials[colour] = m = new Material("attachment_" + colour, colour);
            return m;
        }
    }
}
