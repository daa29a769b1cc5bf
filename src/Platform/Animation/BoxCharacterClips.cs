/*
 * Builds the stock poses and motions of a box figure in code, as keyframed clips whose tracks are
 * named after its six body parts. Each builder returns a new clip, and Walk and Run share Cycle.
 * Key positions are absolute local positions, not offsets, so most keys start from a pivot
 * constant, and a model whose parts rest elsewhere would be pulled to these pivots. In looping
 * clips, tracks with several keys end on their opening pose so that the wrap shows no jump; a
 * track with one key holds a pose.
 */
using System.Numerics;

namespace Morrowcrate.Platform.Animation;

/// <summary>
/// The stock clips of the box characters. Parts and their pivots (local positions under the model
/// root, which stands at the feet and faces -z): "Torso" at the hips (0, 0.8, 0), "Head" at the
/// neck (0, 1.5, 0), "ArmL"/"ArmR" at the shoulders (-/+0.34, 1.46, 0), "LegL"/"LegR" at the hips
/// (-/+0.13, 0.8, 0). A positive pitch swings a hanging limb forward.
/// </summary>
public static class BoxCharacterClips
{
    /// <summary>
    /// ClipPlayer binds tracks to parts by these names; a track whose part is not found in the
    /// hierarchy moves nothing.
    /// </summary>
    public const string Torso = "Torso", Head = "Head", ArmL = "ArmL", ArmR = "ArmR", LegL = "LegL", LegR = "LegR";
    public static readonly Vector3 TorsoPivot = new(0, 0.8f, 0), HeadPivot = new(0, 1.5f, 0);
    public static readonly Vector3 ArmLPivot = new(-0.34f, 1.46f, 0), ArmRPivot = new(0.34f, 1.46f, 0);
    public static readonly Vector3 LegLPivot = new(-0.13f, 0.8f, 0), LegRPivot = new(0.13f, 0.8f, 0);

    /// <summary>Idle, walk, run, crouch, prone, jump, die, fire, reload and climb.</summary>
    public static List<AnimationClip> CreateAll() =>
        [Idle(), Walk(), Run(), Crouch(), Prone(), Jump(), Die(), Fire(), Reload(), Climb()];

    /// <summary>
    /// Degrees, not radians: returning a Vector3 selects the Key overload that converts Euler
    /// degrees to a quaternion.
    /// </summary>
    private static Vector3 E(float pitch, float yaw = 0, float roll = 0) => new(pitch, yaw, roll);

    /// <summary>
    /// One stride: the legs swing against each other, and each arm swings against the leg on its
    /// own side. In Walk the left leg goes from 30 to -30 at 0.5 s and back to 30 at 1 s, while the
    /// left arm goes from -25 to 25 and back.
    /// </summary>
    private static AnimationClip Cycle(string name, float length, float leg, float arm, float lean, float bob)
    {
        var c = new AnimationClip(name, length, ClipWrap.Loop);
        float h = length / 2, q = length / 4;
        c.Key(LegL, 0, LegLPivot, E(leg)).Key(LegL, h, LegLPivot, E(-leg)).Key(LegL, length, LegLPivot, E(leg));
        c.Key(LegR, 0, LegRPivot, E(-leg)).Key(LegR, h, LegRPivot, E(leg)).Key(LegR, length, LegRPivot, E(-leg));
        c.Key(ArmL, 0, ArmLPivot, E(-arm)).Key(ArmL, h, ArmLPivot, E(arm)).Key(ArmL, length, ArmLPivot, E(-arm));
        c.Key(ArmR, 0, ArmRPivot, E(arm)).Key(ArmR, h, ArmRPivot, E(-arm)).Key(ArmR, length, ArmRPivot, E(arm));
        // The torso rises twice per stride, at one and three quarters of the length, when the legs
        // pass each other at zero pitch; it is lowest when they are furthest apart. For Run the
        // peaks fall at 0.15 s and 0.45 s. The lean stays constant.
        c.Key(Torso, 0, TorsoPivot, E(lean)).Key(Torso, q, TorsoPivot + new Vector3(0, bob, 0), E(lean))
         .Key(Torso, h, TorsoPivot, E(lean)).Key(Torso, h + q, TorsoPivot + new Vector3(0, bob, 0), E(lean)).Key(Torso, length, TorsoPivot, E(lean));
        return c;
    }

    public static AnimationClip Idle()
    {
        var c = new AnimationClip("idle", 2f, ClipWrap.Loop);
        c.Key(Torso, 0, TorsoPivot, E(0)).Key(Torso, 1, TorsoPivot + new Vector3(0, 0.015f, 0), E(0)).Key(Torso, 2, TorsoPivot, E(0));
        c.Key(ArmL, 0, ArmLPivot, E(0, 0, -3)).Key(ArmL, 1, ArmLPivot, E(2, 0, -5)).Key(ArmL, 2, ArmLPivot, E(0, 0, -3));
        c.Key(ArmR, 0, ArmRPivot, E(0, 0, 3)).Key(ArmR, 1, ArmRPivot, E(2, 0, 5)).Key(ArmR, 2, ArmRPivot, E(0, 0, 3));
        // One key each is enough to hold these parts at neutral. Without a track they would take
        // no share of this clip's weight, and clips on lower layers could still move them.
        c.Key(LegL, 0, LegLPivot, E(0)).Key(LegR, 0, LegRPivot, E(0)).Key(Head, 0, HeadPivot, E(0));
        return c;
    }

    public static AnimationClip Walk() => Cycle("walk", 1f, 30f, 25f, 0f, 0.03f);
    public static AnimationClip Run() => Cycle("run", 0.6f, 45f, 40f, 10f, 0.06f);

    public static AnimationClip Crouch()
    {
        var c = new AnimationClip("crouch", 1f, ClipWrap.Loop);
        // Added to each pivot, so the whole figure sinks together: the torso goes from 0.8 to 0.35
        // and the head from 1.5 to 1.05.
        var low = new Vector3(0, -0.45f, 0);
        c.Key(Torso, 0, TorsoPivot + low, E(15)).Key(Head, 0, HeadPivot + low, E(-10));
        c.Key(LegL, 0, LegLPivot + low, E(80)).Key(LegR, 0, LegRPivot + low, E(60));
        c.Key(ArmL, 0, ArmLPivot + low, E(40)).Key(ArmR, 0, ArmRPivot + low, E(50));
        return c;
    }

    public static AnimationClip Prone()
    {
        // These positions replace the pivots, because the body now lies along z. The model faces
        // -z, so the head at -0.3 is in front of the hips at 0.4.
        var c = new AnimationClip("prone", 1f, ClipWrap.Loop);
        // Lying on the belly: everything pitched forward onto the ground.
        c.Key(Torso, 0, new Vector3(0, 0.2f, 0.4f), E(-90)).Key(Head, 0, new Vector3(0, 0.2f, -0.3f), E(-60));
        c.Key(LegL, 0, new Vector3(-0.13f, 0.15f, 0.4f), E(-90)).Key(LegR, 0, new Vector3(0.13f, 0.15f, 0.4f), E(-90));
        c.Key(ArmL, 0, new Vector3(-0.34f, 0.2f, -0.25f), E(170)).Key(ArmR, 0, new Vector3(0.34f, 0.2f, -0.25f), E(170));
        return c;
    }

    public static AnimationClip Jump()
    {
        // The pose is reached at 0.25 s and then held. Advance halts only Once clips, so this one
        // stays on until another clip or a Stop ends it.
        var c = new AnimationClip("jump", 0.5f, ClipWrap.ClampForever);
        c.Key(LegL, 0, LegLPivot, E(0)).Key(LegL, 0.25f, LegLPivot, E(35));
        c.Key(LegR, 0, LegRPivot, E(0)).Key(LegR, 0.25f, LegRPivot, E(20));
        c.Key(ArmL, 0, ArmLPivot, E(0)).Key(ArmL, 0.25f, ArmLPivot, E(0, 0, -60));
        c.Key(ArmR, 0, ArmRPivot, E(0)).Key(ArmR, 0.25f, ArmRPivot, E(0, 0, 60));
        return c;
    }

    public static AnimationClip Die()
    {
        // ClampForever keeps the body on the ground after the last key; with Once the player would
        // halt the clip and the parts could return to their rest pose.
        var c = new AnimationClip("die", 1f, ClipWrap.ClampForever);
        // The fall is backwards, towards +z. Most of it happens by 0.6 s, at 80 degrees; the rest
        // of the second settles the torso to 90 and lowers it from 0.25 to 0.15.
        c.Key(Torso, 0, TorsoPivot, E(0)).Key(Torso, 0.6f, new Vector3(0, 0.25f, 0.3f), E(80)).Key(Torso, 1f, new Vector3(0, 0.15f, 0.4f), E(90));
        c.Key(Head, 0, HeadPivot, E(0)).Key(Head, 0.6f, new Vector3(0, 0.3f, 0.95f), E(80)).Key(Head, 1f, new Vector3(0, 0.15f, 1.1f), E(95));
        c.Key(ArmL, 0, ArmLPivot, E(0)).Key(ArmL, 1f, new Vector3(-0.34f, 0.2f, 0.95f), E(170));
        c.Key(ArmR, 0, ArmRPivot, E(0)).Key(ArmR, 1f, new Vector3(0.34f, 0.2f, 0.95f), E(150));
        c.Key(LegL, 0, LegLPivot, E(0)).Key(LegL, 1f, new Vector3(-0.13f, 0.15f, 0.4f), E(-80));
        c.Key(LegR, 0, LegRPivot, E(0)).Key(LegR, 1f, new Vector3(0.13f, 0.15f, 0.4f), E(-95));
        return c;
    }

    /// <summary>Upper body only: meant to be limited to the arms with mixing parts on a higher layer.</summary>
    public static AnimationClip Fire()
    {
        var c = new AnimationClip("fire", 0.15f, ClipWrap.Once);
        // The kick peaks at 0.05 s, with the arm 10 degrees higher and 0.05 further back, and is
        // gone by 0.15 s. First and last keys are equal, so repeated shots join smoothly.
        c.Key(ArmR, 0, ArmRPivot, E(90)).Key(ArmR, 0.05f, ArmRPivot + new Vector3(0, 0, 0.05f), E(100)).Key(ArmR, 0.15f, ArmRPivot, E(90));
        c.Key(ArmL, 0, ArmLPivot, E(85, -25)).Key(ArmL, 0.05f, ArmLPivot + new Vector3(0, 0, 0.05f), E(95, -25)).Key(ArmL, 0.15f, ArmLPivot, E(85, -25));
        return c;
    }

    public static AnimationClip Reload()
    {
        // Both arms start and end in the aiming pose that Fire starts from, so the two clips join
        // without a jump. In between, the right arm stays lowered from 0.3 s to 0.9 s while the
        // left drops, comes up and returns.
        var c = new AnimationClip("reload", 1.2f, ClipWrap.Once);
        c.Key(ArmR, 0, ArmRPivot, E(90)).Key(ArmR, 0.3f, ArmRPivot, E(50)).Key(ArmR, 0.9f, ArmRPivot, E(50)).Key(ArmR, 1.2f, ArmRPivot, E(90));
        c.Key(ArmL, 0, ArmLPivot, E(85, -25)).Key(ArmL, 0.4f, ArmLPivot, E(20)).Key(ArmL, 0.7f, ArmLPivot, E(60, -20)).Key(ArmL, 1.2f, ArmLPivot, E(85, -25));
        return c;
    }

    public static AnimationClip Climb()
    {
        // Unlike in Cycle, the arm and leg of one side move together: the left arm is at 160 when
        // the left leg is at 40, and the right side follows half a cycle later.
        var c = new AnimationClip("climb", 0.8f, ClipWrap.Loop);
        c.Key(ArmL, 0, ArmLPivot, E(160)).Key(ArmL, 0.4f, ArmLPivot, E(120)).Key(ArmL, 0.8f, ArmLPivot, E(160));
        c.Key(ArmR, 0, ArmRPivot, E(120)).Key(ArmR, 0.4f, ArmRPivot, E(160)).Key(ArmR, 0.8f, ArmRPivot, E(120));
        c.Key(LegL, 0, LegLPivot, E(40)).Key(LegL, 0.4f, LegLPivot, E(5)).Key(LegL, 0.8f, LegLPivot, E(40));
        c.Key(LegR, 0, LegRPivot, E(5)).Key(LegR, 0.4f, LegRPivot, E(40)).Key(LegR, 0.8f, LegRPivot, E(5));
        c.Key(Torso, 0, TorsoPivot, E(0)).Key(Head, 0, HeadPivot, E(-15));
        return c;
    }
}
