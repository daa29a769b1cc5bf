/*
 * Checks what the player sees of a weapon: the view-model animation, the crosshair, the scope and
 * the ammunition readout. The tests that need a world build a small one, set weapon or motor
 * fields by hand, step frames and then read clip states, component fields or the GUI draw list. In
 * the crosshair and scope tests the weapon component is disabled, so its own update cannot
 * overwrite the fields a test has set. What is drawn changes only when a frame runs, so the order
 * of setting, stepping and checking matters.
 */
using System.Numerics;
using Morrowcrate.Game.Content.Weapons;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Tests.Weapons;

/// <summary>The view-model clips, the scope, the crosshair and the ammunition readout, each on a small fixture.</summary>
public sealed class ViewPresentationTests
{
    // ---- view-model clips ------------------------------------------------------------------------

    private static (TestWorld T, ClipPlayer Player) Clips(params (string Name, float Length)[] clips)
    {
        // The caller owns the returned world and has to dispose it, which the tests do with a
        // discard-named using variable.
        var t = new TestWorld();
        var o = SceneObject.Create(t.World, "Weapon");
        // The clips address their target by name, so this child has to be called "Model" like the
        // keys below.
        var part = o.AddChild("Model");
        // Nothing plays until the animation component under test asks for it, so a playing clip
        // can be put down to that component.
        var player = new ClipPlayer { PlayOnStart = false };
        foreach (var (name, length) in clips)
            player.AddClip(new AnimationClip(name, length).Key("Model", 0, Vector3.Zero, Vector3.Zero).Key("Model", length, Vector3.One, Vector3.Zero));
        o.Add(player);
        return (t, player);
    }

    [Theory]
    [InlineData(1f, 2f, 0.5f)]
    [InlineData(1f, 0.5f, 2f)]
    [InlineData(1.2f, 2.4f, 0.5f)]
    [InlineData(1f, 0f, 1f)]
    public void A_reload_plays_the_reload_clip_stretched_to_the_reload_time(float clip, float reloadTime, float speed)
    {
        // The expected speed is clip length over reload time: a 1.2 s clip in a 2.4 s reload runs
        // at 0.5. A reload time of zero cannot be divided by and falls back to speed 1.
        var (t, player) = Clips(("Idle", 1f), ("Reload", clip), ("Fire", 0.2f), ("TakeIn", 0.4f), ("TakeOut", 0.6f));
        using var _ = t;
        var anim = player.Owner.Add<WeaponAnimation>();
        anim.animationPlayer = player;
        t.Frames(1);
        anim.Reloading(reloadTime);
        Assert.True(player.IsPlaying("Reload"));
        Assert.Equal(speed, player["Reload"]!.Speed, 4);
        Assert.False(player["Idle"]!.Enabled);
        // A shot replaces what plays, from the start, at the fire speed.
        anim.FireAnimationSpeed = 1.5f;
        // Moves the reload on before the shot, so that the shot interrupts a clip already under
        // way.
        t.Frames(3);
        anim.Fire();
        // No frame runs between the shot and this check, so a time of exactly 0 shows that the
        // clip was started from its beginning.
        Assert.Equal((0f, 1.5f), (player["Fire"]!.Time, player["Fire"]!.Speed));
        Assert.False(player["Reload"]!.Enabled);
        anim.takeIn();
        Assert.True(player.IsPlaying("TakeIn") && !player.IsPlaying("Fire"));
    }

    [Fact]
    public void The_bolt_action_reload_queues_its_three_parts_with_speeds_from_the_reload_time()
    {
        // Each part is 0.5 s long, so only the repeat count and the speed make their playing times
        // differ.
        var (t, player) = Clips(("Idle", 1f), ("Reload_1_3", 0.5f), ("Reload_2_3", 0.5f), ("Reload_3_3", 0.5f), ("Fire", 0.2f));
        using var _ = t;
        var anim = player.Owner.Add<SniperAnimation>();
        anim.animationPlayer = player;
        t.Frames(1);
        // 0.5 + 0.5 × 4 + 0.5 seconds over a 3-second reload: k = 1.
        anim.Reloading(3f);
        Assert.Equal(0.5f, player["Reload_1_3"]!.Speed, 4);
        // About 0.714, so one 0.5 s middle part takes 0.7 s, while the opening and closing at half
        // speed take 1 s each.
        Assert.Equal(1f / 1.4f, player["Reload_2_3"]!.Speed, 4);
        Assert.Equal(0.5f, player["Reload_3_3"]!.Speed, 4);
        // Played in turn: the opening, four rounds, the closing.
        var seen = new List<string>();
        // Holds the name of the playing state, not of its clip: the four middle copies share one
        // clip name, and comparing that would merge them into a single entry.
        string? last = null;
        // 400 steps of 0.02 s make 8 s, which covers the 1 + 4 × 0.7 + 1 = 4.8 s the parts take at
        // the speeds checked above.
        for (int i = 0; i < 400; i++)
        {
            t.Frames(1, 0.02f);
            // Each queued part is a copy of its own: a new leading copy is the next part.
            var top = player.States.Where(s => s.Enabled && s.Weight > 0.5f).OrderByDescending(s => s.Weight).FirstOrDefault();
            // A frame with no state above half weight is passed over without clearing the last
            // name, so a dip during a blend does not count the same part twice.
            if (top is null || top.Name == last) continue;
            last = top.Name;
            seen.Add(top.Clip.Name);
        }
        // Other clips may lead before or after the reload, so only names that start with "Reload"
        // are compared, in order.
        Assert.Equal(["Reload_1_3", "Reload_2_3", "Reload_2_3", "Reload_2_3", "Reload_2_3", "Reload_3_3"], seen.Where(n => n.StartsWith("Reload")).ToList());
    }

    /// <summary>
    /// Counts the whole numbers from 0 that lie below the repeat: 4.5 gives 0, 1, 2, 3 and 4, so
    /// five plays, while 4 stops at 3 and gives four.
    /// </summary>
    [Theory]
    [InlineData(4f, 4)]
    [InlineData(4.5f, 5)]
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    public void The_middle_part_plays_once_per_whole_count_below_the_repeat(float repeat, int times) =>
        Assert.Equal(times, ViewClipSpeeds.MiddleCount(repeat));

    // ---- the crosshair ---------------------------------------------------------------------------

    private sealed class Sight : IDisposable
    {
        public readonly WeaponRig Rig = new();
        public readonly WeaponCrosshair Crosshair;
        public readonly WeaponScript Weapon;
        public readonly WeaponManager Holder;

        /// <summary>
        /// The weapon template has to exist before the holder is spawned, because the callback
        /// takes the holder's first child as the weapon list. The frames that follow let the holder
        /// select its weapon before it is read.
        /// </summary>
        public Sight(bool singleFire)
        {
            Rig.WeaponTemplate("Gun", gunType.MACHINE_GUN, w => { w.singleFire = singleFire; w.machineGun.bulletsPerClip = 30; });
            // Only one weapon is made, so the rig's default loadout of numbers 0 and 1 would name
            // one that does not exist.
            Rig.Loadout = [0];
            Holder = Rig.SpawnHolder(m => m.allWeapons = [Rig.Holder.Placement.Child(0).Owner.Get<WeaponScript>()!]);
            Rig.T.Frames(2);
            Weapon = Holder.SelectedWeapon!;
            // Shots and input are the test's: the weapon's own frame is off.
            Weapon.Enabled = false;
            Weapon.machineGun.bulletsLeft = 30;
            Weapon.canFire = true;
            Crosshair = (WeaponCrosshair)Rig.Player.Add(new WeaponCrosshair());
            Rig.T.Frames(1);
        }

        /// <summary>
        /// Gives the gap time to ease to its resting value; the tests then allow half a pixel of
        /// difference.
        /// </summary>
        public void Settle() => Rig.T.Frames(180);

        public void Dispose() => Rig.Dispose();
    }

    public enum State { Standing, Walking, Running, Creeping, Aiming, AutomaticFire, AutomaticFireEmpty }

    /// <summary>
    /// The moving rows fit 60 + 2 × speed with the speeds the test sets: creeping at 3 gives 66,
    /// walking at 6 gives 72 and running at 9 gives 78. Standing still gives the bare 40, and
    /// automatic fire adds 80 to that.
    /// </summary>
    public static TheoryData<State, float, bool> Spreads => new()
    {
        // state, gap in pixels, drawn
        { State.Standing, 40f, true },
        { State.Walking, 72f, true },
        { State.Running, 78f, true },
        { State.Creeping, 66f, true },
        { State.Aiming, 40f, false },
        { State.AutomaticFire, 120f, true },
        { State.AutomaticFireEmpty, 40f, true },
    };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void The_crosshair_gap_follows_movement_firing_and_aiming(State state, float gap, bool drawn)
    {
        using var s = new Sight(singleFire: false);
        var m = s.Rig.Motor;
        m.canControl = true;
        // Creeping sets the same motor flags as walking, so the velocity alone has to tell the two
        // apart.
        float speed = state switch { State.Walking => 6f, State.Running => 9f, State.Creeping => 3f, _ => 0f };
        m.Walking = speed > 0f;
        m.Running = state == State.Running;
        m.movement.velocity = new Vector3(0f, 0f, -speed);
        s.Weapon.aimed = state == State.Aiming;
        s.Weapon.fire = state is State.AutomaticFire or State.AutomaticFireEmpty;
        // The fire flag stays set here, so this row shows that an empty magazine keeps the gap at
        // rest even with the trigger held.
        if (state == State.AutomaticFireEmpty) s.Weapon.machineGun.bulletsLeft = 0;
        s.Settle();
        Assert.True(MathF.Abs(s.Crosshair.distance - gap) < 0.5f, $"{state}: gap {s.Crosshair.distance:F1}, expected {gap}");
        // Aiming leaves the gap at 40 and only clears this flag, which is why the table lists gap
        // and visibility separately.
        Assert.Equal(drawn, s.Crosshair.crosshair);
    }

    [Fact]
    public void Each_single_shot_opens_the_gap_a_step_up_to_four_steps_and_it_eases_back()
    {
        using var s = new Sight(singleFire: true);
        s.Rig.Motor.canControl = true;
        s.Settle();
        var gaps = new List<float>();
        // The second frame of each round separates one tap from the next. The disabled weapon
        // spends no rounds, so the magazine stays at 30 and each of the five taps counts as a
        // shot.
        for (int i = 0; i < 5; i++)
        {
            s.Rig.T.Input.Tap(MouseButton.Left);
            s.Rig.T.Frames(1);
            gaps.Add(s.Crosshair.distance);
            s.Rig.T.Frames(1);
        }
        // One step is 60 pixels, so the first shot reaches at most 40 + 60 = 100; the lower bound
        // leaves room for easing within the frame.
        Assert.True(gaps[0] > 95f && gaps[0] <= 100f, $"first shot: {gaps[0]}");
        Assert.True(gaps[1] > gaps[0] + 50f, "the second shot opens it further");
        // Four steps on top of the resting gap make 40 + 4 × 60 = 280, so the limit of 300 leaves
        // 20 pixels to spare.
        Assert.True(gaps.Max() <= 4 * 60f + 60f, $"too wide: {gaps.Max()}");
        Assert.True(gaps[4] - gaps[3] < 1f, "past four steps the gap stops growing");
        s.Settle();
        Assert.True(MathF.Abs(s.Crosshair.distance - 40f) < 0.5f);
        // Empty, the trigger does nothing to the gap.
        s.Weapon.machineGun.bulletsLeft = 0;
        s.Rig.T.Input.Tap(MouseButton.Left);
        s.Rig.T.Frames(1);
        Assert.True(s.Crosshair.distance < 41f);
    }

    [Fact]
    public void The_crosshair_is_red_on_a_target_and_hidden_when_it_would_not_fit_or_the_weapon_is_put_away()
    {
        using var s = new Sight(singleFire: false);
        s.Rig.Motor.canControl = true;
        s.Rig.T.Frames(2);
        Assert.True(s.Crosshair.Drawn);
        var gui = Gui.Context;
        s.Weapon.inSight = true;
        Assert.Contains(Bars(s), c => c == WeaponCrosshair.TargetColour);
        s.Weapon.inSight = false;
        Assert.DoesNotContain(Bars(s), c => c == WeaponCrosshair.TargetColour);
        // A gap wider than half the screen height is not drawn.
        s.Crosshair.distance = gui.ScreenHeight;
        // Read without stepping a frame, since a frame would start easing the gap back from the
        // value just set.
        Assert.False(s.Crosshair.Drawn);
        // The gap is made to fit again first, so that only the loss of control can hide the
        // crosshair in the next check.
        s.Crosshair.distance = 40f;
        s.Rig.Motor.canControl = false;
        Assert.False(s.Crosshair.Drawn);
    }

    /// <summary>The colours of the crosshair's bars in one GUI pass.</summary>
    private static List<Rgba> Bars(Sight s)
    {
        // The draw list holds what the latest frame drew, so a frame has to run before a changed
        // field shows in it.
        s.Rig.T.Frames(1);
        // Only fully opaque commands are kept; translucent drawing is left out of the colour
        // check.
        return Gui.Context.DrawList.Commands.Select(c => c.Colour).Where(c => c.A == 255).ToList();
    }

    // ---- the scope and the readout ---------------------------------------------------------------

    [Fact]
    public void Looking_through_the_scope_hides_the_weapon_and_draws_the_sight_and_putting_it_away_shows_the_weapon_again()
    {
        using var rig = new WeaponRig();
        var template = rig.WeaponTemplate("Rifle", gunType.MACHINE_GUN);
        var model = template.AddChild("Model");
        template.Add(new SniperScope { scopeTexture = WeaponTextures.Scope });
        template.SetActive(true);
        var live = SceneObject.Spawn(template, rig.Player);
        var w = live.Get<WeaponScript>()!;
        var scope = live.Get<SniperScope>()!;
        var liveModel = live.Placement.Find("Model")!.Owner;
        // The list gets the spawned copy's model, because hiding the template's would leave the
        // visible one untouched.
        scope.objectsToDeactivate.Add(liveModel);
        rig.T.Frames(2);
        w.Enabled = false;
        Assert.True(liveModel.ActiveSelf && !scope.Showing);
        w.aimed = true;
        rig.T.Frames(1);
        Assert.True(scope.Showing);
        Assert.False(liveModel.ActiveSelf);
        var picture = Gui.Context.DrawList.Commands.Single(c => ReferenceEquals(c.Texture, WeaponTextures.Scope));
        float h = Gui.Context.ScreenHeight;
        // The picture is as high as the screen, 1.8 times as wide as high, and centred. On a 1920
        // × 1080 screen it would start at 960 - 972 = -12 and be 1944 wide, reaching past both
        // edges.
        Assert.Equal(new Morrowcrate.Platform.Mathematics.Rect(Gui.Context.ScreenWidth / 2f - 0.9f * h, 0f, 1.8f * h, h), picture.Area);
        // No frame follows, so the weapon model has to come back as part of the deactivation
        // itself, although the weapon is still aimed.
        live.SetActive(false);
        Assert.True(liveModel.ActiveSelf);
        live.SetActive(true);
        w.aimed = false;
        rig.T.Frames(1);
        Assert.True(liveModel.ActiveSelf && !scope.Showing);
    }

    /// <summary>
    /// A grenade launcher shows only its reserve, and a knife shows infinity whatever the two
    /// counts are.
    /// </summary>
    [Theory]
    [InlineData(gunType.MACHINE_GUN, 30, 120, "30 | 120")]
    [InlineData(gunType.SHOTGUN, 6, 0, "6 | 0")]
    [InlineData(gunType.GRENADE_LAUNCHER, 0, 3, "3")]
    [InlineData(gunType.KNIFE, 0, 0, "∞")]
    public void The_readout_shows_magazine_and_reserve_grenades_or_infinity(gunType type, int magazine, int reserve, string text) =>
        Assert.Equal(text, AmmoDisplay.TextFor(type, magazine, reserve));

    /// <summary>
    /// Keeps the last value of each call, so a test can see what the readout last sent.
    /// </summary>
    private sealed class Hud : Component, IAmmoHud
    {
        public string Ammo = "", Weapon = "";
        public Texture? Picture;
        public void SetPlayerAmmo(string data) => Ammo = data;
        public void SetPlayerWeaponTexture(Texture? texture) => Picture = texture;
        public void SetPlayerWeaponName(string name) => Weapon = name;
    }

    [Fact]
    public void The_readout_follows_the_weapon_in_hand_and_takes_a_new_one_over_after_a_short_fade()
    {
        using var rig = new WeaponRig();
        rig.WeaponTemplate("Rifle", gunType.MACHINE_GUN, w => { w.machineGun.bulletsPerClip = 30; w.machineGun.clips = 90; });
        rig.WeaponTemplate("Launcher", gunType.GRENADE_LAUNCHER, w => w.grenadeLauncher.ammoCount = 3);
        // Added to the holder template before spawning, so the live holder carries its own
        // display, which is fetched below.
        rig.Holder.Add<AmmoDisplay>();
        var hud = SceneObject.Create("Hud").Add<Hud>();
        // Weapon templates are created inactive, so a search of active objects alone would leave
        // the list empty.
        var holder = rig.SpawnHolder(m => m.allWeapons = [.. rig.Holder.GetAllInChildren<WeaponScript>(includeInactive: true)]);
        var display = holder.Get<AmmoDisplay>()!;
        display.hud = hud;
        rig.T.Frames(3);
        Assert.Equal(("30 | 90", "Rifle"), (hud.Ammo, hud.Weapon));
        Assert.Same(display, AmmoDisplay.instance);
        // A count that changes on the same weapon shows in the next frame, without the fade that a
        // change of weapon brings.
        holder.SelectedWeapon!.machineGun.bulletsLeft = 12;
        rig.T.Frames(1);
        Assert.Equal("12 | 90", hud.Ammo);
        // Two frames after the switch the old name still stands; by 22 frames the new weapon has
        // taken over both texts.
        holder.index = 1;
        rig.T.Frames(2);
        Assert.Equal("Rifle", hud.Weapon);
        rig.T.Frames(20);
        Assert.Equal(("3", "Launcher"), (hud.Ammo, hud.Weapon));
    }
}
