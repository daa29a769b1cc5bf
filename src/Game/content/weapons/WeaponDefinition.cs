using System.Numerics;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Content.Weapons;

/// <summary>
/// One box of a weapon model, in the weapon's own space (forward is −Z, metres), or, with a
/// <see cref="Parent"/>, in that part's space (a magazine's tip moves with the magazine).
/// </summary>
public sealed record WeaponPart(string Name, Vector3 Offset, Vector3 Size, Rgba Color)
{
    public string? Parent { get; init; }
}

/// <summary>
/// What the weapon's shots are: flight speed and life (their product is the reach) and damage.
/// A hit box adds its own bonus to <c>PlayerDamage</c> (legs take 10 off), so it stays above 10.
/// </summary>
public sealed record ShotSpec(int Speed, float Life, int Damage, float PlayerDamage, float BotDamage, float HeadShotDamage);

/// <summary>
/// The recipe of a weapon's shot sound: a noise burst (the blast) over a falling tone (the body),
/// driven for crack. Each weapon has its own numbers, so each sounds different.
/// </summary>
public sealed record ShotSoundRecipe(float Seconds, float BodyHz, float BodyEndHz, float NoiseDecay, float Drive, float LowPass, Waveform Wave = Waveform.Saw);

/// <summary>A weapon of the set: its identity, its firing numbers, its model and its sound.</summary>
public sealed record WeaponDefinition
{
    public required string Name { get; init; }
    public required gunType Type { get; init; }
    public int WeaponId { get; init; }
    public bool SingleFire { get; init; }
    public bool Recoil { get; init; } = true;
    public float FireRate { get; init; } = 0.1f;
    public int BulletsPerClip { get; init; } = 30;
    /// <summary>Reserve rounds (launcher: grenades carried).</summary>
    public int Reserve { get; init; } = 90;
    public float ReloadTime { get; init; } = 2f;
    public float HipSpread { get; init; } = 3f;
    public float AimSpread { get; init; }
    public int Pellets { get; init; } = 8;
    public float PelletSpread { get; init; } = 4f;
    public int LaunchSpeed { get; init; } = 20;
    public float ShotDelay { get; init; }
    public float WaitBeforeReload { get; init; } = 0.5f;
    public float KnifeDelay { get; init; } = 0.15f;
    public int AimFov { get; init; } = 45;
    public float RecoilPower { get; init; } = 0.5f;
    public float ShakeAmount { get; init; } = 3f;
    /// <summary>Weapon position when aiming; by default the sights on the line of the eye (see <c>WeaponBuilder.AimPositionOf</c>).</summary>
    public Vector3? AimPosition { get; init; }
    public Vector3 HipPosition { get; init; } = new(0.25f, -0.25f, -0.5f);
    public ShotSpec Shot { get; init; } = new(300, 2f, 20, 18f, 10f, 20f);
    public required ShotSoundRecipe Sound { get; init; }
    public required IReadOnlyList<WeaponPart> Model { get; init; }
    /// <summary>Works its bolt by hand: a three-part reload (open, a round at a time, close).</summary>
    public bool BoltAction { get; init; }
    /// <summary>Muzzle point in the weapon's space when the model has no barrel.</summary>
    public Vector3 Muzzle { get; init; } = new(0f, 0.03f, -0.6f);
}
