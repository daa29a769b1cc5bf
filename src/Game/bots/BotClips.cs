/*
 * Builds the bots' animation clips in code, as keyframes that give a body part a time, a position
 * and a rotation. The walks and runs share one cycle builder and differ only in the numbers they
 * pass to it, while the swipe, the burst, the flinch and the fall are keyed by hand. Each call
 * makes a new clip and no state is kept between calls. Most keys sit at a part's pivot, so
 * changing a pivot moves these clips too.
 */
using System.Numerics;
using Morrowcrate.Platform.Animation;
using static Morrowcrate.Platform.Animation.BoxCharacterClips;

namespace Morrowcrate.Game.Bots;

/// <summary>
/// The bots' clips on the box character parts (the pivots of <see cref="BoxCharacterClips"/>):
/// a zombie shambles with its arms held out and swipes, a soldier walks with its gun raised and
/// fires from the shoulder; both flinch and fall.
/// </summary>
public static class BotClips
{
    /// <summary>
    /// Packs a rotation in degrees as X pitch, Y yaw, Z roll; a positive torso pitch leans forward,
    /// a negative one back.
    /// </summary>
    private static Vector3 E(float pitch, float yaw = 0, float roll = 0) => new(pitch, yaw, roll);

    /// <summary>
    /// One stride cycle keyed at its start, middle and end. The end key repeats the start key for
    /// each part, so the loop wraps without a jump; change both together.
    /// </summary>
    private static AnimationClip Gait(string name, float length, float leg, float armPitch, float armSwing, float lean)
    {
        var c = new AnimationClip(name, length, ClipWrap.Loop);
        float h = length / 2;
        // The legs swing in opposite phase, and each arm swings against the leg on its own side.
        c.Key(LegL, 0, LegLPivot, E(leg)).Key(LegL, h, LegLPivot, E(-leg)).Key(LegL, length, LegLPivot, E(leg));
        c.Key(LegR, 0, LegRPivot, E(-leg)).Key(LegR, h, LegRPivot, E(leg)).Key(LegR, length, LegRPivot, E(-leg));
        c.Key(ArmL, 0, ArmLPivot, E(armPitch - armSwing)).Key(ArmL, h, ArmLPivot, E(armPitch + armSwing)).Key(ArmL, length, ArmLPivot, E(armPitch - armSwing));
        c.Key(ArmR, 0, ArmRPivot, E(armPitch + armSwing)).Key(ArmR, h, ArmRPivot, E(armPitch - armSwing)).Key(ArmR, length, ArmRPivot, E(armPitch + armSwing));
        c.Key(Torso, 0, TorsoPivot, E(lean)).Key(Torso, h, TorsoPivot + new Vector3(0, 0.04f, 0), E(lean)).Key(Torso, length, TorsoPivot, E(lean));
        // The head pitches back by half the lean and sways 8 degrees to either side: a lean of 12
        // gives a head pitch of -6.
        c.Key(Head, 0, HeadPivot, E(-lean * 0.5f, 8)).Key(Head, h, HeadPivot, E(-lean * 0.5f, -8)).Key(Head, length, HeadPivot, E(-lean * 0.5f, 8));
        return c;
    }

    /// <summary>
    /// Arms swing around their raised pitch, here 80 ± 6, so between 74 and 86 degrees, while the
    /// legs swing ± 22.
    /// </summary>
    public static AnimationClip ZombieWalk() => Gait("zombie_walk", 1.4f, 22f, 80f, 6f, 12f);
    public static AnimationClip ZombieShamble() => Gait("zombie_shamble", 1.8f, 16f, 70f, 10f, 20f);
    public static AnimationClip ZombieRun() => Gait("zombie_run", 0.7f, 40f, 85f, 12f, 18f);
    public static AnimationClip SoldierWalk() => Gait("soldier_walk", 1f, 28f, 70f, 3f, 4f);
    public static AnimationClip SoldierRun() => Gait("soldier_run", 0.6f, 42f, 60f, 5f, 10f);

    /// <summary>Both arms come down on the victim.</summary>
    public static AnimationClip ZombieSwipe(string name = "zombie_swipe", float length = 0.9f)
    {
        var c = new AnimationClip(name, length, ClipWrap.Once);
        // The top of the swing scales with the length: 0.9 s puts it at 0.495 s, leaving 0.405 s
        // for the blow.
        float w = length * 0.55f;
        c.Key(ArmL, 0, ArmLPivot, E(80)).Key(ArmL, w, ArmLPivot, E(160)).Key(ArmL, length, ArmLPivot, E(40));
        c.Key(ArmR, 0, ArmRPivot, E(80)).Key(ArmR, w, ArmRPivot, E(160)).Key(ArmR, length, ArmRPivot, E(40));
        // The torso leans back as the arms rise, then pitches forward with the blow.
        c.Key(Torso, 0, TorsoPivot, E(10)).Key(Torso, w, TorsoPivot, E(-10)).Key(Torso, length, TorsoPivot, E(25));
        c.Key(LegL, 0, LegLPivot, E(10)).Key(LegR, 0, LegRPivot, E(-10));
        return c;
    }

    /// <summary>The gun at the shoulder, a kick on every shot.</summary>
    public static AnimationClip SoldierFire()
    {
        var c = new AnimationClip("soldier_fire", 0.6f, ClipWrap.Loop);
        // The kick peaks at 0.05 s and is over by 0.2 s; the equal keys at 0.2 and 0.6 s hold the
        // aim steady until the loop restarts.
        c.Key(ArmR, 0, ArmRPivot, E(90)).Key(ArmR, 0.05f, ArmRPivot + new Vector3(0, 0, 0.04f), E(96)).Key(ArmR, 0.2f, ArmRPivot, E(90)).Key(ArmR, 0.6f, ArmRPivot, E(90));
        c.Key(ArmL, 0, ArmLPivot, E(85, -25)).Key(ArmL, 0.6f, ArmLPivot, E(85, -25));
        c.Key(Torso, 0, TorsoPivot, E(3)).Key(LegL, 0, LegLPivot, E(12)).Key(LegR, 0, LegRPivot, E(-8));
        return c;
    }

    /// <summary>A flinch backwards.</summary>
    public static AnimationClip React()
    {
        var c = new AnimationClip("react", 0.5f, ClipWrap.Once);
        c.Key(Torso, 0, TorsoPivot, E(0)).Key(Torso, 0.12f, TorsoPivot, E(-20)).Key(Torso, 0.5f, TorsoPivot, E(0));
        c.Key(Head, 0, HeadPivot, E(0)).Key(Head, 0.12f, HeadPivot, E(-25)).Key(Head, 0.5f, HeadPivot, E(0));
        // The arms roll by opposite signs so that they mirror each other, and return to their
        // starting pose.
        c.Key(ArmL, 0, ArmLPivot, E(20)).Key(ArmL, 0.12f, ArmLPivot, E(-30, 0, -30)).Key(ArmL, 0.5f, ArmLPivot, E(20));
        c.Key(ArmR, 0, ArmRPivot, E(20)).Key(ArmR, 0.12f, ArmRPivot, E(-30, 0, 30)).Key(ArmR, 0.5f, ArmRPivot, E(20));
        return c;
    }

    /// <summary>A fall backwards (the stock fall goes forwards).</summary>
    public static AnimationClip FallBack()
    {
        // ClampForever holds the last pose, so the body stays down after the clip ends.
        var c = new AnimationClip("fall_back", 1f, ClipWrap.ClampForever);
        // The later keys use fixed positions instead of pivots, because the parts must travel down
        // to the ground; a changed pivot does not carry over to them.
        c.Key(Torso, 0, TorsoPivot, E(0)).Key(Torso, 0.6f, new Vector3(0, 0.25f, -0.3f), E(-80)).Key(Torso, 1f, new Vector3(0, 0.15f, -0.4f), E(-90));
        c.Key(Head, 0, HeadPivot, E(0)).Key(Head, 0.6f, new Vector3(0, 0.3f, -0.95f), E(-80)).Key(Head, 1f, new Vector3(0, 0.15f, -1.1f), E(-95));
        c.Key(ArmL, 0, ArmLPivot, E(0)).Key(ArmL, 1f, new Vector3(-0.34f, 0.2f, -0.95f), E(-170));
        c.Key(ArmR, 0, ArmRPivot, E(0)).Key(ArmR, 1f, new Vector3(0.34f, 0.2f, -0.95f), E(-150));
        c.Key(LegL, 0, LegLPivot, E(0)).Key(LegL, 1f, new Vector3(-0.13f, 0.15f, -0.4f), E(80));
        c.Key(LegR, 0, LegRPivot, E(0)).Key(LegR, 1f, new Vector3(0.13f, 0.15f, -0.4f), E(95));
        return c;
    }
}
