using Morrowcrate.Game.Character;
using System.Numerics;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Game.Match;

/// <summary>
/// Gives a character template its health and replication: a box collider on every hit box part
/// (tagged as a body surface) listed with its bonus, a look target in front of the head, the
/// parent of the third-person weapons, <see cref="PlayerDamage"/> and <see cref="PlayerNetworkController"/>.
/// </summary>
public static class PlayerCharacterSetup
{
    public const string LookTargetName = "LookTarget";
    public const string ThirdPersonWeaponsName = "ThirdPersonWeapons";
    public const string HandName = "HandR";
    public const string HealthBarName = "HealthBar";

    public static void Attach(SceneObject template, string? ragdollTemplate = null)
    {
        var health = new PlayerDamage();
        foreach (var part in template.GetAllInChildren<BodyBox>(includeInactive: true))
        {
            if (!part.isHitBox) continue;
            var box = part.Owner.Get<BoxShape>() ?? part.Owner.Add<BoxShape>();
            box.Size = part.size;
            part.Owner.Tag = SurfaceTags.Blood;
            health.hitBoxes.Add(new HitBoxes { box = box, damage = part.hitBonus });
        }
        if (ragdollTemplate is not null) health.ragdoll = SceneObject.NewTemplate(ragdollTemplate);

        var bar = template.AddChild(HealthBarName);
        bar.Placement.LocalPosition = new Vector3(0f, 2.25f, 0f);
        health.HealthSlider = bar.Add<WorldHealthBar>();
        // The name tag over team mates; the replication switches it on for remote team mates only.
        var tag = bar.Add(new DrawPlayerName { positionDisplay = bar, pd = health });
        tag.Enabled = false;

        var look = template.AddChild(LookTargetName);
        look.Placement.LocalPosition = new Vector3(0f, 1.6f, -2f);
        var (headLook, armsLook) = AddHeadLook(template, look);
        var hand = template.Placement.FindDeep(HandName)?.Owner ?? template;
        var weapons = hand.AddChild(ThirdPersonWeaponsName);

        // The health component takes over "SwapTeams" (ragdoll, then respawn).
        foreach (var swap in template.GetAll<TeamSwapRespawn>()) SceneObject.Destroy(swap);
        template.Add(health);
        var replication = new PlayerNetworkController
        {
            headLookController = headLook,
            armsLookController = armsLook,
            playerDamage = health,
            lookTarget = look,
            thirdPersonWeapons = weapons,
            cc = template.GetInChildren<CharacterMover>(includeInactive: true),
            // The roots of the arms as the clips move them: their joints, when the body has them.
            shoulderR = (template.Placement.FindDeep(CharacterClips.JointOf(BoxCharacterClips.ArmR)) ?? template.Placement.FindDeep("ArmR"))?.Owner,
            shoulderL = (template.Placement.FindDeep(CharacterClips.JointOf(BoxCharacterClips.ArmL)) ?? template.Placement.FindDeep("ArmL"))?.Owner,
        };
        // The owner sees through its own eyes: its copy keeps neither bending.
        if (armsLook is not null) replication.localScriptsToDeactivate.Add(armsLook);
        template.Add(replication);
    }

    /// <summary>
    /// The bending of a copy towards the streamed look target: the head (restored to its rest pose
    /// each frame, for no movement clip poses it every frame) and the arms, which carry the weapon up
    /// and down with the owner's view. Null where the body has no joints.
    /// </summary>
    public static (HeadLookController? Head, HeadLookController? Arms) AddHeadLook(SceneObject template, SceneObject lookTarget)
    {
        Placement? Joint(string part) => template.Placement.FindDeep(CharacterClips.JointOf(part));
        var head = Joint(BoxCharacterClips.Head);
        var armR = Joint(BoxCharacterClips.ArmR);
        var armL = Joint(BoxCharacterClips.ArmL);
        HeadLookController? headLook = null, armsLook = null;
        if (head is not null)
        {
            headLook = new HeadLookController
            {
                target = lookTarget.Placement, overrideAnimation = true,
                segments = [new BendingSegment { firstTransform = head, lastTransform = head, bendingMultiplier = 0.8f, maxAngleDifference = 20f, maxBendingAngle = 60f, responsiveness = 8f }],
            };
            template.Add(headLook);
        }
        if (armR is not null && armL is not null)
        {
            armsLook = new HeadLookController
            {
                target = lookTarget.Placement,
                segments =
                [
                    new BendingSegment { firstTransform = armR, lastTransform = armR, bendingMultiplier = 1f, maxAngleDifference = 5f, maxBendingAngle = 75f, responsiveness = 10f },
                    new BendingSegment { firstTransform = armL, lastTransform = armL, bendingMultiplier = 1f, maxAngleDifference = 5f, maxBendingAngle = 75f, responsiveness = 10f },
                ],
            };
            template.Add(armsLook);
        }
        return (headLook, armsLook);
    }
}
