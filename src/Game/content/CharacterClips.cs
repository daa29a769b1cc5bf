using System.Numerics;
using Morrowcrate.Platform.Animation;
using static Morrowcrate.Platform.Animation.BoxCharacterClips;

namespace Morrowcrate.Game.Content;

/// <summary>
/// The player characters' clips. A character's body hangs its boxes under one joint per animated
/// part (named <see cref="JointOf"/> the stock part, at the stock pivots), so the stock box
/// character clips fit once their tracks name the joints; the boxes keep their own names (hit
/// boxes, hands, the weapon group). Two hand poses are added: a long gun held in both hands and a
/// pistol held in the right.
/// </summary>
public static class CharacterClips
{
    public const string Idle = "idle", Walk = "walk", Run = "run", Crouch = "crouch", Prone = "prone", Jump = "jump";
    public const string Die = "die", Fire = "fire", Reload = "reload", Climb = "climb", GunIdle = "gunIdle", PistolIdle = "pistolIdle";
    public const string GunAim = "gunAim", PistolAim = "pistolAim";

    public static readonly IReadOnlyList<(string Part, Vector3 Pivot)> Joints =
    [
        (Torso, TorsoPivot), (Head, HeadPivot), (ArmL, ArmLPivot), (ArmR, ArmRPivot), (LegL, LegLPivot), (LegR, LegRPivot),
    ];

    /// <summary>Layers: movement clips blend on 1, the arms' poses on 4 above them.</summary>
    public const int MovementLayer = 1, HandsLayer = 4;

    public static int LayerOf(string clip) => clip is GunIdle or PistolIdle or GunAim or PistolAim or Fire or Reload ? HandsLayer : MovementLayer;

    /// <summary>Name of the joint object that carries a stock part's boxes.</summary>
    public static string JointOf(string part) => part + "Joint";

    /// <summary>Every clip of a player character, its tracks on the joints.</summary>
    public static List<AnimationClip> CreateAll()
    {
        var stock = BoxCharacterClips.CreateAll();
        // The player characters crouch on one knee, feet on the ground (the stock crouch sits in the air).
        stock.RemoveAll(static c => c.Name == Crouch);
        stock.Add(Kneel());
        stock.Add(HoldGun());
        stock.Add(HoldPistol());
        stock.Add(AimGun());
        stock.Add(AimPistol());
        return stock.Select(OnJoints).ToList();
    }

    /// <summary>A copy of <paramref name="clip"/> whose tracks name the joints instead of the stock parts.</summary>
    public static AnimationClip OnJoints(AnimationClip clip)
    {
        var copy = new AnimationClip(clip.Name, clip.Length, clip.Wrap);
        foreach (var part in clip.Parts)
            foreach (var k in clip.Track(part))
                copy.Key(JointOf(part), k.Time, k.Position, k.Rotation);
        return copy;
    }

    private static Vector3 E(float pitch, float yaw = 0, float roll = 0) => new(pitch, yaw, roll);

    /// <summary>Both arms forward, the left reaching across to the fore grip.</summary>
    private static AnimationClip HoldGun()
    {
        var c = new AnimationClip(GunIdle, 1f, ClipWrap.Loop);
        c.Key(ArmR, 0, ArmRPivot, E(85)).Key(ArmR, 0.5f, ArmRPivot, E(83)).Key(ArmR, 1f, ArmRPivot, E(85));
        c.Key(ArmL, 0, ArmLPivot, E(80, -30)).Key(ArmL, 0.5f, ArmLPivot, E(78, -30)).Key(ArmL, 1f, ArmLPivot, E(80, -30));
        return c;
    }

    /// <summary>The right arm forward; the left is left to the movement clip.</summary>
    private static AnimationClip HoldPistol()
    {
        var c = new AnimationClip(PistolIdle, 1f, ClipWrap.Loop);
        c.Key(ArmR, 0, ArmRPivot, E(85)).Key(ArmR, 0.5f, ArmRPivot, E(83)).Key(ArmR, 1f, ArmRPivot, E(85));
        return c;
    }

    /// <summary>Aiming a long gun: both arms up to the shoulder line, the left under the fore grip, the stock at the cheek.</summary>
    private static AnimationClip AimGun()
    {
        var c = new AnimationClip(GunAim, 1f, ClipWrap.Loop);
        c.Key(ArmR, 0, ArmRPivot, E(92, -12)).Key(ArmR, 1f, ArmRPivot, E(92, -12));
        c.Key(ArmL, 0, ArmLPivot, E(95, -42)).Key(ArmL, 1f, ArmLPivot, E(95, -42));
        return c;
    }

    /// <summary>Aiming a pistol: both arms straight out, hands together in front of the face.</summary>
    private static AnimationClip AimPistol()
    {
        var c = new AnimationClip(PistolAim, 1f, ClipWrap.Loop);
        c.Key(ArmR, 0, ArmRPivot, E(95, -18)).Key(ArmR, 1f, ArmRPivot, E(95, -18));
        c.Key(ArmL, 0, ArmLPivot, E(95, 22)).Key(ArmL, 1f, ArmLPivot, E(95, 22));
        return c;
    }

    /// <summary>
    /// Down on one knee: the hips 0.35 m lower, the front leg forward and the back leg back at the
    /// angle that puts both feet on the ground (cos 56° × 0.8 m ≈ 0.45 m, the lowered hip height).
    /// </summary>
    private static AnimationClip Kneel()
    {
        var c = new AnimationClip(Crouch, 1f, ClipWrap.Loop);
        var low = new Vector3(0, -0.35f, 0);
        c.Key(Torso, 0, TorsoPivot + low, E(12)).Key(Head, 0, HeadPivot + low + new Vector3(0, 0, -0.06f), E(-8));
        c.Key(LegL, 0, LegLPivot + low, E(56)).Key(LegR, 0, LegRPivot + low, E(-56));
        c.Key(ArmL, 0, ArmLPivot + low + new Vector3(0, 0, -0.06f), E(40)).Key(ArmR, 0, ArmRPivot + low + new Vector3(0, 0, -0.06f), E(50));
        return c;
    }
}
