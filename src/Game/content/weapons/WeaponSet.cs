/*
 * Holds the data weapons are built from: ten definitions, each with firing numbers, a sound recipe
 * and a model made of boxes, plus a lookup from name to number. WeaponBuilder falls back on this
 * table when a caller passes no set, walking it in order to make the holder's weapons, the
 * third-person models and the droppable items. For map pick-ups it goes the other way, turning a
 * point's weapon name into an index through the lookup. The table is filled once, when the class
 * is initialised, and creates no scene objects itself. Part names steer the builder as well as
 * label boxes, so a model edit can move a muzzle or an aim position.
 */
using System.Numerics;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Content.Weapons;

/// <summary>
/// The game's weapons in weapon-number order: the position of each is the number the loadout
/// and the gun-game ladder use. Default loadout: 0 and 1 (rifle and pistol).
/// </summary>
public static class WeaponSet
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so these colours have to stay
    /// above the weapon table, which reads them while it is being built, both directly and through
    /// Carbine. Moved below it, they would still hold their default value at that moment and the
    /// parts would silently take that colour. WeaponBuilder keeps one material per distinct colour
    /// value, so parts naming the same colour share a material: the M4's stock and the pistol's
    /// frame both draw with the one for Black. Changing a value here therefore recolours each
    /// weapon that uses the name, while a new colour costs one more material.
    /// </summary>
    private static readonly Rgba Gunmetal = new(84, 88, 96), Black = new(50, 52, 56), Wood = new(138, 90, 48), DarkWood = new(92, 60, 34),
        Olive = new(96, 104, 66), Steel = new(160, 164, 170), Sand = new(182, 158, 110), Red = new(170, 40, 30), Rust = new(112, 70, 44),
        White = new(232, 232, 226), Glass = new(120, 170, 210);

    /// <summary>The gun-game ladder through the set: pistol first, knife last.</summary>
    public static readonly IReadOnlyList<int> GunGameLadder = [1, 3, 0, 2, 4, 6, 5, 7, 8];

    /// <summary>
    /// Append new weapons at the end: inserting one shifts the numbers after it, and GunGameLadder
    /// holds plain indices (1, 3, 0 is Pistol, SMG, M4; Grenade, 9, is not on it). WeaponId repeats
    /// the index by hand, so keep both in step. Within a model a parent must come before its child,
    /// because AddModel looks only among parts already made and otherwise hangs the child on the
    /// weapon itself; the AK's MagTip lands at y −0.075 − 0.09 = −0.165 through Mag. Names matter
    /// too: an unparented "Barrel" or "Tube" sets the muzzle, "Scope" gives the overlay, and a
    /// launcher's "Shell" goes to the AmmoDeactivator.
    /// </summary>
    public static readonly IReadOnlyList<WeaponDefinition> All =
    [
        new()
        {
            // Whatever an entry leaves out comes from WeaponDefinition's defaults, here AimFov 45,
            // ShakeAmount 3 and the hip position. The muzzle and the aimed position are worked out
            // from the boxes. The barrel is centred at z −0.58 and 0.2 long, so shots leave at z
            // −0.68. Both sights top out at y 0.097 (0.072 + 0.025 and 0.082 + 0.015) and the rear
            // one ends at z −0.02, so AimPositionOf gives (0, −0.097, −0.14). Moving or resizing a
            // sight thus shifts the aimed weapon; keep the two tops level, since only the higher
            // one counts. Shot reach is 320 × 2 = 640.
            Name = "M4", Type = gunType.MACHINE_GUN, WeaponId = 0, FireRate = 0.09f, BulletsPerClip = 30, Reserve = 120, ReloadTime = 2f,
            HipSpread = 2.5f, AimSpread = 0.5f, RecoilPower = 0.35f, Shot = new(320, 2f, 20, 17.5f, 10f, 20f),
            Sound = new(0.35f, 900f, 180f, 0.05f, 1.8f, 0.55f),
            Model = Carbine(Black, Gunmetal, Black),
        },
        new()
        {
            Name = "Pistol", Type = gunType.MACHINE_GUN, WeaponId = 1, SingleFire = true, FireRate = 0.18f, BulletsPerClip = 12, Reserve = 48, ReloadTime = 1.4f,
            HipSpread = 2f, AimSpread = 0.6f, AimFov = 50, RecoilPower = 0.6f, Shot = new(280, 2f, 18, 15f, 9f, 18f),
            Sound = new(0.25f, 1400f, 300f, 0.035f, 1.5f, 0.7f, Waveform.Square),
            Model =
            [
                new("Slide", new(0, 0.035f, -0.08f), new(0.042f, 0.038f, 0.2f), Gunmetal),
                new("Barrel", new(0, 0.03f, -0.183f), new(0.018f, 0.018f, 0.008f), Black),
                new("Frame", new(0, 0.0f, -0.075f), new(0.038f, 0.03f, 0.16f), Black),
                new("Grip", new(0, -0.06f, 0.0f), new(0.038f, 0.11f, 0.052f), Black),
                new("Mag", new(0, -0.12f, 0.002f), new(0.04f, 0.014f, 0.05f), Gunmetal),
                new("TriggerGuard", new(0, -0.028f, -0.055f), new(0.01f, 0.008f, 0.045f), Black),
                new("RearSight", new(0, 0.058f, 0.012f), new(0.03f, 0.01f, 0.008f), Black),
                new("FrontSight", new(0, 0.058f, -0.17f), new(0.008f, 0.01f, 0.008f), White),
            ],
            HipPosition = new(0.22f, -0.22f, -0.45f),
        },
        new()
        {
            Name = "AK", Type = gunType.MACHINE_GUN, WeaponId = 2, FireRate = 0.1f, BulletsPerClip = 30, Reserve = 90, ReloadTime = 2.4f,
            HipSpread = 3f, AimSpread = 0.8f, RecoilPower = 0.55f, ShakeAmount = 4f, Shot = new(300, 2f, 22, 20f, 11f, 22f),
            Sound = new(0.4f, 700f, 140f, 0.06f, 2.2f, 0.45f),
            Model =
            [
                new("Receiver", new(0, 0.02f, -0.12f), new(0.058f, 0.072f, 0.3f), Gunmetal),
                new("Handguard", new(0, 0.012f, -0.36f), new(0.062f, 0.058f, 0.18f), Wood),
                new("GasTube", new(0, 0.056f, -0.38f), new(0.028f, 0.02f, 0.2f), Gunmetal),
                new("Barrel", new(0, 0.02f, -0.58f), new(0.022f, 0.022f, 0.22f), Black),
                new("FrontSight", new(0, 0.058f, -0.63f), new(0.01f, 0.04f, 0.012f), Black),
                new("RearSight", new(0, 0.071f, -0.22f), new(0.03f, 0.014f, 0.04f), Black),
                new("Mag", new(0, -0.075f, -0.17f), new(0.04f, 0.12f, 0.07f), Rust),
                new("MagTip", new(0, -0.09f, 0.025f), new(0.04f, 0.07f, 0.065f), Rust) { Parent = "Mag" },
                new("Grip", new(0, -0.06f, -0.02f), new(0.04f, 0.1f, 0.05f), DarkWood),
                new("Stock", new(0, -0.012f, 0.15f), new(0.05f, 0.085f, 0.25f), Wood),
                new("Buttpad", new(0, -0.018f, 0.285f), new(0.054f, 0.1f, 0.02f), Black),
            ],
        },
        new()
        {
            Name = "SMG", Type = gunType.MACHINE_GUN, WeaponId = 3, FireRate = 0.06f, BulletsPerClip = 35, Reserve = 140, ReloadTime = 1.8f,
            HipSpread = 3.5f, AimSpread = 1.2f, RecoilPower = 0.25f, Shot = new(260, 1.5f, 15, 14f, 8f, 16f),
            Sound = new(0.22f, 1200f, 400f, 0.03f, 1.6f, 0.8f, Waveform.Square),
            Model =
            [
                new("Body", new(0, 0.01f, -0.12f), new(0.058f, 0.078f, 0.28f), Black),
                new("Barrel", new(0, 0.018f, -0.3f), new(0.026f, 0.026f, 0.09f), Gunmetal),
                new("Mag", new(0, -0.1f, -0.16f), new(0.034f, 0.16f, 0.042f), Gunmetal),
                new("Grip", new(0, -0.06f, 0.0f), new(0.04f, 0.1f, 0.05f), Black),
                new("StockTop", new(0, 0.025f, 0.1f), new(0.014f, 0.014f, 0.18f), Gunmetal),
                new("StockBottom", new(0, -0.035f, 0.1f), new(0.014f, 0.014f, 0.18f), Gunmetal),
                new("Stock", new(0, -0.005f, 0.195f), new(0.04f, 0.08f, 0.02f), Black),
                new("RearSight", new(0, 0.063f, -0.03f), new(0.026f, 0.02f, 0.02f), Black),
                new("FrontSight", new(0, 0.058f, -0.24f), new(0.01f, 0.03f, 0.01f), Black),
            ],
            HipPosition = new(0.24f, -0.24f, -0.48f),
        },
        new()
        {
            Name = "Shotgun", Type = gunType.SHOTGUN, WeaponId = 4, FireRate = 0.9f, BulletsPerClip = 6, Reserve = 24, ReloadTime = 2.5f,
            Pellets = 8, PelletSpread = 4f, RecoilPower = 1.2f, ShakeAmount = 6f, Shot = new(220, 0.5f, 12, 12f, 10f, 20f),
            Sound = new(0.6f, 500f, 90f, 0.12f, 2.4f, 0.3f),
            Model =
            [
                new("Receiver", new(0, 0.02f, -0.08f), new(0.058f, 0.075f, 0.2f), Gunmetal),
                new("Barrel", new(0, 0.045f, -0.42f), new(0.034f, 0.034f, 0.5f), Steel),
                new("MagTube", new(0, 0.005f, -0.36f), new(0.028f, 0.028f, 0.38f), Gunmetal),
                new("Pump", new(0, 0.0f, -0.32f), new(0.054f, 0.046f, 0.15f), Wood),
                new("Bead", new(0, 0.068f, -0.655f), new(0.01f, 0.012f, 0.01f), White),
                new("RearSight", new(0, 0.067f, -0.1f), new(0.024f, 0.014f, 0.02f), Black),
                new("Grip", new(0, -0.05f, 0.02f), new(0.042f, 0.09f, 0.05f), Wood),
                new("Stock", new(0, -0.025f, 0.16f), new(0.05f, 0.095f, 0.26f), Wood),
                new("Buttpad", new(0, -0.03f, 0.3f), new(0.054f, 0.11f, 0.02f), Black),
            ],
        },
        new()
        {
            Name = "Sniper", Type = gunType.MACHINE_GUN, WeaponId = 5, SingleFire = true, FireRate = 1.2f, BulletsPerClip = 5, Reserve = 20, ReloadTime = 3f,
            HipSpread = 6f, AimSpread = 0f, AimFov = 20, RecoilPower = 1.5f, ShakeAmount = 5f, Shot = new(600, 2f, 60, 80f, 45f, 90f),
            Sound = new(0.9f, 650f, 80f, 0.09f, 3f, 0.35f), BoltAction = true,
            Model =
            [
                new("Receiver", new(0, 0.02f, -0.1f), new(0.056f, 0.066f, 0.28f), Olive),
                new("Barrel", new(0, 0.03f, -0.5f), new(0.024f, 0.024f, 0.56f), Black),
                new("Mounts", new(0, 0.064f, -0.12f), new(0.02f, 0.026f, 0.14f), Black),
                new("Scope", new(0, 0.096f, -0.12f), new(0.042f, 0.042f, 0.26f), Black),
                new("ScopeFront", new(0, 0.096f, -0.27f), new(0.058f, 0.058f, 0.05f), Black),
                new("ScopeRear", new(0, 0.096f, 0.025f), new(0.052f, 0.052f, 0.035f), Black),
                new("Lens", new(0, 0.096f, -0.296f), new(0.044f, 0.044f, 0.004f), Glass),
                new("Bolt", new(0.04f, 0.04f, 0.0f), new(0.03f, 0.012f, 0.012f), Steel),
                new("BoltKnob", new(0.02f, -0.008f, 0f), new(0.018f, 0.018f, 0.018f), Steel) { Parent = "Bolt" },
                new("Mag", new(0, -0.045f, -0.12f), new(0.04f, 0.05f, 0.08f), Black),
                new("Grip", new(0, -0.055f, 0.02f), new(0.04f, 0.09f, 0.05f), Olive),
                new("Stock", new(0, -0.01f, 0.17f), new(0.054f, 0.1f, 0.3f), Olive),
                new("CheekRest", new(0, 0.05f, 0.14f), new(0.04f, 0.025f, 0.14f), Olive),
            ],
        },
        new()
        {
            Name = "LMG", Type = gunType.MACHINE_GUN, WeaponId = 6, FireRate = 0.075f, BulletsPerClip = 100, Reserve = 200, ReloadTime = 4f,
            HipSpread = 4f, AimSpread = 1.5f, RecoilPower = 0.4f, ShakeAmount = 4f, Shot = new(300, 2f, 20, 17.5f, 10f, 20f),
            Sound = new(0.45f, 600f, 110f, 0.07f, 2.6f, 0.4f),
            Model =
            [
                new("Receiver", new(0, 0.02f, -0.12f), new(0.078f, 0.095f, 0.34f), Sand),
                new("Barrel", new(0, 0.03f, -0.56f), new(0.034f, 0.034f, 0.42f), Black),
                new("Handguard", new(0, 0.03f, -0.38f), new(0.06f, 0.06f, 0.14f), Black),
                new("CarryHandle", new(0, 0.096f, -0.22f), new(0.02f, 0.03f, 0.12f), Black),
                new("RearSight", new(0, 0.08f, -0.02f), new(0.03f, 0.02f, 0.03f), Black),
                new("FrontSight", new(0, 0.07f, -0.64f), new(0.01f, 0.04f, 0.01f), Black),
                new("Mag", new(-0.02f, -0.1f, -0.15f), new(0.12f, 0.11f, 0.14f), Olive),
                new("Grip", new(0, -0.06f, 0.0f), new(0.042f, 0.1f, 0.05f), Black),
                new("Stock", new(0, 0.0f, 0.17f), new(0.058f, 0.09f, 0.22f), Sand),
                new("BipodL", new(-0.025f, -0.03f, -0.62f), new(0.01f, 0.07f, 0.01f), Black),
                new("BipodR", new(0.025f, -0.03f, -0.62f), new(0.01f, 0.07f, 0.01f), Black),
            ],
            HipPosition = new(0.26f, -0.27f, -0.52f),
        },
        new()
        {
            Name = "Launcher", Type = gunType.GRENADE_LAUNCHER, WeaponId = 7, Reserve = 4, ReloadTime = 1f, LaunchSpeed = 25, WaitBeforeReload = 0.3f,
            RecoilPower = 1f, ShakeAmount = 5f, Sound = new(0.5f, 220f, 60f, 0.1f, 1.4f, 0.2f, Waveform.Triangle),
            Model =
            [
                new("Tube", new(0, 0.02f, -0.25f), new(0.1f, 0.1f, 0.5f), Olive),
                new("Muzzle", new(0, 0.02f, -0.49f), new(0.11f, 0.11f, 0.03f), Black),
                new("Breech", new(0, 0.02f, 0.02f), new(0.09f, 0.09f, 0.04f), Black),
                new("Grip", new(0, -0.08f, -0.05f), new(0.045f, 0.11f, 0.055f), Black),
                new("ForeGrip", new(0, -0.07f, -0.3f), new(0.04f, 0.08f, 0.04f), Black),
                new("Stock", new(0, -0.01f, 0.14f), new(0.05f, 0.08f, 0.2f), Black),
                new("Sight", new(0, 0.09f, -0.12f), new(0.04f, 0.05f, 0.012f), Black),
                new("Shell", new(0, 0.02f, -0.52f), new(0.07f, 0.07f, 0.05f), Red),
            ],
            Muzzle = new(0, 0.02f, -0.56f),
        },
        new()
        {
            Name = "Knife", Type = gunType.KNIFE, WeaponId = 8, SingleFire = true, FireRate = 0.5f, KnifeDelay = 0.15f, Recoil = false,
            Shot = new(40, 0.05f, 50, 60f, 40f, 50f),
            Sound = new(0.25f, 500f, 1400f, 0.05f, 1f, 0.35f, Waveform.Sine),
            Model =
            [
                new("Blade", new(0, 0.02f, -0.14f), new(0.008f, 0.036f, 0.18f), Steel),
                new("Edge", new(0, 0.0f, -0.14f), new(0.004f, 0.008f, 0.17f), White),
                new("Tip", new(0, 0.028f, -0.24f), new(0.008f, 0.02f, 0.025f), Steel),
                new("Guard", new(0, 0.01f, -0.045f), new(0.02f, 0.065f, 0.015f), Black),
                new("Handle", new(0, 0.01f, 0.02f), new(0.024f, 0.034f, 0.11f), Black),
                new("Pommel", new(0, 0.01f, 0.08f), new(0.028f, 0.04f, 0.012f), Steel),
            ],
            Muzzle = new(0, 0.02f, -0.25f), HipPosition = new(0.25f, -0.25f, -0.4f),
        },
        new()
        {
            Name = "Grenade", Type = gunType.GRENADE_LAUNCHER, WeaponId = 9, SingleFire = true, Reserve = 2, ReloadTime = 1f, LaunchSpeed = 15, ShotDelay = 0.3f,
            WaitBeforeReload = 0.1f, Recoil = false, Sound = new(0.3f, 300f, 200f, 0.08f, 1f, 0.25f, Waveform.Sine),
            Model =
            [
                new("Body", new(0, 0, -0.05f), new(0.07f, 0.09f, 0.07f), Olive),
                new("Top", new(0, 0.052f, -0.05f), new(0.04f, 0.016f, 0.04f), Gunmetal),
                new("Spoon", new(0.03f, 0.03f, -0.05f), new(0.012f, 0.07f, 0.02f), Steel),
                new("Pin", new(-0.025f, 0.064f, -0.05f), new(0.022f, 0.022f, 0.006f), Steel),
            ],
            Muzzle = new(0, 0.05f, -0.15f),
        },
    ];

    /// <summary>Weapon number of the weapon named <paramref name="name"/>, or −1.</summary>
    public static int NumberOf(string name)
    {
        // Scans from the front and returns the first exact match, so names need to be unique: a
        // second weapon with the same name could not be reached from here. The comparison is
        // ordinal and case-sensitive and trims nothing, so "AK" gives 2 while "ak" or "AK " finds
        // no entry. Renaming a weapon therefore breaks map points that still use the old name in
        // their "weapon" property. The number is an index into All, even where a character was
        // equipped from another set, so use it only with All or with a list in the same order. The
        // scan is linear, which is cheap for ten entries.
        for (int i = 0; i < All.Count; i++) if (All[i].Name == name) return i;
        // No entry matched, which covers an empty or null name as well, since neither equals a
        // name in the table. Minus one is outside the valid indices, so callers have to test for a
        // negative number before indexing; All[-1] would throw. Test with "< 0" and not "<= 0",
        // because 0 is a real answer, the M4. PlacePickups does this and uses the same −1 for a
        // point with no "weapon" property, so a missing and a misspelt name both end in one
        // warning and a skipped point, while the remaining pick-ups are still laid.
        return -1;
    }

    /// <summary>A carbine: receiver, handguard, barrel, carry-handle rear sight and post front sight, magazine, grip and stock.</summary>
    private static WeaponPart[] Carbine(Rgba furniture, Rgba metal, Rgba magazine) =>
    [
        new("Receiver", new(0, 0.02f, -0.12f), new(0.058f, 0.078f, 0.3f), metal),
        new("Handguard", new(0, 0.02f, -0.38f), new(0.066f, 0.066f, 0.22f), furniture),
        new("Barrel", new(0, 0.025f, -0.58f), new(0.024f, 0.024f, 0.2f), Black),
        new("FrontSight", new(0, 0.072f, -0.46f), new(0.012f, 0.05f, 0.012f), Black),
        new("RearSight", new(0, 0.082f, -0.06f), new(0.03f, 0.03f, 0.08f), Black),
        new("Mag", new(0, -0.085f, -0.16f), new(0.044f, 0.14f, 0.066f), magazine),
        new("Grip", new(0, -0.06f, -0.02f), new(0.04f, 0.1f, 0.05f), furniture),
        new("TriggerGuard", new(0, -0.03f, -0.07f), new(0.01f, 0.01f, 0.06f), Black),
        new("Stock", new(0, 0.0f, 0.14f), new(0.05f, 0.08f, 0.22f), furniture),
        new("Buttpad", new(0, -0.005f, 0.26f), new(0.055f, 0.1f, 0.02f), Black),
    ];
}
