/*
 * Turns a table of named, coloured designs into costume parts that carry a sale entry and the
 * boxes to draw. Parts takes the character's row from Designs, picks the column and price tiers of
 * the slot, and numbers the designs from 1 behind a free default; Everything repeats that over the
 * known characters and slots. The shape methods from Cap to Rig build their boxes through B, so
 * characters share geometry and differ in names and colours.
 */
using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Rendering;
using static Morrowcrate.Game.Profile.CostumeSetter;

namespace Morrowcrate.Game.Content.Economy;

/// <summary>
/// The costume parts of every character: for each slot (head, body, middle body) a bare default
/// (id 0) and three parts for sale, each a few boxes worn on the character's head, torso or hips.
/// Element ids: 5000 + character id × 100 + slot × 10 + part id.
/// </summary>
public static class Wardrobe
{
    /// <summary>Name of the body box each slot's parts hang under (see CharacterBuilder).</summary>
    public static string BodyBoxOf(CostumeType slot) => slot switch
    {
        CostumeType.Head => "Head",
        CostumeType.Body => "Torso",
        _ => "Hips",
    };

    /// <summary>Name of the object that holds a part on the model: "Costume_Head_2".</summary>
    public static string ObjectName(CostumeType slot, int id) => "Costume_" + slot + "_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Ids stay distinct only while part ids are below 10: part 11 of the head slot would give
    /// character 0 the id 5011, which already belongs to body part 1.
    /// </summary>
    public static int ElementId(int character, CostumeType slot, int part) => 5000 + character * 100 + (int)slot * 10 + part;

    private static readonly Rgba Black = new(26, 26, 30), Steel = new(120, 126, 134), Khaki = new(150, 134, 96),
        Olive = new(84, 96, 60), Gold = new(230, 190, 60), White = new(230, 230, 230), Leather = new(96, 64, 40),
        Red = new(170, 30, 30), Bone = new(220, 210, 180), Navy = new(30, 40, 70);

    // The prices and ranks are the same for every character: a cheap first part, a middle one, a dear one.
    private static readonly (int Price, int Rank)[] HeadTiers = [(300, 0), (900, 3), (5000, 10)];
    private static readonly (int Price, int Rank)[] BodyTiers = [(400, 0), (1200, 4), (3000, 8)];
    private static readonly (int Price, int Rank)[] MiddleTiers = [(250, 0), (700, 2), (1800, 6)];

    /// <summary>The parts of <paramref name="character"/> in <paramref name="slot"/>, by id (position = id).</summary>
    public static IReadOnlyList<CostumePart> Parts(int character, CostumeType slot)
    {
        var looks = Designs(character);
        var designs = slot switch { CostumeType.Head => looks.Heads, CostumeType.Body => looks.Bodies, _ => looks.Middles };
        var tiers = slot switch { CostumeType.Head => HeadTiers, CostumeType.Body => BodyTiers, _ => MiddleTiers };
        // The default takes position 0 so that list position equals part id; its element id of 0
        // keeps it out of the catalogue, and its empty box list draws nothing.
        var parts = new List<CostumePart> { new(0, ShopEntry.Default(slot == CostumeType.Head ? "Bare head" : "Standard", ItemTypes.Costume), []) };
        // Design and tier share the index i, so a slot's tiers must be at least as many as its
        // designs; a fourth design without a fourth tier throws here.
        for (int i = 0; i < designs.Length; i++)
        {
            var (name, boxes) = designs[i];
            // For character 1 in the body slot, i = 1 gives "Assault plates" with part id 2,
            // element id 5000 + 100 + 10 + 2 = 5112, price 1200 and rank 4.
            parts.Add(new CostumePart(i + 1, new ShopEntry(name, ElementId(character, slot, i + 1), tiers[i].Price, tiers[i].Rank, ItemTypes.Costume), boxes));
        }
        return parts;
    }

    /// <summary>Every part of every character, for the catalogue.</summary>
    public static IEnumerable<CostumePart> Everything()
    {
        // Character ids are positions in CharacterNames.ById, so reordering that list moves
        // designs and element ids to other names.
        for (int c = 0; c < CharacterNames.ById.Count; c++)
            foreach (var slot in new[] { CostumeType.Head, CostumeType.Body, CostumeType.MiddleBody })
                foreach (var p in Parts(c, slot))
                    yield return p;
    }

    /// <summary>
    /// Order within each array matters: swapping two designs swaps their part ids, element ids and
    /// prices.
    /// </summary>
    private sealed record Looks((string, CostumeBox[])[] Heads, (string, CostumeBox[])[] Bodies, (string, CostumeBox[])[] Middles);

    /// <summary>
    /// The position is the box's centre relative to the body box it hangs under, and the size is
    /// its full extent, so a box reaches half its size each way.
    /// </summary>
    private static CostumeBox B(float x, float y, float z, float w, float h, float d, Rgba c) => new(new Vector3(x, y, z), new Vector3(w, h, d), c);

    // Head box: 0.36 cube centred on its object; torso 0.56 x 0.47 x 0.3; hips 0.5 x 0.15 x 0.28. Forward is -Z.
    private static (string, CostumeBox[]) Cap(string name, Rgba c) => (name, [B(0, 0.2f, 0, 0.38f, 0.07f, 0.38f, c), B(0, 0.175f, -0.24f, 0.3f, 0.02f, 0.12f, c)]);
    /// <summary>
    /// The shell spans y 0.08 to 0.22, clearing the head's top at 0.18; the back piece ends at
    /// 0.08, where the shell begins, so changing one height alone opens a gap or an overlap.
    /// </summary>
    private static (string, CostumeBox[]) Helmet(string name, Rgba c) => (name, [B(0, 0.15f, 0, 0.42f, 0.14f, 0.42f, c), B(0, 0.07f, -0.2f, 0.42f, 0.04f, 0.04f, c), B(0, 0.02f, 0.19f, 0.42f, 0.12f, 0.05f, c)]);
    /// <summary>
    /// The face lies at z -0.18, and each box starts slightly behind the surface it sits on: the
    /// lens runs from -0.175 to -0.205.
    /// </summary>
    private static (string, CostumeBox[]) Mask(string name, Rgba c, Rgba lens) => (name, [B(0, -0.07f, -0.2f, 0.26f, 0.14f, 0.07f, c), B(0, -0.09f, -0.26f, 0.1f, 0.1f, 0.06f, c), B(0, 0.03f, -0.19f, 0.3f, 0.07f, 0.03f, lens)]);
    /// <summary>
    /// The ring rests on the head's top at 0.18 and ends at 0.24; the four points start at 0.23,
    /// sunk 0.01 into it.
    /// </summary>
    private static (string, CostumeBox[]) Crown(string name, Rgba c) => (name, [B(0, 0.21f, 0, 0.4f, 0.06f, 0.4f, c), B(-0.15f, 0.27f, -0.15f, 0.06f, 0.08f, 0.06f, c), B(0.15f, 0.27f, -0.15f, 0.06f, 0.08f, 0.06f, c), B(-0.15f, 0.27f, 0.15f, 0.06f, 0.08f, 0.06f, c), B(0.15f, 0.27f, 0.15f, 0.06f, 0.08f, 0.06f, c)]);
    private static (string, CostumeBox[]) Vest(string name, Rgba c) => (name, [B(0, 0.02f, 0, 0.6f, 0.38f, 0.35f, c)]);
    /// <summary>
    /// The plates touch the torso's faces at z 0.15 either way, and the trim stands 0.015 proud of
    /// the front plate, which keeps it visible.
    /// </summary>
    private static (string, CostumeBox[]) Plates(string name, Rgba c, Rgba trim) => (name, [B(0, 0.04f, -0.18f, 0.46f, 0.32f, 0.06f, c), B(0, 0.04f, 0.18f, 0.46f, 0.32f, 0.06f, c), B(0, 0.2f, -0.215f, 0.3f, 0.05f, 0.02f, trim)]);
    /// <summary>
    /// The pads reach from x 0.26 to 0.46 on each side, overlapping the suit's edge at 0.32 so they
    /// look attached.
    /// </summary>
    private static (string, CostumeBox[]) Heavy(string name, Rgba c, Rgba pads) => (name, [B(0, 0.02f, 0, 0.64f, 0.42f, 0.38f, c), B(-0.36f, 0.2f, 0, 0.2f, 0.09f, 0.32f, pads), B(0.36f, 0.2f, 0, 0.2f, 0.09f, 0.32f, pads)]);
    private static (string, CostumeBox[]) Belt(string name, Rgba c) => (name, [B(0, 0.02f, 0, 0.54f, 0.06f, 0.32f, c)]);
    /// <summary>
    /// The first box repeats Belt's, so a change to the belt's size has to be made here and in Rig
    /// too.
    /// </summary>
    private static (string, CostumeBox[]) Pouches(string name, Rgba c, Rgba pouch) => (name, [B(0, 0.02f, 0, 0.54f, 0.06f, 0.32f, c), B(-0.16f, -0.02f, -0.18f, 0.11f, 0.11f, 0.08f, pouch), B(0.16f, -0.02f, -0.18f, 0.11f, 0.11f, 0.08f, pouch), B(0, -0.02f, 0.18f, 0.14f, 0.1f, 0.07f, pouch)]);
    /// <summary>
    /// The holsters hang to y -0.24, below the hips' underside at -0.075, and move with the hips
    /// rather than the legs.
    /// </summary>
    private static (string, CostumeBox[]) Rig(string name, Rgba c, Rgba holster) => (name, [B(0, 0.02f, 0, 0.54f, 0.06f, 0.32f, c), B(0.3f, -0.14f, 0, 0.09f, 0.2f, 0.12f, holster), B(-0.3f, -0.14f, 0, 0.09f, 0.2f, 0.12f, holster)]);

    /// <summary>
    /// Ids other than 0, 1 and 2, negative ones included, get the last set of designs, while their
    /// element ids still come from the id passed in. Each call builds the whole row anew, even
    /// though Parts uses one column of it.
    /// </summary>
    private static Looks Designs(int character) => character switch
    {
        // Mercenary
        0 => new Looks(
            [Cap("Bandana", Red), Helmet("Boonie hat", Khaki), Mask("Skull mask", Bone, Black)],
            [Vest("Chest rig", Olive), Plates("Plate carrier", Khaki, Red), Heavy("Juggernaut suit", Leather, Black)],
            [Belt("Web belt", Leather), Pouches("Ammo pouches", Leather, Olive), Rig("Twin holsters", Black, Leather)]),
        // SWAT
        1 => new Looks(
            [Cap("Patrol cap", Navy), Helmet("Ballistic helmet", Black), Mask("Gas mask", Black, new Rgba(80, 160, 200))],
            [Vest("Soft vest", Navy), Plates("Assault plates", Black, new Rgba(255, 235, 4)), Heavy("Breacher armour", Black, Steel)],
            [Belt("Duty belt", Black), Pouches("Magazine pouches", Black, Navy), Rig("Thigh rig", Black, Navy)]),
        // Zombie
        2 => new Looks(
            [Cap("Torn cap", new Rgba(90, 80, 70)), Helmet("Hard hat", new Rgba(230, 180, 30)), Crown("Bone crown", Bone)],
            [Vest("Rags", new Rgba(110, 96, 80)), Plates("Rusty plates", new Rgba(130, 80, 50), Red), Heavy("Bone armour", Bone, new Rgba(150, 20, 20))],
            [Belt("Rope belt", new Rgba(150, 130, 90)), Pouches("Sack belt", new Rgba(120, 100, 70), new Rgba(90, 80, 60)), Rig("Chains", Steel, new Rgba(90, 94, 100))]),
        // P1mPP
        _ => new Looks(
            [Cap("Snapback", new Rgba(250, 200, 40)), Helmet("Headphones", White), Crown("Gold crown", Gold)],
            [Vest("Track jacket", new Rgba(150, 40, 160)), Plates("Neon plates", new Rgba(40, 220, 200), Gold), Heavy("Gold armour", Gold, White)],
            [Belt("Bling belt", Gold), Pouches("Bum bag", new Rgba(40, 220, 200), new Rgba(250, 200, 40)), Rig("Gold holsters", Black, Gold)]),
    };
}
