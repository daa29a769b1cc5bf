/*
 * Checks how CharacterAnimation turns motor flags, held keys and the selected weapon into a body
 * clip and a hand pose. Body builds a small character in a TestWorld with the motor and the weapon
 * manager switched off, so the tests write their state directly. Each test makes a Body, selects a
 * weapon where it matters, calls Set to write the flags and step two frames, then reads the
 * strings CharacterAnimation holds. A change of weapon shows up after the next Set, because that
 * is what steps the world.
 */
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Character;

/// <summary>
/// The owner's clip choice from the motor flags and the movement keys, on a body whose clips all
/// have names of their own so that every rule is told apart (the game's templates share some).
/// </summary>
public sealed class CharacterAnimationTests
{
    /// <summary>
    /// One root carries the clip player, motor and animation, and a child object carries the weapon
    /// manager with the three weapons below it. It owns its TestWorld, so each test holds it in a
    /// using.
    /// </summary>
    private sealed class Body : IDisposable
    {
        public readonly TestWorld T = new();
        public readonly FPScontroller Motor;
        public readonly CharacterAnimation Anim;
        public readonly ClipPlayer Player;
        public readonly WeaponManager Holder;
        public readonly WeaponScript Rifle, Pistol, Knife;

        public Body()
        {
            var root = SceneObject.Create(T.World, "Body");
            Player = new ClipPlayer();
            root.Add(Player);
            Anim = new CharacterAnimation();
            foreach (var f in typeof(CharacterAnimationClips).GetFields())
            {
                // Each field gets its own name as its clip name, so "walkLeft" in an assertion
                // points to one field and one clip. The value is a string, so a public field of
                // another type would throw here.
                f.SetValue(Anim.Animations, f.Name);
                Player.AddClip(new AnimationClip(f.Name, 1f, ClipWrap.Loop).Key("Part", 0, default, System.Numerics.Vector3.Zero));
            }
            // The motor is off: the test sets its flags itself.
            Motor = new FPScontroller();
            root.Add(Motor);
            Motor.Enabled = false;
            var weapons = root.AddChild("Weapons");
            Rifle = new WeaponScript { weaponName = "M4" };
            weapons.AddChild("M4").Add(Rifle);
            Pistol = new WeaponScript { weaponName = "Pistol" };
            weapons.AddChild("Pistol").Add(Pistol);
            Knife = new WeaponScript { weaponName = "Knife" };
            weapons.AddChild("Knife").Add(Knife);
            Holder = new WeaponManager { allWeapons = [Rifle, Pistol, Knife] };
            // Off like the motor, so SelectedWeapon stays what a test assigns.
            Holder.Enabled = false;
            weapons.Add(Holder);
            Anim.twoHandedWeapons.Add(Rifle);
            Anim.pistols.Add(Pistol);
            Anim.knivesNades.Add(Knife);
            // Added last, when the clip player, motor, weapons and pose lists are in place, so
            // whatever it looks up at its start is there.
            root.Add(Anim);
            T.Frames(1);
        }

        /// <summary>
        /// Arguments left out mean standing still on the ground. Keys of the call before are let go
        /// first, so Set() alone brings the body back to rest.
        /// </summary>
        public void Set(bool grounded = true, bool walking = false, bool running = false, bool crouch = false, bool prone = false, params Key[] keys)
        {
            (Motor.grounded, Motor.Walking, Motor.Running, Motor.crouch, Motor.prone) = (grounded, walking, running, crouch, prone);
            T.Input.ReleaseAll();
            foreach (var k in keys) T.Input.Hold(k);
            T.Frames(2);
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Each row gets a new Body, so no clip or movement kind carries over from the row before. Rows
    /// that hold several keys fix the order of precedence: W, S and A together give walkFront, A
    /// and S give walkBack.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, Key[], string, string> Rules => new()
    {
        // case, grounded, walking, running, crouch, keys, clip, movement kind
        { "standing", true, false, false, false, [], "stayIdle", "" },
        { "airborne while walking", false, true, false, false, [Key.W], "jumpPose", "" },
        { "walking forward", true, true, false, false, [Key.W], "walkFront", "Walking" },
        { "W wins over the others", true, true, false, false, [Key.W, Key.S, Key.A], "walkFront", "Walking" },
        { "strafing left", true, true, false, false, [Key.A], "walkLeft", "Walking" },
        { "strafing right", true, true, false, false, [Key.D], "walkRight", "Walking" },
        { "S wins over a side key", true, true, false, false, [Key.A, Key.S], "walkBack", "Walking" },
        { "running forward", true, true, true, false, [Key.W], "runFront", "Running" },
        { "crouched still", true, false, false, true, [], "crouchIdle", "Crouch" },
        { "crouched forward", true, true, false, true, [Key.W], "crouchFront", "Crouch" },
        { "crouched back", true, true, false, true, [Key.D, Key.S], "crouchBack", "Crouch" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_owner_chooses_and_plays_its_clip_from_the_motor_and_keys(string name, bool grounded, bool walking, bool running, bool crouch, Key[] keys, string clip, string kind)
    {
        using var b = new Body();
        b.Set(grounded, walking, running, crouch, keys: keys);
        // Compared as a pair inside Assert.True so that the failure text can name the case and
        // show both values.
        Assert.True((clip, kind) == (b.Anim.animationSyncHelper, b.Anim.animationType), $"{name}: {b.Anim.animationSyncHelper} / {b.Anim.animationType}");
        Assert.True(b.Player[clip]!.Enabled, $"{name}: {clip} is not playing");
        // Clips may still be fading out after two frames, so others are allowed to be enabled as
        // long as they weigh less than the chosen one.
        Assert.All(b.Player.States.Where(s => s.Name != clip && s.Enabled), s => Assert.True(s.Weight < b.Player[clip]!.Weight));
    }

    /// <summary>
    /// Running has a clip for W alone here: with A held the kind changes to "Running" while
    /// "walkLeft" plays on. The weapon steps depend on their order, since the knife shows "gunIdle"
    /// only because the rifle came just before it. Lying down gives the hand pose the text "Null",
    /// not a null reference.
    /// </summary>
    [Fact]
    public void Running_without_W_keeps_the_clip_and_lying_down_drops_the_hand_pose()
    {
        using var b = new Body();
        b.Set(walking: true, keys: Key.A);
        b.Set(walking: true, running: true, keys: Key.A);
        Assert.Equal(("walkLeft", "Running"), (b.Anim.animationSyncHelper, b.Anim.animationType));

        b.Holder.SelectedWeapon = b.Pistol;
        b.Set();
        Assert.Equal(("Pistol", "pistolIdle"), (b.Anim.activeWeapon, b.Anim.animationForHands));
        b.Holder.SelectedWeapon = b.Rifle;
        b.Set();
        Assert.Equal(("M4", "gunIdle"), (b.Anim.activeWeapon, b.Anim.animationForHands));
        // A weapon in no pose list keeps the pose before it.
        b.Holder.SelectedWeapon = b.Knife;
        b.Set();
        Assert.Equal(("Knife", "gunIdle"), (b.Anim.activeWeapon, b.Anim.animationForHands));
        b.Set(prone: true);
        Assert.Equal(("Prone", "Null", "proneStill"), (b.Anim.animationType, b.Anim.animationForHands, b.Anim.animationSyncHelper));
    }

    /// <summary>
    /// Reloading wins over aiming, as the row with both flags shows, and the pistol shares the
    /// rifle's "gunReload".
    /// </summary>
    public static TheoryData<string, bool, bool, string> WeaponStates => new()
    {
        // weapon, aimed, reloading, hand pose
        { "M4", false, false, "gunIdle" },
        { "M4", true, false, "gunAim" },
        { "M4", false, true, "gunReload" },
        { "M4", true, true, "gunReload" },
        { "Pistol", true, false, "pistolAim" },
        { "Pistol", false, true, "gunReload" },
        // A weapon with no pose of its own keeps the one before, aimed or not.
        { "Knife", true, false, "gunIdle" },
    };

    [Theory]
    [MemberData(nameof(WeaponStates))]
    public void The_hand_pose_shows_the_weapon_aimed_or_reloading(string weapon, bool aimed, bool reloading, string pose)
    {
        using var b = new Body();
        // The rifle is drawn first in each case so that "gunIdle" is in place for the knife row to
        // keep.
        b.Holder.SelectedWeapon = b.Rifle;
        b.Set();
        var w = weapon switch { "Pistol" => b.Pistol, "Knife" => b.Knife, _ => b.Rifle };
        (w.aimed, w.isReload) = (aimed, reloading);
        b.Holder.SelectedWeapon = w;
        b.Set();
        Assert.Equal(pose, b.Anim.animationForHands);
    }
}
