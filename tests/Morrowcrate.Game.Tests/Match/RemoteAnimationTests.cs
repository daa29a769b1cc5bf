/*
 * Checks that one player's movement, weapon and aim show correctly on another player's screen.
 * Match sets up two clients in one arena; each test drives Ann through her own client and then
 * looks at the copy of her character in Bob's world. Arena.Copy takes the viewing client first and
 * the owner second, so Copy(bob, ann) is what Bob sees of Ann. State is read and changed through
 * the Do of the client that owns the world, and the arena has to be stepped before a change on
 * Ann's side can reach Bob. Shown, JointRotation and LiveModels turn the copy's state into
 * something the tests can compare.
 */
using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Content.Weapons;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Damage;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using static Morrowcrate.Platform.Animation.BoxCharacterClips;

namespace Morrowcrate.Game.Tests.Match;

/// <summary>
/// Ann moves with real keys on her own client; Bob's copy of her character, fed only by the real
/// server's state stream, must play the clip she chose and hold the weapon she holds.
/// </summary>
public sealed class RemoteAnimationTests
{
    /// <summary>
    /// The caller takes over the arena and must dispose it, which the tests do with a using
    /// declaration on the returned value.
    /// </summary>
    private static (Arena Arena, MatchClient Ann, MatchClient Bob) Match()
    {
        var arena = new Arena(GameModes.DM, [1, 1]);
        var (ann, bob) = (arena[0], arena[1]);
        // The arena holds every motor still; Ann's walks again.
        ann.Do(() => Arena.Copy(ann, ann).Get<FPScontroller>()!.Enabled = true);
        return (arena, ann, bob);
    }

    /// <summary>The movement clip Bob's copy of Ann shows most: the heaviest playing clip of the movement layer.</summary>
    private static ClipState? Shown(MatchClient bob, ClipPlayer player) => bob.Do(() =>
        player.States.Where(s => s.Enabled && s.Layer == 1).OrderByDescending(s => s.Weight).FirstOrDefault());

    /// <summary>
    /// The rotation is local to the joint's parent, so turning the whole body does not count as a
    /// swing of the limb.
    /// </summary>
    private static Quaternion JointRotation(MatchClient c, PlayerNetworkController copy, string part) =>
        c.Do(() => copy.Placement.FindDeep(CharacterClips.JointOf(part))!.LocalRotation);

    /// <summary>
    /// Walking back expects the same clip and kind as walking forward, and standing has an empty
    /// kind. Crouching has a clip of its own but must hold still, so its last value is false.
    /// </summary>
    public static TheoryData<string, Key[], string, string, bool> Moves => new()
    {
        // name, keys held, streamed clip, movement kind, limbs swing
        { "standing", [], CharacterClips.Idle, "", false },
        { "walking", [Key.W], CharacterClips.Walk, CharacterAnimation.Walking, true },
        { "running", [Key.W, Key.LeftShift], CharacterClips.Run, CharacterAnimation.Running, true },
        { "walking back", [Key.S], CharacterClips.Walk, CharacterAnimation.Walking, true },
        { "crouched", [Key.C], CharacterClips.Crouch, CharacterAnimation.CrouchType, false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_remote_copy_plays_the_clip_its_owner_moves_with(string name, Key[] keys, string clip, string kind, bool swings)
    {
        var (arena, ann, bob) = Match();
        using var _ = arena;
        var own = Arena.Copy(ann, ann);
        var copy = Arena.Copy(bob, ann);
        var player = bob.Do(() => copy.Get<ClipPlayer>()!);
        // Taken before any key goes down, so it is the standing pose that the crouched leg is
        // compared with at the end.
        var restLeg = JointRotation(bob, copy, LegL);
        foreach (var k in keys)
            if (k == Key.C) ann.Input.Tap(k); // crouch toggles on a press
            else ann.Input.Hold(k);
        // One second covers both the trip through the server and the cross-fade; checked earlier,
        // the new clip could still be below the 0.99 weight asked for below.
        arena.RunFor(1.0);

        var body = ann.Do(() => own.Get<CharacterAnimation>()!);
        // The chain is checked link by link: the clip Ann's own body chose, the name that reached
        // Bob's copy, and then the clip Bob's player really shows. The first assert to fail tells
        // where it broke.
        Assert.Equal((clip, kind), (body.animationSyncHelper, body.animationType));
        Assert.Equal(clip, copy.MovementAnimation);
        var shown = Shown(bob, player);
        Assert.True(shown is not null && shown.Name == clip && shown.Weight > 0.99f, $"{name}: Bob's copy shows {shown}");

        // The pose moves with the clip: limbs swing over time while walking or running, and hold the
        // stance's pose otherwise. Half a second spans half a walk cycle, whatever phase it starts in.
        var first = JointRotation(bob, copy, LegL);
        float swing = 0f;
        // The largest angle from the first pose is kept rather than the last one, because a leg
        // that swung out and came back would end near its start and look still.
        arena.RunFor(0.5, _ => swing = MathF.Max(swing, MathX.Angle(first, JointRotation(bob, copy, LegL))));
        var legB = JointRotation(bob, copy, LegL);
        if (swings) Assert.True(swing > 10f, $"{name}: the leg turned at most {swing} degrees in half a second");
        else Assert.True(swing < 2f, $"{name}: the leg turned {swing} degrees in half a second");
        // Holding still is not enough for crouching, since a copy stuck in the standing pose would
        // do that too; the leg must also be more than 45 degrees away from its rest pose.
        if (clip == CharacterClips.Crouch) Assert.True(MathX.Angle(restLeg, legB) > 45f, "the crouched copy's leg is not bent");
        ann.Input.ReleaseAll();
    }

    [Fact]
    public void The_copy_switches_from_walking_to_running_to_standing_with_a_cross_fade()
    {
        var (arena, ann, bob) = Match();
        using var _ = arena;
        var copy = Arena.Copy(bob, ann);
        var player = bob.Do(() => copy.Get<ClipPlayer>()!);
        ann.Input.Hold(Key.W);
        arena.RunUntil(() => Shown(bob, player) is { Name: CharacterClips.Walk, Weight: > 0.99f }, "walking shown");
        ann.Input.Hold(Key.LeftShift);
        // This waits for the streamed name and not for the shown clip, because by the time running
        // is shown in full the blend to be caught is over. W stays held, so adding Shift turns the
        // walk into a run.
        arena.RunUntil(() => copy.MovementAnimation == CharacterClips.Run, "running streamed");
        // The first frames after the change blend both clips rather than jump.
        arena.Frames(3);
        bob.Do(() =>
        {
            float walk = player[CharacterClips.Walk]!.Weight, run = player[CharacterClips.Run]!.Weight;
            // A hard switch would give walk 0 and run 1 at once; both above 0 with run below 1
            // means the fade is still under way.
            Assert.True(walk > 0f && run > 0f && run < 1f, $"walk {walk}, run {run}");
        });
        arena.RunUntil(() => Shown(bob, player) is { Name: CharacterClips.Run, Weight: > 0.99f }, "running shown");
        Assert.Equal(copy.animationSpeed.runSpeed, bob.Do(() => player[CharacterClips.Run]!.Speed));
        ann.Input.ReleaseAll();
        arena.RunUntil(() => Shown(bob, player) is { Name: CharacterClips.Idle, Weight: > 0.99f }, "standing shown");
        // Idle counts as shown from 0.99 on, when the older clips may still hold a sliver of
        // weight. The extra frames let the fade finish, after which they must be disabled and not
        // merely faint.
        arena.Frames(10);
        bob.Do(() => Assert.False(player[CharacterClips.Walk]!.Enabled || player[CharacterClips.Run]!.Enabled, string.Join("; ", player.States)));
    }

    /// <summary>
    /// Names the direct children of the copy's third-person weapon group that are being drawn. The
    /// result depends on the client passed in, as each world has its own renderers.
    /// </summary>
    private static List<string> LiveModels(MatchClient c, PlayerNetworkController copy) => c.Do(() =>
    {
        var group = copy.thirdPersonWeapons!.Placement;
        var live = new List<string>();
        for (int i = 0; i < group.ChildCount; i++)
        {
            var model = group.Child(i).Owner;
            // Inactive objects are searched too, and IsLive decides what counts. Flash renderers
            // are left out, so a model is listed for its own body and not for a muzzle flash.
            if (model.GetAllInChildren<Renderer>(includeInactive: true).Any(r => r.IsLive && r.Owner.Name != WeaponBuilder.FlashName))
                live.Add(model.Name);
        }
        return live;
    });

    [Fact]
    public void The_copy_holds_a_drawn_model_of_its_owners_weapon_and_the_owner_sees_only_its_first_person_one()
    {
        var (arena, ann, bob) = Match();
        using var _ = arena;
        var own = Arena.Copy(ann, ann);
        var copy = Arena.Copy(bob, ann);
        var holder = ann.Do(() => own.GetInChildren<WeaponManager>(includeInactive: true)!);
        Assert.True(ann.Do(() => holder.AllowedWeapons.Count) >= 2, "Ann needs two weapons to switch between");
        var seen = new List<string>();
        for (int slot = 1; slot >= 0; slot--)
        {
            // Slots count from zero and the number keys from one: slot 0 is Digit1 and slot 1 is
            // the key after it.
            ann.Input.Tap(Key.Digit1 + slot);
            string held = "";
            // Three things must hold in the same check: Ann has selected this slot's weapon, Bob's
            // copy draws exactly that one model, and Ann's first-person weapon is drawn. The
            // pattern [var only] fails on no model or on two, so a switch caught halfway keeps
            // waiting. The name is assigned inside the condition, so it is the selected weapon's
            // once the wait ends.
            arena.RunUntil(() => (held = ann.Do(() => holder.SelectedWeapon?.weaponName ?? "")) == ann.Do(() => holder.AllowedWeapons[slot].weaponName)
                && LiveModels(bob, copy) is [var only] && only == held
                && ann.Do(() => holder.SelectedWeapon!.Owner.GetAllInChildren<Renderer>().Any(r => r.IsLive)), $"Bob's copy holding weapon {slot + 1}");
            seen.Add(held);
            Assert.Equal(held, copy.currentActiveWeapon!.Name);
            // The model sits in the copy's right hand and is drawn for everyone's normal cameras.
            bob.Do(() =>
            {
                var model = copy.currentActiveWeapon!;
                Assert.True(model.Placement.IsChildOf(copy.Placement.FindDeep("HandR")!));
                Assert.All(model.GetAllInChildren<Renderer>(), r => Assert.NotEqual(Layers.ViewModel, r.Owner.Layer));
            });
            // Ann sees her first-person weapon and neither her body nor her third-person models.
            ann.Do(() =>
            {
                Assert.Contains(holder.SelectedWeapon!.Owner.GetAllInChildren<Renderer>(), r => r.IsLive);
                Assert.Empty(LiveModels(ann, own));
                Assert.DoesNotContain(own.Placement.FindDeep("Torso")!.Owner.GetAllInChildren<Renderer>(), r => r.IsLive);
            });
        }
        // Without this, two slots with the same weapon name would pass although no visible switch
        // had been tested.
        Assert.NotEqual(seen[0], seen[1]);
    }

    [Fact]
    public void A_copy_raises_its_arms_for_a_long_gun_and_drops_the_pose_when_its_owner_lies_down()
    {
        var (arena, ann, bob) = Match();
        using var _ = arena;
        var copy = Arena.Copy(bob, ann);
        var player = bob.Do(() => copy.Get<ClipPlayer>()!);
        var holder = ann.Do(() => Arena.Copy(ann, ann).GetInChildren<WeaponManager>(includeInactive: true)!);
        // Any weapon not named here counts as a long gun. FindIndex gives -1 when there is none,
        // which the next assert catches before the index is added to a key.
        var longGun = ann.Do(() => holder.AllowedWeapons.FindIndex(w => w.weaponName is not ("Pistol" or "Knife" or "Grenade")));
        Assert.True(longGun >= 0);
        ann.Input.Tap(Key.Digit1 + longGun);
        arena.RunUntil(() => copy.currentBlendedAnimation == CharacterClips.GunIdle, "long gun pose streamed");
        arena.Frames(5);
        bob.Do(() =>
        {
            Assert.True(player[CharacterClips.GunIdle]!.Enabled);
            // The hand pose moves the arms only: the arm points forward while the legs keep the idle pose.
            var arm = copy.Placement.FindDeep(CharacterClips.JointOf(ArmR))!;
            // The arm's own direction is its local −y, so a hanging arm gives a Y near −1 and a
            // level one near 0. Anything above −0.3 counts as raised.
            Assert.True(arm.Rotation.Rotate(-Vector3.UnitY).Y > -0.3f, "the right arm still hangs");
            var leg = copy.Placement.FindDeep(CharacterClips.JointOf(LegL))!;
            Assert.True(MathX.Angle(Quaternion.Identity, leg.LocalRotation) < 5f);
        });
        ann.Input.Tap(Key.LeftControl);
        // Both names are awaited together: the movement clip has to become Prone and the separate
        // hand pose has to be cleared, or the arms would stay raised on a lying body.
        arena.RunUntil(() => copy.currentBlendedAnimation == PlayerNetworkController.NullAnimation && copy.MovementAnimation == CharacterClips.Prone,
            "prone streamed");
    }

    [Fact]
    public void A_copy_climbs_with_its_owner_on_a_ladder()
    {
        var (arena, ann, bob) = Match();
        using var _ = arena;
        var own = Arena.Copy(ann, ann);
        var copy = Arena.Copy(bob, ann);
        // The Arena's first ladder: its climber stands on its −z side and faces +z.
        var ladder = MapCatalogue.Load(MapCatalogue.Default).FindPoints(MapCanvas.LadderTag)[0];
        // The foot is the ladder's centre lowered by half its height, then moved 0.9 out on its −z
        // side, turned with the ladder. With a centre at height 3, a size of 6 and a yaw of 0, Ann
        // starts at height 0 and 0.9 before the ladder in −z.
        var foot = new Vector3(ladder.Position.X, ladder.Position.Y - ladder.Size.Y / 2f, ladder.Position.Z) + Vector3.Transform(-Vector3.UnitZ, MathX.Euler(0, ladder.Yaw, 0)) * 0.9f;
        // An unturned body looks along −z, so the extra half turn makes Ann face the ladder, and
        // holding W then walks her onto it.
        ann.Do(() => own.Placement.SetPose(foot, MathX.Euler(0f, ladder.Yaw + 180f, 0f)));
        arena.RunFor(0.5);
        // Read from Bob's copy only after the half second above, so that the copy has followed Ann
        // to the ladder; earlier it could still give the height of her old place.
        float start = copy.Placement.Position.Y;
        // Up a metre and a half, then hanging there (still on the ladder, no input).
        ann.Input.Hold(Key.W);
        arena.RunUntil(() => ann.Do(() => own.Get<FPScontroller>()!.onLadder && own.Placement.Position.Y > start + 1.5f), "Ann up the ladder");
        ann.Input.ReleaseAll();
        var player = bob.Do(() => copy.Get<ClipPlayer>()!);
        // The keys are already released, so the copy has to keep the climbing clip while she
        // hangs. It needs to rise only 1 where Ann rose 1.5, which leaves room for it to trail
        // behind her.
        arena.RunUntil(() => copy.MovementAnimation == CharacterClips.Climb && Shown(bob, player) is { Name: CharacterClips.Climb, Weight: > 0.99f }
            && copy.Placement.Position.Y > start + 1f, "Bob's copy climbing up");
        Assert.True(ann.Do(() => own.Get<FPScontroller>()!.onLadder));
    }

    [Fact]
    public void A_copy_raises_its_weapon_when_its_owner_aims_and_follows_the_owners_view_up()
    {
        var (arena, ann, bob) = Match();
        using var _ = arena;
        var own = Arena.Copy(ann, ann);
        var copy = Arena.Copy(bob, ann);
        var holder = ann.Do(() => own.GetInChildren<WeaponManager>(includeInactive: true)!);
        int longGun = ann.Do(() => holder.AllowedWeapons.FindIndex(w => w.weaponName is not ("Pistol" or "Knife" or "Grenade")));
        ann.Input.Tap(Key.Digit1 + longGun);
        arena.RunUntil(() => copy.currentBlendedAnimation == CharacterClips.GunIdle, "long gun pose streamed");
        arena.RunFor(1.0);
        // Where the right arm points: from its shoulder joint to the hand.
        Vector3 Hand() => bob.Do(() => copy.Placement.FindDeep("HandR")!.Position - copy.Placement.FindDeep(CharacterClips.JointOf(ArmR))!.Position);
        // Measured after the pose has had a second to settle and while the view is level; the
        // raised arm is compared with this.
        var level = Hand();

        // The pitch is set on Ann's side only, so Bob's copy can learn of it only through the
        // network.
        ann.Do(() => own.Get<FPScontroller>()!.lookObj!.Get<FPSMouseLook>()!.rotationY = 45f);
        arena.RunFor(0.8);
        var up = Hand();
        // The height of the vector says how far the hand is above the shoulder: less than 0.15
        // either way at a level view, and more than 0.25 higher once she looks up.
        Assert.True(MathF.Abs(level.Y) < 0.15f && up.Y > level.Y + 0.25f, $"the copy's arm did not rise with the view: {level} -> {up}");
        // The head looks along its local −z. The Y of that unit vector is the sine of the pitch,
        // so the 0.25 below is about 14 degrees, and a head that follows the 45 degrees only in
        // part still passes.
        var head = bob.Do(() => copy.Placement.FindDeep(CharacterClips.JointOf(Head))!.Rotation.Rotate(-Vector3.UnitZ));
        Assert.True(head.Y > 0.25f, $"the copy's head does not look up: {head}");

        // The view goes back to level first, so the aimed pose is tested apart from the raised
        // view.
        ann.Do(() => own.Get<FPScontroller>()!.lookObj!.Get<FPSMouseLook>()!.rotationY = 0f);
        // One tap is enough, since a press of the aim button starts aiming and the next one ends
        // it.
        ann.Input.Tap(MouseButton.Right);
        arena.RunUntil(() => copy.currentBlendedAnimation == CharacterClips.GunAim, "the aimed pose streamed");
        arena.RunFor(0.4);
        Assert.True(bob.Do(() => copy.Get<ClipPlayer>()![CharacterClips.GunAim]!.Enabled));
    }
}
