using Morrowcrate.Game.Content;
using Morrowcrate.Game.Content.Weapons;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Weapons;

namespace Morrowcrate.Game.Authority;

/// <summary>
/// What one weapon of the set can do to a target, as the server judges hits: how far its shots
/// reach, how often it fires, how many damage calls one shot may cause, the most one call may
/// claim, and whether the shot needs a clear line (bullets do; a grenade flies over walls).
/// </summary>
public sealed record WeaponLimits(string Name, gunType Type, float Reach, float Period, int HitsPerShot, float MaxPlayerDamage, float MaxBotDamage, bool NeedsSight)
{
    /// <summary>What the weapon's shot announcements carry: its spreads (a machine gun's, hip and aimed) or its launch speed.</summary>
    public float HipSpread { get; init; }
    public float AimSpread { get; init; }
    public float LaunchSpeed { get; init; }

    /// <summary>The largest bonus a hit box adds (the head's).</summary>
    public static float MaxHitBonus { get; } = CharacterBuilder.Parts(CharacterNames.SWAT).Where(p => p.HitBox).Max(p => p.HitBonus);

    /// <summary>Hit boxes of a character: an explosion damages each one it overlaps, one call apiece.</summary>
    public static int HitBoxes { get; } = CharacterBuilder.Parts(CharacterNames.SWAT).Count(p => p.HitBox);

    /// <summary>Targets one explosion may plausibly catch at once.</summary>
    public const int TargetsPerExplosion = 4;

    /// <summary>The limits of every weapon of the set, by weapon name (the name the state stream carries). After the bonuses it is built from.</summary>
    public static readonly IReadOnlyDictionary<string, WeaponLimits> ByName = Build();

    public float MaxDamage(bool bot) => bot ? MaxBotDamage : MaxPlayerDamage;

    private static Dictionary<string, WeaponLimits> Build()
    {
        var all = new Dictionary<string, WeaponLimits>(StringComparer.Ordinal);
        foreach (var d in WeaponSet.All)
        {
            var s = d.Shot;
            float bulletReach = s.Speed * s.Life;
            float bot = MathF.Max(s.BotDamage, s.HeadShotDamage);
            all[d.Name] = d.Type switch
            {
                gunType.MACHINE_GUN => new(d.Name, d.Type, bulletReach, d.FireRate, 1, s.PlayerDamage + MaxHitBonus, bot, true),
                gunType.SHOTGUN => new(d.Name, d.Type, bulletReach, d.FireRate, d.Pellets, s.PlayerDamage + MaxHitBonus, bot, true),
                gunType.KNIFE => new(d.Name, d.Type, bulletReach, d.FireRate, 1, s.PlayerDamage + MaxHitBonus, bot, true),
                // A grenade flies for its fuse at its launch speed and then reaches its radius; one
                // explosion damages every hit box it overlaps of every target in range.
                _ => new(d.Name, d.Type, d.LaunchSpeed * ShotTemplates.GrenadeFuse + ShotTemplates.ExplosionRadius, d.ReloadTime + d.ShotDelay,
                    HitBoxes * TargetsPerExplosion, ShotTemplates.ExplosionDamageAtCentre + MaxHitBonus, ShotTemplates.ExplosionDamageAtCentre, false),
            };
            all[d.Name] = all[d.Name] with { HipSpread = d.HipSpread, AimSpread = d.AimSpread, LaunchSpeed = d.LaunchSpeed };
        }
        return all;
    }
}
