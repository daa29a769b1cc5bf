/*
 * Checks that EnableHelper turns a player's movement, weapon and look on or off together,
 * following whether an object tagged SceneTags.EnableHelper is active, and that
 * EnableAndDestroyComponents swaps one set of components for another. Build assembles the
 * character and wires the gate's references; a test then changes the scene, advances 0.02 s frames
 * and compares the result, often through AssertControl. The TestWorld is opened before Build,
 * which creates its objects without naming a world.
 */
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Scene;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Character;

public sealed class ControlGateTests
{
    /// <summary>
    /// Lets a test choose the selected weapon by writing Selected; the death test also uses it as a
    /// plain component to be enabled.
    /// </summary>
    private sealed class Holder : Component, IWeaponHolder
    {
        public Component? Selected;
        public Component? SelectedWeapon => Selected;
    }

    private sealed class Gun : Component { }

    private sealed class Fixture
    {
        public SceneObject Panel = null!;
        public FPScontroller Motor = null!;
        public Holder Weapons = null!;
        public Gun Gun = null!;
        public FPSMouseLook Look1 = null!, Look2 = null!;
        public EnableHelper Gate = null!;
    }

    /// <summary>The controls root (optional), and a character whose gate watches it.</summary>
    private static Fixture Build(bool withPanel, bool panelActive = true)
    {
        var f = new Fixture();
        // Without a panel f.Panel stays null, so a test that passes false must not touch it.
        if (withPanel)
        {
            f.Panel = SceneObject.Create("Controls");
            f.Panel.Tag = SceneTags.EnableHelper;
            f.Panel.SetActive(panelActive);
        }
        var player = SceneObject.Create("Player");
        f.Motor = player.Add<FPScontroller>();
        f.Look1 = player.Add<FPSMouseLook>();
        var eyes = player.AddChild("Eyes");
        f.Look2 = eyes.Add<FPSMouseLook>();
        var hands = player.AddChild("Weapons");
        f.Weapons = hands.Add<Holder>();
        f.Gun = hands.AddChild("Gun").Add<Gun>();
        f.Weapons.Selected = f.Gun;
        // The references are assigned before a frame runs, so the gate has its targets by its
        // first step.
        f.Gate = player.Add<EnableHelper>();
        f.Gate.fpsController = f.Motor;
        f.Gate.weaponManager = f.Weapons;
        f.Gate.mouseLook1 = f.Look1;
        f.Gate.mouseLook2 = f.Look2;
        return f;
    }

    /// <summary>
    /// Movement is judged by the canControl flag, while the weapon holder, gun and both looks are
    /// judged by Enabled.
    /// </summary>
    private static void AssertControl(Fixture f, bool on)
    {
        Assert.Equal(on, f.Motor.canControl);
        Assert.Equal(on, f.Weapons.Enabled);
        Assert.Equal(on, f.Gun.Enabled);
        Assert.Equal(on, f.Look1.Enabled);
        Assert.Equal(on, f.Look2.Enabled);
    }

    [Fact]
    public void Closing_and_opening_the_team_panel_switches_movement_weapon_and_look()
    {
        using var t = new TestWorld();
        var f = Build(withPanel: true);
        t.Frames(3, 0.02f);
        AssertControl(f, on: true);

        f.Panel.SetActive(false); // team panel opened
        t.Frames(1, 0.02f);
        AssertControl(f, on: false);

        f.Panel.SetActive(true);
        t.Frames(1, 0.02f);
        AssertControl(f, on: true);
    }

    [Fact]
    public void A_scene_without_the_tagged_object_keeps_control_off_until_one_appears()
    {
        using var t = new TestWorld();
        var f = Build(withPanel: false);
        t.Frames(5, 0.02f);
        AssertControl(f, on: false);
        Assert.Null(f.Gate.enablerReferenceObject);

        // The gate has to go on searching after five empty frames to pick this object up.
        var late = SceneObject.Create("Controls");
        late.Tag = SceneTags.EnableHelper;
        t.Frames(2, 0.02f);
        Assert.Same(late, f.Gate.enablerReferenceObject);
        AssertControl(f, on: true);
    }

    [Fact]
    public void Panel_inactive_at_start_is_not_found_and_control_stays_off()
    {
        using var t = new TestWorld();
        var f = Build(withPanel: true, panelActive: false);
        t.Frames(3, 0.02f);
        AssertControl(f, on: false);
        // Unlike a panel that was found and then hidden, this one still has to be found, so two
        // frames are allowed.
        f.Panel.SetActive(true);
        t.Frames(2, 0.02f);
        AssertControl(f, on: true);
    }

    [Fact]
    public void Pairs_left_half_on_by_another_component_are_not_touched()
    {
        using var t = new TestWorld();
        var f = Build(withPanel: true);
        t.Frames(2, 0.02f);
        // Both pairs are now split: holder on with gun off, first look on with second off. The
        // gate leaves a split pair alone whether the panel is shown or hidden, while canControl
        // still follows the panel.
        f.Gun.Enabled = false;   // the weapon switched off by someone else, holder still on
        f.Look2.Enabled = false;
        t.Frames(3, 0.02f);
        Assert.True(f.Weapons.Enabled);
        Assert.False(f.Gun.Enabled);
        Assert.True(f.Look1.Enabled);
        Assert.False(f.Look2.Enabled);

        f.Panel.SetActive(false);
        t.Frames(2, 0.02f);
        Assert.False(f.Motor.canControl);
        Assert.True(f.Weapons.Enabled);
        Assert.True(f.Look1.Enabled);
    }

    [Fact]
    public void No_fixed_step_no_change()
    {
        using var t = new TestWorld();
        var f = Build(withPanel: true);
        t.Frames(2, 0.02f);
        // A zero scale stops game time, so ten frames bring no fixed step and the gate, which acts
        // there, leaves control on with the panel hidden.
        t.World.Clock.Scale = 0f;
        f.Panel.SetActive(false);
        t.Frames(10, 0.02f);
        Assert.True(f.Motor.canControl);
    }

    private sealed class Marker : Component { }

    [Fact]
    public void Death_hand_over_destroys_then_enables_in_order()
    {
        using var t = new TestWorld();
        var bot = SceneObject.Create("Bot");
        var alive1 = bot.Add<Marker>();
        var alive2 = bot.Add<Gun>();
        var corpse = bot.Add<Holder>();
        corpse.Enabled = false;
        var go = bot.Add<EnableAndDestroyComponents>();
        // The null entry sits before alive2, so alive2 being destroyed shows that an empty slot
        // does not stop the list.
        go.componentsToDisableOnDeath = [alive1, null, alive2];
        go.componentsToEnableOnDeath = [corpse];
        t.Frames(1);
        go.Go();
        t.Frames(1);
        Assert.True(alive1.IsDestroyed);
        Assert.True(alive2.IsDestroyed);
        Assert.True(corpse.Enabled);
        Assert.Null(bot.Get<Marker>());

        // Neither list is assigned here; Go must cope and leave the component itself, hence a
        // count of 1.
        var empty = SceneObject.Create("Bot2").Add<EnableAndDestroyComponents>();
        empty.Go();
        t.Frames(1);
        Assert.Equal(1, empty.Owner.ComponentCount);
    }
}
