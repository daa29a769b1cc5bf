using System.Numerics;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Animation;

namespace Morrowcrate.Game.Content.Weapons;

/// <summary>
/// The first-person clips of a weapon, made from its model: drawn ("TakeIn", rising from below),
/// put away ("TakeOut"), at rest ("Idle"), the kick of a shot ("Fire", the pistol's slide and the
/// rifle's bolt with it), the reload ("Reload": tilt, magazine out and in, or the pump worked, or a
/// shell pushed home; the bolt-action's three parts "Reload_1_3" to "Reload_3_3") and the carry
/// while running ("Run"). Tracks name the model's pivot and its moving parts; keys are local poses,
/// so the parts' own rest positions come from the model.
/// </summary>
public static class ViewModelClips
{
    public const string Idle = "Idle", Fire = "Fire", Reload = "Reload", TakeIn = "TakeIn", TakeOut = "TakeOut", Run = "Run";
    public const string ReloadBegin = "Reload_1_3", ReloadMiddle = "Reload_2_3", ReloadEnd = "Reload_3_3";
    /// <summary>Length of the reload clip before it is stretched to the weapon's reload time.</summary>
    public const float ReloadLength = 1f;
    /// <summary>Put-away length: the lowered pose is held past the holder's switch time, so it never springs back.</summary>
    public const float TakeOutLength = 0.6f;
    public const float TakeInLength = 0.4f;

    private const string M = WeaponBuilder.ModelName;
    private static readonly Vector3 Rest = Vector3.Zero;
    private static Vector3 E(float pitch, float yaw = 0, float roll = 0) => new(pitch, yaw, roll);

    public static List<AnimationClip> For(WeaponDefinition d)
    {
        var clips = new List<AnimationClip>
        {
            new AnimationClip(Idle, 1f).Key(M, 0, Rest, E(0)).Key(M, 1, Rest, E(0)),
            new AnimationClip(TakeIn, TakeInLength)
                .Key(M, 0, new Vector3(0.02f, -0.26f, 0.06f), E(-45, 10, 25)).Key(M, TakeInLength * 0.7f, new Vector3(0, 0.01f, 0), E(3)).Key(M, TakeInLength, Rest, E(0)),
            new AnimationClip(TakeOut, TakeOutLength)
                .Key(M, 0, Rest, E(0)).Key(M, 0.35f, new Vector3(0.02f, -0.3f, 0.06f), E(-50, 10, 25)).Key(M, TakeOutLength, new Vector3(0.02f, -0.3f, 0.06f), E(-50, 10, 25)),
            RunCarry(d),
            d.Type switch
            {
                gunType.KNIFE => Slash(),
                gunType.GRENADE_LAUNCHER when d.Name == "Grenade" => Throw(),
                _ => Kick(d),
            },
        };
        if (d.BoltAction) clips.AddRange(BoltReload(d));
        else if (ReloadFor(d) is { } reload) clips.Add(reload);
        return clips;
    }

    private static Vector3 Rest0(WeaponDefinition d, string part) => d.Model.FirstOrDefault(p => p.Name == part)?.Offset ?? Vector3.Zero;

    /// <summary>The weapon across the body, muzzle down, swinging with the stride.</summary>
    private static AnimationClip RunCarry(WeaponDefinition d)
    {
        var c = new AnimationClip(Run, 0.6f, ClipWrap.Loop);
        var low = new Vector3(-0.09f, -0.06f, 0.05f);
        c.Key(M, 0, low, E(-14, 32, 18)).Key(M, 0.15f, low + new Vector3(0.01f, 0.02f, 0), E(-12, 30, 16))
         .Key(M, 0.3f, low, E(-14, 32, 18)).Key(M, 0.45f, low + new Vector3(-0.01f, 0.02f, 0), E(-12, 34, 20)).Key(M, 0.6f, low, E(-14, 32, 18));
        return c;
    }

    /// <summary>The kick of a shot: back and up at once, settling again; the slide or the bolt goes back with it.</summary>
    private static AnimationClip Kick(WeaponDefinition d)
    {
        float k = Math.Clamp(0.6f + d.RecoilPower, 0.6f, 2.2f);
        if (d.BoltAction)
        {
            var b = new AnimationClip(Fire, 1.05f);
            var bolt = Rest0(d, "Bolt");
            b.Key(M, 0, Rest, E(0)).Key(M, 0.04f, new Vector3(0, 0.01f, 0.06f), E(7 * k)).Key(M, 0.25f, Rest, E(0))
             .Key(M, 0.4f, new Vector3(-0.02f, -0.02f, 0), E(0, 0, 14)).Key(M, 0.85f, new Vector3(-0.02f, -0.02f, 0), E(0, 0, 14)).Key(M, 1.05f, Rest, E(0));
            b.Key("Bolt", 0, bolt, E(0)).Key("Bolt", 0.45f, bolt, E(0, 0, -70)).Key("Bolt", 0.6f, bolt + new Vector3(0, 0, 0.07f), E(0, 0, -70))
             .Key("Bolt", 0.72f, bolt, E(0, 0, -70)).Key("Bolt", 0.85f, bolt, E(0));
            return b;
        }
        var c = new AnimationClip(Fire, 0.14f);
        c.Key(M, 0, Rest, E(0)).Key(M, 0.025f, new Vector3(0, 0.006f * k, 0.035f * k), E(3.5f * k)).Key(M, 0.14f, Rest, E(0));
        if (d.Model.Any(p => p.Name == "Slide"))
        {
            var slide = Rest0(d, "Slide");
            c.Key("Slide", 0, slide, E(0)).Key("Slide", 0.03f, slide + new Vector3(0, 0, 0.035f), E(0)).Key("Slide", 0.09f, slide, E(0));
        }
        return c;
    }

    /// <summary>A knife's slash: drawn back, swept across and down, back to the guard.</summary>
    private static AnimationClip Slash() =>
        new AnimationClip(Fire, 0.35f)
            .Key(M, 0, Rest, E(0)).Key(M, 0.08f, new Vector3(0.05f, 0.06f, 0.06f), E(25, -20, -30))
            .Key(M, 0.18f, new Vector3(-0.14f, -0.06f, -0.14f), E(-35, 45, 30)).Key(M, 0.35f, Rest, E(0));

    /// <summary>A grenade's throw: back over the shoulder and out.</summary>
    private static AnimationClip Throw() =>
        new AnimationClip(Fire, 0.4f)
            .Key(M, 0, Rest, E(0)).Key(M, 0.15f, new Vector3(0.02f, 0.1f, 0.12f), E(40)).Key(M, 0.25f, new Vector3(-0.02f, 0.02f, -0.2f), E(-30))
            .Key(M, 0.32f, new Vector3(0, -0.3f, 0), E(-40)).Key(M, 0.4f, Rest, E(0));

    /// <summary>The reload of a magazine, pump or launcher weapon; none for a knife or a hand grenade.</summary>
    private static AnimationClip? ReloadFor(WeaponDefinition d)
    {
        if (d.Type == gunType.KNIFE || (d.Type == gunType.GRENADE_LAUNCHER && d.Name == "Grenade")) return null;
        var c = new AnimationClip(Reload, ReloadLength);
        var tilt = new Vector3(-0.03f, -0.05f, 0.02f);
        c.Key(M, 0, Rest, E(0)).Key(M, 0.15f, tilt, E(-12, 8, 32)).Key(M, 0.8f, tilt, E(-12, 8, 32)).Key(M, 1f, Rest, E(0));
        if (d.Model.Any(p => p.Name == "Mag"))
        {
            var mag = Rest0(d, "Mag");
            var gone = mag + new Vector3(0, -0.28f, 0.04f);
            c.Key("Mag", 0, mag, E(0)).Key("Mag", 0.22f, mag, E(0)).Key("Mag", 0.35f, gone, E(-20))
             .Key("Mag", 0.5f, gone, E(-20)).Key("Mag", 0.66f, mag + new Vector3(0, -0.02f, 0), E(0)).Key("Mag", 0.7f, mag, E(0));
        }
        else if (d.Model.Any(p => p.Name == "Pump"))
        {
            // Shells pushed in one by one, then the pump worked.
            var pump = Rest0(d, "Pump");
            c.Key(M, 0.3f, tilt + new Vector3(0, 0.015f, 0), E(-12, 8, 32)).Key(M, 0.4f, tilt, E(-12, 8, 32))
             .Key(M, 0.5f, tilt + new Vector3(0, 0.015f, 0), E(-12, 8, 32)).Key(M, 0.6f, tilt, E(-12, 8, 32));
            c.Key("Pump", 0, pump, E(0)).Key("Pump", 0.8f, pump, E(0)).Key("Pump", 0.88f, pump + new Vector3(0, 0, 0.08f), E(0)).Key("Pump", 0.96f, pump, E(0));
        }
        else if (d.Model.Any(p => p.Name == "Shell"))
        {
            var shell = Rest0(d, "Shell");
            c.Key("Shell", 0, shell + new Vector3(0, -0.2f, 0.05f), E(0)).Key("Shell", 0.4f, shell + new Vector3(0, -0.2f, 0.05f), E(0))
             .Key("Shell", 0.65f, shell, E(0));
        }
        return c;
    }

    /// <summary>The bolt-action reload: bolt open, a round pushed in (played again per round), bolt closed.</summary>
    private static IEnumerable<AnimationClip> BoltReload(WeaponDefinition d)
    {
        var bolt = Rest0(d, "Bolt");
        var tilt = new Vector3(-0.03f, -0.04f, 0.02f);
        var open = bolt + new Vector3(0, 0, 0.07f);
        yield return new AnimationClip(ReloadBegin, 0.45f)
            .Key(M, 0, Rest, E(0)).Key(M, 0.2f, tilt, E(-8, 6, 24)).Key(M, 0.45f, tilt, E(-8, 6, 24))
            .Key("Bolt", 0, bolt, E(0)).Key("Bolt", 0.25f, bolt, E(0, 0, -70)).Key("Bolt", 0.45f, open, E(0, 0, -70));
        yield return new AnimationClip(ReloadMiddle, 0.35f)
            .Key(M, 0, tilt, E(-8, 6, 24)).Key(M, 0.15f, tilt + new Vector3(0, -0.012f, 0), E(-10, 6, 24)).Key(M, 0.35f, tilt, E(-8, 6, 24))
            .Key("Bolt", 0, open, E(0, 0, -70)).Key("Bolt", 0.35f, open, E(0, 0, -70));
        yield return new AnimationClip(ReloadEnd, 0.45f)
            .Key(M, 0, tilt, E(-8, 6, 24)).Key(M, 0.25f, tilt, E(-8, 6, 24)).Key(M, 0.45f, Rest, E(0))
            .Key("Bolt", 0, open, E(0, 0, -70)).Key("Bolt", 0.15f, bolt, E(0, 0, -70)).Key("Bolt", 0.3f, bolt, E(0));
    }
}
