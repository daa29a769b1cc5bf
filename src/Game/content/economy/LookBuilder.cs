using System.Numerics;
using Morrowcrate.Game.Content.Weapons;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using static Morrowcrate.Game.Profile.CostumeSetter;

namespace Morrowcrate.Game.Content.Economy;

/// <summary>
/// Puts the things a player buys on the models: costume parts on the characters (the networked
/// templates, their ragdolls and the menu's preview figures) and attachments with their skin
/// components on the weapons a character carries. Every part starts hidden; the costume and skin
/// components show the chosen ones.
/// </summary>
public static class LookBuilder
{
    private static readonly CostumeType[] Slots = [CostumeType.Head, CostumeType.Body, CostumeType.MiddleBody];

    /// <summary>
    /// Adds <paramref name="character"/>'s costume parts under the matching body boxes of
    /// <paramref name="model"/> and returns the three lists (head, body, middle) by part id.
    /// </summary>
    public static (List<CostumeParts> Head, List<CostumeParts> Body, List<CostumeParts> Middle) AddCostumeParts(SceneObject model, int character) =>
        AddCostumeParts(slot => model.Placement.FindDeep(Wardrobe.BodyBoxOf(slot))?.Owner ?? model, character);

    /// <summary>The costume parts of <paramref name="character"/>, each slot's under the object <paramref name="anchorOf"/> names.</summary>
    public static (List<CostumeParts> Head, List<CostumeParts> Body, List<CostumeParts> Middle) AddCostumeParts(Func<CostumeType, SceneObject> anchorOf, int character)
    {
        var lists = new List<CostumeParts>[3];
        foreach (var slot in Slots)
        {
            var list = new List<CostumeParts>();
            var box = anchorOf(slot);
            foreach (var part in Wardrobe.Parts(character, slot))
            {
                var o = box.AddChild(Wardrobe.ObjectName(slot, part.Id));
                o.Layer = box.Layer;
                foreach (var b in part.Boxes)
                {
                    var piece = o.AddChild("Piece");
                    piece.Layer = box.Layer;
                    piece.Placement.LocalPosition = b.Offset;
                    piece.Add(new BodyBox { size = b.Size, color = b.Color, isHitBox = false });
                    piece.Add(new BoxRenderer { Size = b.Size, Material = MaterialOf(b.Color) });
                }
                o.SetActive(false);
                list.Add(new CostumeParts(part.Id, o));
            }
            lists[(int)slot] = list;
        }
        return (lists[0], lists[1], lists[2]);
    }

    /// <summary>Gives a networked character template (or its ragdoll) its costume parts and the costume component.</summary>
    public static Costume Dress(SceneObject template, int character, bool ragdoll = false)
    {
        var (head, body, middle) = AddCostumeParts(template, character);
        var costume = template.Get<Costume>() ?? template.Add<Costume>();
        costume._CustomCostumeHead = head;
        costume._CustomCostumeBody = body;
        costume._CustomCostumeMiddleBody = middle;
        costume.isRadgoll = ragdoll;
        return costume;
    }

    /// <summary>
    /// Fits every carried weapon of a character template with its attachments (on the first-person
    /// model and on the model others see) and adds the weapon skin component that shows them.
    /// </summary>
    public static WeaponCostume FitWeapons(SceneObject template, WeaponManager holder)
    {
        var skins = template.Get<WeaponCostume>() ?? template.Add<WeaponCostume>();
        var thirdPerson = template.Placement.FindDeep(WeaponBuilder.ThirdPersonName)?.Owner;
        var offers = GameCatalogue.Weapons;
        for (int n = 0; n < holder.allWeapons.Count; n++)
        {
            var script = holder.allWeapons[n];
            var d = n < WeaponSet.All.Count ? WeaponSet.All[n] : null;
            var local = script.Owner;
            var remote = thirdPerson?.Placement.Find(script.weaponName)?.Owner;
            var entry = new WEAPONS { WeaponName = script.weaponName, Weapon = local, RemoteWeapon = remote, _DB = GameCatalogue.Database };
            if (d is not null && n < offers.Count)
            {
                Fill(entry.SUPRESSORS, offers[n].Supressors, d, local, remote);
                Fill(entry.SCOPES, offers[n].Scopes, d, local, remote);
                Fill(entry.SIGHTS, offers[n].Sights, d, local, remote);
            }
            AddFinish(local);
            if (remote is not null) AddFinish(remote);
            script.weaponCostume = skins;
            if (remote?.Get<WeaponSync>() is { } sync) sync.firstPersonWeaponCostume = skins;
            skins.MyWeapons.Add(entry);
        }
        return skins;
    }

    private static void Fill(List<RemoteParts> parts, IReadOnlyList<ShopEntry> entries, WeaponDefinition d, SceneObject local, SceneObject? remote)
    {
        foreach (var e in entries)
        {
            if (e.IsDefault) { parts.Add(new RemoteParts()); continue; }
            var l = AttachmentModels.Build(local, d, e.Name, Layers.ViewModel);
            var r = remote is null ? null : AttachmentModels.Build(remote, d, e.Name, remote.Layer);
            parts.Add(new RemoteParts(l, r));
        }
    }

    /// <summary>The finish of a weapon model: its attachments, flash and fire point keep their own look.</summary>
    public static WeaponFinish AddFinish(SceneObject weapon)
    {
        var f = weapon.Get<WeaponFinish>() ?? weapon.Add<WeaponFinish>();
        foreach (var n in new[] { AttachmentModels.GroupName, WeaponBuilder.FlashName, WeaponBuilder.FirePointName })
            if (!f.keepOwnLook.Contains(n)) f.keepOwnLook.Add(n);
        return f;
    }

    // ---- the menu's preview figures -----------------------------------------------------------------

    /// <summary>
    /// A figure of <paramref name="character"/> for the menu's preview: the character's boxes in
    /// its colours, its costume parts and the displayer that shows them. Nothing networked, no physics.
    /// </summary>
    public static CostumeDisplayer CharacterFigure(World world, int character, Vector3 at)
    {
        string name = CharacterNames.ById[Math.Clamp(character, 0, CharacterNames.ById.Count - 1)];
        var root = SceneObject.Create(world, "Figure " + name);
        root.Placement.Position = at;
        var made = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var part in CharacterBuilder.Parts(name))
        {
            var parent = part.Parent is null ? root : made[part.Parent];
            var o = parent.AddChild(part.Name);
            o.Placement.LocalPosition = part.Offset;
            made[part.Name] = o;
            if (part.IsJoint) continue;
            o.Add(new BoxRenderer { Size = part.Size, Material = new Material(name + "." + part.Name, part.Color) });
        }
        var (head, body, middle) = AddCostumeParts(root, character);
        var displayer = root.Add<CostumeDisplayer>();
        displayer._CustomCostumeHead = head;
        displayer._CustomCostumeBody = body;
        displayer._CustomCostumeMiddleBody = middle;
        displayer.EnableObject(0, 0, 0);
        return displayer;
    }

    /// <summary>
    /// A weapon of the customizer's preview: the weapon's boxes, every attachment of its offer
    /// (hidden; by the offer's list positions) and its finish.
    /// </summary>
    public static (SceneObject Model, List<SceneObject?> Supressors, List<SceneObject?> Scopes, List<SceneObject?> Sights) WeaponFigure(World world, WeaponOffer offer, Vector3 at)
    {
        var d = WeaponSet.All[offer.WeaponNumber];
        var root = SceneObject.Create(world, "Figure " + d.Name);
        root.Placement.Position = at;
        WeaponBuilder.AddModel(root, d, 0);
        List<SceneObject?> Models(IReadOnlyList<ShopEntry> entries) =>
            entries.Select(e => e.IsDefault ? null : AttachmentModels.Build(root, d, e.Name, 0)).ToList();
        var result = (root, Models(offer.Supressors), Models(offer.Scopes), Models(offer.Sights));
        AddFinish(root);
        return result;
    }

    private static readonly Dictionary<Rgba, Material> Materials = new();
    private static readonly Lock MaterialGate = new();

    private static Material MaterialOf(Rgba colour)
    {
        lock (MaterialGate)
        {
            if (!Materials.TryGetValue(colour, out var m)) Materials[colour] = m = new Material("costume_" + colour, colour);
            return m;
        }
    }
}
