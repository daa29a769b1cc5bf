/*
 * Checks what a player gets from weapon items lying in the world: ammunition for a carried weapon
 * is taken on contact, while a weapon not carried waits for the F key and then replaces the one in
 * hand or joins the list. Make builds the player, four weapons, the holder and the pick-up
 * component, and hands them back as a Setup. Touch calls an item's trigger handler directly, so
 * most tests need no physics; one walks a real mover through a trigger box instead. Gun-game tests
 * must set the mode and ladder before Make, because Make spawns the holder. The last test stands
 * apart and covers hiding a launcher's grenade when it is empty.
 */
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Weapons;

public sealed class PickUpTests
{
    private sealed class Setup
    {
        public required WeaponRig Rig;
        public required WeaponManager Holder;
        public required WeaponPickUp PickUp;
        /// <summary>
        /// Single throws when a name is missing or occurs twice, so weapon names have to stay
        /// unique within the holder.
        /// </summary>
        public WeaponScript W(string name) => Holder.availableWeapons.Single(w => w.weaponName == name);
    }

    /// <summary>Rifle (0), Launcher (1), Shotgun (2), Sniper (3); the loadout carries Rifle and Launcher.</summary>
    private static Setup Make(WeaponRig rig, PickUpStyle style = PickUpStyle.Replace)
    {
        // Loadout and templates must be in place before SpawnHolder. The order of the template
        // calls gives the weapon numbers the loadout refers to.
        rig.Loadout = [0, 1];
        // For this weapon clips counts reserve rounds, not magazines: taking ammunition adds
        // bulletsPerClip to it, so 100 becomes 140.
        rig.WeaponTemplate("Rifle", gunType.MACHINE_GUN, w => { w.machineGun.bulletsPerClip = 40; w.machineGun.clips = 100; });
        rig.WeaponTemplate("Launcher", gunType.GRENADE_LAUNCHER, w => w.grenadeLauncher.ammoCount = 1);
        rig.WeaponTemplate("Shotgun", gunType.SHOTGUN);
        rig.WeaponTemplate("Sniper", gunType.MACHINE_GUN);
        var pickUp = rig.Player.Add<WeaponPickUp>();
        pickUp.pickUpStyle = style;
        var holder = rig.SpawnHolder();
        pickUp.weapManager = holder;
        var drop = rig.Player.AddChild("Drop");
        pickUp.spawnObject = drop.Placement;
        // Just the Rifle gets a drop template. That is enough, since it sits at index 0 and is the
        // weapon in hand when the Replace test swaps.
        var dropped = SceneObject.NewTemplate("Rifle");
        dropped.Add<WeaponItem>();
        pickUp.weapons.Add(dropped);
        rig.T.Frames(1);
        return new Setup { Rig = rig, Holder = holder, PickUp = pickUp };
    }

    /// <summary>
    /// The object's name is all that tells an item which weapon it stands for.
    /// </summary>
    private static SceneObject Item(string name)
    {
        var item = SceneObject.Create(name);
        item.Add<WeaponItem>();
        return item;
    }

    /// <summary>
    /// Ammunition is credited inside this call, so a test may read the new count without running a
    /// frame.
    /// </summary>
    private static SceneObject Touch(Setup s, string name)
    {
        var item = Item(name);
        item.Get<WeaponItem>()!.TriggerEntered(s.Rig.Player);
        return item;
    }

    /// <summary>
    /// The reserve is compared with the cap before the magazine is added: 119 is below 120 and ends
    /// at 159, while 120 is refused.
    /// </summary>
    [Theory]
    [InlineData(100, 140, true)]  // below the cap of 3 x 40: one magazine added, ending above the cap
    [InlineData(119, 159, true)]
    [InlineData(120, 120, false)] // at the cap: nothing taken, the item stays
    public void Ammunition_for_a_carried_weapon_is_taken_at_once_below_the_cap(int reserve, int after, bool taken)
    {
        using var rig = new WeaponRig();
        var s = Make(rig);
        s.W("Rifle").machineGun.clips = reserve;
        var item = Touch(s, "Rifle");
        rig.T.Frames(1);
        Assert.Equal(after, s.W("Rifle").machineGun.clips);
        Assert.Equal(!taken, item.Exists());
        Assert.Equal(taken ? ["Picked ammo for | Rifle"] : [], s.PickUp.actionsList);
    }

    [Fact]
    public void Grenades_are_counted_against_the_cap_in_grenades()
    {
        using var rig = new WeaponRig();
        var s = Make(rig);
        // One item now gives two grenades, so 1 + 2 = 3. That equals the cap, and the second item
        // is left lying.
        s.PickUp.pickAmmoMultiply = 2;
        Touch(s, "Launcher");
        Assert.Equal(3, s.W("Launcher").grenadeLauncher.ammoCount);
        var second = Touch(s, "Launcher");
        rig.T.Frames(1);
        Assert.Equal(3, s.W("Launcher").grenadeLauncher.ammoCount);
        Assert.True(second.Exists());
    }

    [Fact]
    public void An_item_matching_no_weapon_does_nothing_and_a_non_player_does_not_collect()
    {
        using var rig = new WeaponRig();
        var s = Make(rig);
        var item = Item("Banana");
        item.Get<WeaponItem>()!.TriggerEntered(rig.Player);
        // Pressing the action key shows that the unmatched item was not put in reach either.
        rig.T.Input.Tap(Key.F);
        rig.T.Frames(2);
        Assert.True(item.Exists());
        Assert.Empty(s.PickUp.actionsList);

        var crate = SceneObject.Create("Crate");
        var rifle = Item("Rifle");
        // With an empty reserve a player would certainly be given rounds, so a count still at 0
        // means the crate was turned away.
        s.W("Rifle").machineGun.clips = 0;
        rifle.Get<WeaponItem>()!.TriggerEntered(crate);
        Assert.Equal(0, s.W("Rifle").machineGun.clips);
    }

    [Fact]
    public void Replace_drops_the_selected_weapon_and_puts_the_new_one_in_its_place()
    {
        using var rig = new WeaponRig();
        var s = Make(rig);
        var item = Touch(s, "Shotgun");
        Assert.True(s.PickUp.PromptShown);
        Assert.Equal("Press F to pick  |  Shotgun", s.PickUp.text);
        rig.T.Frames(30);
        Assert.Contains("Press F to pick  |  Shotgun", Morrowcrate.Platform.Gui.Gui.Context.DrawList.AllText());
        Assert.True(item.Exists()); // a weapon waits for the action key
        rig.T.Input.Tap(Key.F);
        rig.T.Frames(1);
        Assert.False(item.Exists());
        // The Shotgun is weapon number 2 but takes slot 0 from the Rifle. A pick-up keeps the slot
        // and does not sort by weapon number, as the loadout does at the start.
        Assert.Equal(["Shotgun", "Launcher"], s.Holder.AllowedWeapons.Select(w => w.weaponName));
        Assert.Equal(0, s.Holder.index);
        Assert.Equal(["Picked | Shotgun"], s.PickUp.actionsList);
        var dropped = rig.All<WeaponItem>().Where(i => i.Name == "Rifle").ToList();
        Assert.Single(dropped);
        // The active object changes once the hand-over is over, though the list and index changed
        // on the key press.
        rig.T.Run(0.7f);
        Assert.Equal(["Shotgun"], s.Holder.availableWeapons.Where(w => w.Owner.ActiveSelf).Select(w => w.weaponName));
        // The dropped rifle is now a weapon in reach, not ammunition.
        dropped[0].TriggerEntered(rig.Player);
        Assert.True(s.PickUp.PromptShown);
    }

    [Fact]
    public void Add_appends_the_new_weapon_and_selects_it()
    {
        using var rig = new WeaponRig();
        var s = Make(rig, PickUpStyle.Add);
        Touch(s, "Sniper");
        rig.T.Input.Tap(Key.F);
        rig.T.Frames(1);
        Assert.Equal(["Rifle", "Launcher", "Sniper"], s.Holder.AllowedWeapons.Select(w => w.weaponName));
        Assert.Equal(2, s.Holder.index);
        rig.T.Run(0.7f);
        Assert.Equal(["Sniper"], s.Holder.availableWeapons.Where(w => w.Owner.ActiveSelf).Select(w => w.weaponName));
        // Cycling now covers the taken weapon and wraps correctly.
        rig.T.Input.Scroll(1f);
        rig.T.Run(0.7f);
        // The list now has three entries, so next from index 2 wraps to (2 + 1) % 3 = 0.
        Assert.Equal(0, s.Holder.index);
    }

    [Fact]
    public void Gun_game_takes_ammunition_but_never_a_weapon()
    {
        using var rig = new WeaponRig();
        rig.Mode = "GunGame";
        // The ladder wins over the loadout [0, 1] that Make sets, which leaves the Rifle as the
        // one weapon carried.
        rig.Ladder = [0];
        var s = Make(rig);
        var item = Touch(s, "Shotgun");
        rig.T.Input.Tap(Key.F);
        rig.T.Frames(2);
        Assert.True(item.Exists());
        Assert.Equal(["Rifle"], s.Holder.AllowedWeapons.Select(w => w.weaponName));
    }

    [Fact]
    public void Walking_into_an_items_trigger_puts_it_in_reach_and_walking_out_takes_it_away()
    {
        using var rig = new WeaponRig();
        var s = Make(rig);
        Morrowcrate.Platform.Physics.PhysicsSpace.For(rig.World); // the world's physics, which reports trigger contacts
        var mover = new Morrowcrate.Platform.Physics.CharacterMover { Radius = 0.3f, Height = 1.6f, Center = new System.Numerics.Vector3(0, 0.8f, 0) };
        rig.Player.Add(mover);
        // The item's box reaches 0.5 m from the origin and the mover's radius is 0.3 m, so they
        // touch within 0.8 m. The player starts at 6 m, moves to 0 and then out to 5 m.
        rig.Player.Placement.Position = new System.Numerics.Vector3(6f, 0f, 0f);
        var item = Item("Shotgun");
        item.Placement.Position = new System.Numerics.Vector3(0f, 0.5f, 0f);
        // As a trigger the box reports the contact without stopping the mover.
        item.Add(new Morrowcrate.Platform.Physics.BoxShape { Size = new System.Numerics.Vector3(1f), IsTrigger = true });
        rig.T.Frames(3, 0.02f);
        Assert.Null(s.PickUp.WeaponToPick);
        mover.Move(new System.Numerics.Vector3(-6f, 0f, 0f));
        rig.T.Frames(3, 0.02f);
        Assert.Same(item, s.PickUp.WeaponToPick);
        mover.Move(new System.Numerics.Vector3(5f, 0f, 0f));
        rig.T.Frames(3, 0.02f);
        Assert.Null(s.PickUp.WeaponToPick);
    }

    [Fact]
    public void Leaving_the_item_clears_the_reach_and_messages_expire_or_are_pushed_out()
    {
        using var rig = new WeaponRig();
        var s = Make(rig);
        var item = Touch(s, "Shotgun");
        item.Get<WeaponItem>()!.TriggerExited(rig.Player);
        Assert.Null(s.PickUp.WeaponToPick);
        rig.T.Input.Tap(Key.F);
        rig.T.Frames(2);
        Assert.True(item.Exists());

        // The cap becomes 100 x 40 = 4000 rounds. Seven items raise the reserve from 100 to 380,
        // so all are taken; under the usual cap of 120 the second would be refused.
        s.PickUp.reserveAmmoLimit = 100;
        for (int i = 0; i < 7; i++) Touch(s, "Rifle");
        Assert.Equal(7, s.PickUp.actionsList.Count);
        // No frame has run since the seven touches, so trimming starts here: 7, 6, 5.
        rig.T.Frames(2);
        Assert.Equal(5, s.PickUp.actionsList.Count); // one pushed out per frame
        rig.T.Run(5.1f);
        Assert.Empty(s.PickUp.actionsList);
        // The timers have to run out together with the messages they belong to.
        Assert.Empty(s.PickUp.timer);
    }

    [Fact]
    public void An_empty_launcher_hides_its_visible_grenade()
    {
        using var rig = new WeaponRig();
        var template = rig.WeaponTemplate("Launcher", gunType.GRENADE_LAUNCHER, w => w.grenadeLauncher.ammoCount = 1);
        var shell = template.AddChild("Shell");
        var hider = template.Add<AmmoDeactivator>();
        hider.objectsToDeactivate.Add(shell);
        // No holder is there to draw this weapon, so the template is made active for its copy to
        // start out active.
        template.SetActive(true);
        var live = SceneObject.Spawn(template, rig.Player);
        var w = live.Get<WeaponScript>()!;
        // The hider was given the template's shell. Looking at the copy's own child checks that
        // the reference points into the copy after spawning.
        var liveShell = live.Placement.Find("Shell")!.Owner;
        rig.T.Frames(3, 0.02f);
        Assert.True(liveShell.ActiveSelf);
        w.grenadeLauncher.ammoCount = 0;
        rig.T.Frames(2, 0.02f);
        Assert.False(liveShell.ActiveSelf);
    }
}
