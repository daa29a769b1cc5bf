using Morrowcrate.Game.Content.Weapons;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Content.Economy;

/// <summary>
/// The item catalogue of the game: every weapon of <see cref="WeaponSet"/>, the suppressors,
/// scopes, sights and camouflage skins each weapon can carry, and the costume parts of every
/// character (<see cref="Wardrobe"/>), with prices and rank requirements for a steady
/// progression: a new player affords a first camouflage or sight after a few matches (bot kills
/// pay 25, player kills 50), weapons cost a few hundred to a few thousand, and the dearest skins
/// and costumes need the top ranks.
/// Element ids: weapons 100 + weapon number; a weapon's attachments and skins 1000 + weapon
/// number × 100 + slot (suppressor 1, scopes 11.., sights 21.., camouflage 31..); costumes 5000 and up.
/// </summary>
public static class GameCatalogue
{
    /// <summary>The weapon every loadout carries (weapon number 0); it is never sold.</summary>
    public const int DefaultWeapon = 0;
    /// <summary>Weapons given free on a profile's first run, after the default one (the pistol).</summary>
    public const int StarterWeaponCount = 0;

    private static readonly (int Price, int Rank)[] WeaponPrices =
    [
        (0, 0),       // M4: always carried
        (250, 0),     // Pistol: given on the first run
        (1500, 2),    // AK
        (600, 0),     // SMG
        (900, 1),     // Shotgun
        (2500, 4),    // Sniper
        (4000, 6),    // LMG
        (6000, 8),    // Launcher
        (300, 0),     // Knife
        (800, 3),     // Grenade
    ];

    /// <summary>Price and rank of each camouflage, in <see cref="CamoTextures.All"/> order.</summary>
    private static readonly (int Price, int Rank)[] CamoPrices =
        [(200, 0), (250, 0), (350, 1), (450, 2), (600, 3), (800, 4), (1100, 6), (1600, 8), (4000, 11)];

    public static int WeaponElementId(int weaponNumber) => 100 + weaponNumber;
    private static int Slot(int weaponNumber, int slot) => 1000 + weaponNumber * 100 + slot;

    private static readonly Lazy<IReadOnlyList<WeaponOffer>> _weapons = new(BuildWeapons);
    private static readonly Lazy<ItemDatabase> _database = new(BuildDatabase);

    /// <summary>The offers in weapon-number order (position = weapon number).</summary>
    public static IReadOnlyList<WeaponOffer> Weapons => _weapons.Value;

    /// <summary>
    /// The catalogue every scene's shop entries and every player model use. Nothing changes it:
    /// shop entries work on private copies of its records.
    /// </summary>
    public static ItemDatabase Database => _database.Value;

    /// <summary>The camouflage pictures in the world's resources, and the catalogue's camouflage records point at the same pictures.</summary>
    public static void Register(World world) => CamoTextures.Register(world);

    /// <summary>Weapon numbers given on the first run: the ones after the default weapon, <see cref="StarterWeaponCount"/> + 1 of them.</summary>
    public static IEnumerable<int> StarterWeaponNumbers()
    {
        for (int k = 1; k <= StarterWeaponCount + 1 && k < Weapons.Count; k++) yield return k;
    }

    /// <summary>
    /// The world's loadout for a match: the first-run grant when the profile never had it, then
    /// the equipped weapons as the profile holds them.
    /// </summary>
    public static GunSelection PrepareLoadout(World world)
    {
        StarterWeapons.GrantOnce(StarterWeaponNumbers().Select(n => (n, Weapons[n].Weapon.ElementId, Database.FindItem(Weapons[n].Weapon.ElementId))));
        var loadout = GunSelection.Of(world);
        loadout.LoadFromProfile(WeaponSet.All.Count);
        return loadout;
    }

    private static IReadOnlyList<WeaponOffer> BuildWeapons()
    {
        var offers = new List<WeaponOffer>();
        for (int n = 0; n < WeaponSet.All.Count; n++)
        {
            var d = WeaponSet.All[n];
            var (price, rank) = n < WeaponPrices.Length ? WeaponPrices[n] : (1000, 2);
            bool isDefault = n == DefaultWeapon;
            var weapon = isDefault ? ShopEntry.Default(d.Name, ItemTypes.Weapon) : new ShopEntry(d.Name, WeaponElementId(n), price, rank, ItemTypes.Weapon);
            bool rifle = d.Type == gunType.MACHINE_GUN && d.Name is "M4" or "AK" or "SMG" or "LMG";
            var supressors = new List<ShopEntry> { ShopEntry.Default("No suppressor", ItemTypes.Attachment) };
            if (rifle || d.Name is "Pistol" or "Sniper") supressors.Add(new ShopEntry("Suppressor", Slot(n, 1), 500, 2, ItemTypes.Attachment));
            var scopes = new List<ShopEntry> { ShopEntry.Default("No scope", ItemTypes.Attachment) };
            if (d.Name is "M4" or "AK" or "LMG") scopes.Add(new ShopEntry("Scope 4x", Slot(n, 11), 800, 3, ItemTypes.Attachment));
            if (d.Name is "Sniper") scopes.Add(new ShopEntry("Scope 8x", Slot(n, 11), 1200, 5, ItemTypes.Attachment));
            var sights = new List<ShopEntry> { ShopEntry.Default("Iron sights", ItemTypes.Attachment) };
            if (rifle || d.Type == gunType.SHOTGUN || d.Name == "Pistol") sights.Add(new ShopEntry("Red dot", Slot(n, 21), 250, 0, ItemTypes.Attachment));
            if (rifle || d.Type == gunType.SHOTGUN) sights.Add(new ShopEntry("Holographic", Slot(n, 22), 450, 1, ItemTypes.Attachment));
            var camos = new List<ShopEntry> { ShopEntry.Default("Factory finish", ItemTypes.Camo) };
            for (int c = 0; c < CamoTextures.All.Count; c++)
            {
                var p = CamoTextures.All[c];
                var (cp, cr) = c < CamoPrices.Length ? CamoPrices[c] : (1000, 5);
                camos.Add(new ShopEntry(p.Title, Slot(n, 31 + c), cp, cr, ItemTypes.Camo, p.Name));
            }
            offers.Add(new WeaponOffer(n, weapon, isDefault, supressors, scopes, sights, camos));
        }
        return offers;
    }

    private static ItemDatabase BuildDatabase()
    {
        var db = new ItemDatabase();
        foreach (var w in Weapons)
        {
            if (!w.Weapon.IsDefault) db.Add(w.Weapon.ToItem(null));
            foreach (var e in w.Supressors.Concat(w.Scopes).Concat(w.Sights).Concat(w.Camos))
                if (!e.IsDefault) db.Add(e.ToItem(e.Camo is { } c ? CamoTextures.Picture(c) : null));
        }
        foreach (var part in Wardrobe.Everything())
            if (!part.Entry.IsDefault) db.Add(part.Entry.ToItem(null));
        return db;
    }
}
