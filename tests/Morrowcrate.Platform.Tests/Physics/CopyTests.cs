using System.Numerics;
using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Platform.Tests.Physics;

/// <summary>Copies of objects (spawned templates or live objects) get their own physics and animation state.</summary>
public class CopyTests
{
    [Fact]
    public void A_copied_character_registers_its_own_shapes_mover_body_and_clip_states()
    {
        using var f = new PhysicsFixture();
        var template = SceneObject.NewTemplate("character");
        var mover = template.Add<CharacterMover>();
        var arm = template.AddChild("ArmR");
        arm.Layer = 8; // hit boxes
        var hitBox = arm.Add<BoxShape>();
        hitBox.Size = new Vector3(0.2f, 0.7f, 0.2f);
        hitBox.Center = new Vector3(0, -0.35f, 0);
        var player = template.Add<ClipPlayer>();
        player.PlayOnStart = false;
        player.AddClip(BoxCharacterClips.Walk());
        player.AddClip(BoxCharacterClips.Fire()).AddMixingPart(arm.Placement);

        var a = SceneObject.Spawn(template, new Vector3(6.5f, 1.02f, 6.5f), Quaternion.Identity);
        var b = SceneObject.Spawn(a, new Vector3(12.5f, 1.02f, 6.5f), Quaternion.Identity); // a copy of a live object
        f.Space.SyncPoses();
        // Each copy's hit box is in the space at its own place.
        Assert.True(f.Space.CastRay(new Vector3(6.5f, 0.7f, 0), Vector3.UnitZ, out var ha, 20f, LayerMask.Of(8)) && ReferenceEquals(ha.Object!.Parent, a));
        Assert.True(f.Space.CastRay(new Vector3(12.5f, 0.7f, 0), Vector3.UnitZ, out var hb, 20f, LayerMask.Of(8)) && ReferenceEquals(hb.Object!.Parent, b));
        Assert.Equal(6.4f, ha.Point.Z, 3);
        Assert.Equal(6.4f, hb.Point.Z, 3);
        // Movers move independently and do not share contact buffers.
        var ma = a.Get<CharacterMover>()!; var mb = b.Get<CharacterMover>()!;
        Assert.Equal(MoverFlags.Below, ma.Move(new Vector3(0, -0.1f, 0)));
        Assert.Equal(MoverFlags.Sides, mb.Move(new Vector3(-10f, 0, 0)) & MoverFlags.Sides); // runs into a's capsule
        Assert.True(mb.Placement.Position.X > 6.5f + 0.8f - 0.01f);
        // Clip states are per copy; mixing parts point at the copy's own arm.
        var pa = a.Get<ClipPlayer>()!; var pb = b.Get<ClipPlayer>()!;
        pa.Play("walk");
        Assert.False(pb.IsPlaying("walk"));
        Assert.NotSame(pa["fire"], pb["fire"]);
        Assert.Same(pa["fire"]!.Clip, pb["fire"]!.Clip);
        pb.Play("fire");
        f.World.Step(0.05f);
        Assert.NotEqual(Quaternion.Identity, b.Placement.Find("ArmR")!.LocalRotation);
        Assert.True(player["walk"]!.Enabled == false); // the template is untouched
    }

    [Fact]
    public void A_copied_ragdoll_part_binds_its_joint_afresh()
    {
        using var f = new PhysicsFixture();
        var rag = Ragdoll.Create(f.World, "r", new Vector3(6, 1.1f, 6), Quaternion.Identity);
        f.World.Step(0.02f);
        var head = rag.Part("Head")!;
        var copy = SceneObject.Spawn(head.Owner, new Vector3(20, 3, 20), Quaternion.Identity);
        var joint = copy.Get<BallJoint>()!;
        f.Run(0.5f);
        // Still pinned to the original torso (outside the copy), at the distance it had when it started.
        var torso = rag.Part("Torso")!;
        var pivot = copy.Placement.TransformPoint(joint.Anchor);
        var onTorso = torso.Placement.TransformPoint(joint.ConnectedAnchor!.Value);
        Assert.True(Vector3.Distance(pivot, onTorso) < 0.2f, $"{pivot} vs {onTorso}");
    }
}
