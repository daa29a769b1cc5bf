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
    private static readonly Rgba Gunmetal = new(52, 54, 58), Black = new(24, 24, 26), Wood = new(120, 78, 40),
        Olive = new(86, 92, 60), Steel = new(150, 154, 160), Sand = new(176, 150, 100), Red = new(170, 40, 30);

    /// <summary>The gun-game ladder through the set: pistol first, knife last.</summary>
    public static readonly IReadOnlyList<int> GunGameLadder = [1, 3, 0, 2, 4, 6, 5, 7, 8];

    public static readonly IReadOnlyList<WeaponDefinition> All =
    [
        new()
        {
            Name = "M4", Type = gunType.MACHINE_GUN, WeaponId = 0, FireRate = 0.09f, BulletsPerClip = 30, Reserve = 120, ReloadTime = 2f,
            HipSpread = 2.5f, AimSpread = 0.5f, RecoilPower = 0.35f, Shot = new(320, 2f, 20, 17.5f, 10f, 20f),
            Sound = new(0.35f, 900f, 180f, 0.05f, 1.8f, 0.55f),
            Model = Rifle(Black, Gunmetal, 0.72f),
        },
        new()
        {
            Name = "Pistol", Type = gunType.MACHINE_GUN, WeaponId = 1, SingleFire = true, FireRate = 0.18f, BulletsPerClip = 12, Reserve = 48, ReloadTime = 1.4f,
            HipSpread = 2f, AimSpread = 0.6f, AimFov = 50, RecoilPower = 0.6f, Shot = new(280, 2f, 18, 15f, 9f, 18f),
            Sound = new(0.25f, 1400f, 300f, 0.035f, 1.5f, 0.7f, Waveform.Square),
            Model =
            [
                new("Slide", new(0, 0.03f, -0.08f), new(0.05f, 0.05f, 0.2f), Gunmetal),
                new("Grip", new(0, -0.05f, -0.01f), new(0.045f, 0.12f, 0.06f), Black),
                new("Trigger", new(0, -0.01f, -0.06f), new(0.01f, 0.03f, 0.03f), Black),
            ],
            Muzzle = new(0, 0.03f, -0.19f),
        },
        new()
        {
            Name = "AK", Type = gunType.MACHINE_GUN, WeaponId = 2, FireRate = 0.1f, BulletsPerClip = 30, Reserve = 90, ReloadTime = 2.4f,
            HipSpread = 3f, AimSpread = 0.8f, RecoilPower = 0.55f, ShakeAmount = 4f, Shot = new(300, 2f, 22, 20f, 11f, 22f),
            Sound = new(0.4f, 700f, 140f, 0.06f, 2.2f, 0.45f),
            Model = Rifle(Wood, Gunmetal, 0.76f),
        },
        new()
        {
            Name = "SMG", Type = gunType.MACHINE_GUN, WeaponId = 3, FireRate = 0.06f, BulletsPerClip = 35, Reserve = 140, ReloadTime = 1.8f,
            HipSpread = 3.5f, AimSpread = 1.2f, RecoilPower = 0.25f, Shot = new(260, 1.5f, 15, 14f, 8f, 16f),
            Sound = new(0.22f, 1200f, 400f, 0.03f, 1.6f, 0.8f, Waveform.Square),
            Model =
            [
                new("Body", new(0, 0, -0.15f), new(0.07f, 0.09f, 0.34f), Black),
                new("Barrel", new(0, 0.01f, -0.37f), new(0.03f, 0.03f, 0.12f), Gunmetal),
                new("Mag", new(0, -0.11f, -0.12f), new(0.04f, 0.16f, 0.05f), Gunmetal),
                new("Grip", new(0, -0.08f, 0.0f), new(0.045f, 0.1f, 0.05f), Black),
            ],
            Muzzle = new(0, 0.01f, -0.44f),
        },
        new()
        {
            Name = "Shotgun", Type = gunType.SHOTGUN, WeaponId = 4, FireRate = 0.9f, BulletsPerClip = 6, Reserve = 24, ReloadTime = 2.5f,
            Pellets = 8, PelletSpread = 4f, RecoilPower = 1.2f, ShakeAmount = 6f, Shot = new(220, 0.5f, 12, 12f, 10f, 20f),
            Sound = new(0.6f, 500f, 90f, 0.12f, 2.4f, 0.3f),
            Model =
            [
                new("Barrel", new(0, 0.02f, -0.35f), new(0.05f, 0.05f, 0.6f), Steel),
                new("Pump", new(0, -0.03f, -0.3f), new(0.07f, 0.05f, 0.18f), Wood),
                new("Stock", new(0, -0.02f, 0.12f), new(0.06f, 0.1f, 0.3f), Wood),
            ],
            Muzzle = new(0, 0.02f, -0.66f),
        },
        new()
        {
            Name = "Sniper", Type = gunType.MACHINE_GUN, WeaponId = 5, SingleFire = true, FireRate = 1.2f, BulletsPerClip = 5, Reserve = 20, ReloadTime = 3f,
            HipSpread = 6f, AimSpread = 0f, AimFov = 20, RecoilPower = 1.5f, ShakeAmount = 5f, Shot = new(600, 2f, 60, 80f, 45f, 90f),
            Sound = new(0.9f, 650f, 80f, 0.09f, 3f, 0.35f),
            Model =
            [
                new("Body", new(0, 0, -0.2f), new(0.06f, 0.08f, 0.6f), Olive),
                new("Barrel", new(0, 0.01f, -0.65f), new(0.025f, 0.025f, 0.4f), Black),
                new("Scope", new(0, 0.08f, -0.2f), new(0.05f, 0.05f, 0.24f), Black),
                new("Stock", new(0, -0.03f, 0.15f), new(0.05f, 0.12f, 0.25f), Olive),
            ],
            Muzzle = new(0, 0.01f, -0.86f),
        },
        new()
        {
            Name = "LMG", Type = gunType.MACHINE_GUN, WeaponId = 6, FireRate = 0.075f, BulletsPerClip = 100, Reserve = 200, ReloadTime = 4f,
            HipSpread = 4f, AimSpread = 1.5f, RecoilPower = 0.4f, ShakeAmount = 4f, Shot = new(300, 2f, 20, 17.5f, 10f, 20f),
            Sound = new(0.45f, 600f, 110f, 0.07f, 2.6f, 0.4f),
            Model =
            [
                new("Body", new(0, 0, -0.2f), new(0.09f, 0.11f, 0.55f), Sand),
                new("Barrel", new(0, 0.02f, -0.6f), new(0.035f, 0.035f, 0.3f), Black),
                new("Box", new(0, -0.1f, -0.15f), new(0.1f, 0.1f, 0.12f), Olive),
                new("Stock", new(0, -0.02f, 0.15f), new(0.06f, 0.1f, 0.2f), Sand),
            ],
            Muzzle = new(0, 0.02f, -0.76f),
        },
        new()
        {
            Name = "Launcher", Type = gunType.GRENADE_LAUNCHER, WeaponId = 7, Reserve = 4, ReloadTime = 1f, LaunchSpeed = 25, WaitBeforeReload = 0.3f,
            RecoilPower = 1f, ShakeAmount = 5f, Sound = new(0.5f, 220f, 60f, 0.1f, 1.4f, 0.2f, Waveform.Triangle),
            Model =
            [
                new("Tube", new(0, 0.02f, -0.25f), new(0.1f, 0.1f, 0.5f), Olive),
                new("Grip", new(0, -0.08f, -0.05f), new(0.05f, 0.12f, 0.06f), Black),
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
                new("Blade", new(0, 0.02f, -0.14f), new(0.01f, 0.04f, 0.18f), Steel),
                new("Guard", new(0, 0.0f, -0.04f), new(0.02f, 0.06f, 0.02f), Black),
                new("Handle", new(0, 0.0f, 0.03f), new(0.025f, 0.035f, 0.1f), Black),
            ],
            Muzzle = new(0, 0.02f, -0.25f), HipPosition = new(0.25f, -0.25f, -0.4f),
        },
        new()
        {
            Name = "Grenade", Type = gunType.GRENADE_LAUNCHER, WeaponId = 9, SingleFire = true, Reserve = 2, ReloadTime = 1f, LaunchSpeed = 15, ShotDelay = 0.3f,
            WaitBeforeReload = 0.1f, Recoil = false, Sound = new(0.3f, 300f, 200f, 0.08f, 1f, 0.25f, Waveform.Sine),
            Model = [new("Body", new(0, 0, -0.05f), new(0.07f, 0.09f, 0.07f), Olive), new("Pin", new(0, 0.06f, -0.05f), new(0.02f, 0.03f, 0.02f), Steel)],
            Muzzle = new(0, 0.05f, -0.15f),
        },
    ];

    /// <summary>Weapon number of the weapon named <paramref name="name"/>, or −1.</summary>
    public static int NumberOf(string name)
    {
        for (int i = 0; i < All.Count; i++) if (All[i].Name == name) return i;
        return -1;
    }

    private static WeaponPart[] Rifle(Rgba furniture, Rgba metal, float length) =>
    [
        new("Body", new(0, 0, -length * 0.3f), new(0.07f, 0.1f, length * 0.55f), metal),
        new("Barrel", new(0, 0.02f, -length * 0.75f), new(0.03f, 0.03f, length * 0.4f), Black),
        new("Mag", new(0, -0.12f, -length * 0.3f), new(0.05f, 0.16f, 0.07f), metal),
        new("Grip", new(0, -0.09f, -length * 0.05f), new(0.045f, 0.11f, 0.05f), furniture),
        new("Stock", new(0, -0.02f, length * 0.15f), new(0.06f, 0.1f, length * 0.3f), furniture),
    ];
}
