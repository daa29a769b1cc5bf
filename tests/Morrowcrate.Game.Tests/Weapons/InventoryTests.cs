/*
 * Exercises a weapon holder that owns five weapons but lets the player cycle through those named
 * by a loadout or, in gun game, by a ladder. A test sets the rig's loadout or mode first, because
 * FiveWeapons then spawns the holder and runs its first frame. After that it feeds input, advances
 * simulated time and reads the holder. A switch shows up in two stages: index and SelectedWeapon
 * name the new weapon at once, while the active weapon object changes when the hand-over ends.
 * That is why most checks of Active follow a wait of 0.7 s.
 */
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Weapons;

public sealed class InventoryTests
{
    /// <summary>Five weapons W0..W4 (W2 a launcher, W4 a knife, the rest machine guns) under a holder.</summary>
    private static WeaponManager FiveWeapons(WeaponRig rig, Action<WeaponManager>? set = null)
    {
        for (int i = 0; i < 5; i++)
        {
            var type = i switch { 2 => gunType.GRENADE_LAUNCHER, 4 => gunType.KNIFE, _ => gunType.MACHINE_GUN };
            // The callback captures the shared loop variable, so WeaponTemplate has to run it
            // before i moves on for W0 to get id 10 and W4 id 14.
            rig.WeaponTemplate("W" + i, type, w => { w.WeaponID = 10 + i; w.machineGun.fireRate = 0.1f; });
        }
        var m = rig.SpawnHolder(set);
        rig.T.Frames(1);
        return m;
    }

    private static string[] Names(IEnumerable<WeaponScript> ws) => ws.Select(w => w.weaponName).ToArray();
    private static string[] Active(WeaponManager m) => m.availableWeapons.Where(w => w.Owner.ActiveSelf).Select(w => w.weaponName).ToArray();

    [Theory]
    [InlineData(new[] { 3, 0 }, new[] { "W0", "W3" })]       // ascending weapon number, not loadout order
    [InlineData(new[] { 1, 1, 4 }, new[] { "W1", "W1", "W4" })] // an id listed twice gives two entries
    [InlineData(new[] { 7, -1, 2 }, new[] { "W2" })]          // numbers the holder lacks are skipped
    [InlineData(new int[0], new string[0])]
    public void The_allowed_list_follows_the_loadout_in_weapon_number_order(int[] loadout, string[] expected)
    {
        using var rig = new WeaponRig();
        rig.Loadout = loadout.ToList();
        var m = FiveWeapons(rig);
        Assert.Equal(expected, Names(m.AllowedWeapons));
        // An empty loadout draws nothing. For [1, 1, 4] the allowed list holds W1 twice, yet one
        // object is counted, because Active walks availableWeapons, where W1 appears once.
        Assert.Equal(expected.Length == 0 ? 0 : 1, Active(m).Length);
        Assert.Same(m, WeaponManager.instance);
    }

    [Fact]
    public void The_first_weapon_is_drawn_from_the_allowed_list_so_cycling_always_puts_it_away()
    {
        using var rig = new WeaponRig();
        rig.Loadout = [3, 0];
        var m = FiveWeapons(rig, h => h.index = 1);
        // index 1 of the allowed list is W3; the weapon at position 1 of every weapon (W1) is not carried.
        Assert.Equal(["W3"], Active(m));
        Assert.Equal("W3", m.SelectedWeapon!.weaponName);
        // Next from index 1 of a two-entry list wraps to index 0, which is W0.
        rig.T.Input.Scroll(1f);
        rig.T.Run(0.7f);
        Assert.Equal(["W0"], Active(m));
        // W0 was built with id 10 + 0, so the stored setting has followed the switch.
        Assert.Equal(10, Morrowcrate.Game.Profile.PlayerConfigSettings.WeaponID);
    }

    [Fact]
    public void Next_wraps_to_the_first_and_previous_wraps_to_the_last()
    {
        using var rig = new WeaponRig();
        rig.Loadout = [0, 1, 3];
        var m = FiveWeapons(rig);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            rig.T.Input.Scroll(1f);
            // The wait outlasts the hand-over, so each scroll starts from a settled weapon and
            // Active finds a single object.
            rig.T.Run(0.7f);
            seen.Add(Assert.Single(Active(m)));
        }
        // From index 0 the four scrolls visit 1, 2, 0, 1. The two backward scrolls below go to 0
        // and then wrap to 2, which is W3.
        Assert.Equal(["W1", "W3", "W0", "W1"], seen);
        rig.T.Input.Scroll(-1f);
        rig.T.Run(0.7f);
        rig.T.Input.Scroll(-1f);
        rig.T.Run(0.7f);
        Assert.Equal(["W3"], Active(m));
        Assert.Equal(2, m.index);
    }

    [Fact]
    public void During_the_hand_over_the_old_weapon_stays_out_put_away_and_cannot_fire()
    {
        using var rig = new WeaponRig();
        rig.Loadout = [0, 1];
        var m = FiveWeapons(rig);
        var w0 = m.AllowedWeapons[0];
        // The button stays down to the end of the test, so any pause in firing comes from the
        // hand-over and not from the input.
        rig.T.Input.Hold(MouseButton.Left);
        rig.T.Frames(3);
        Assert.True(rig.Shots > 0);
        rig.T.Input.Scroll(1f);
        rig.T.Frames(2);
        // Counted after the scroll has taken effect, so that shots W0 fired before it don't blur
        // the comparison.
        int shots = rig.Shots;
        Assert.Equal("W1", m.SelectedWeapon!.weaponName); // already names the incoming weapon
        Assert.True(w0.Owner.ActiveSelf);
        Assert.False(w0.canFire);
        Assert.False(m.canSwitch);
        rig.T.Run(0.4f);
        Assert.Equal(shots, rig.Shots); // neither the outgoing nor the incoming weapon fired
        rig.T.Run(0.2f);
        Assert.Equal(["W1"], Active(m));
        Assert.True(m.canSwitch);
        // At a fire rate of 0.1 s and with the button still held, 0.2 s leaves room for a shot
        // from W1.
        rig.T.Run(0.2f);
        Assert.True(rig.Shots > shots); // the new weapon fires once drawn
    }

    [Fact]
    public void Number_keys_wait_for_the_hand_over_but_held_M_switches_every_frame()
    {
        using var rig = new WeaponRig();
        rig.Loadout = [0, 1, 3];
        var m = FiveWeapons(rig);
        rig.T.Input.Tap(Key.Digit2);
        rig.T.Frames(5);
        // This tap lands five frames into the hand-over started by the first one; the selection
        // must still end on W1.
        rig.T.Input.Tap(Key.Digit2);
        rig.T.Run(0.8f);
        Assert.Equal(1, m.index);
        Assert.Equal(["W1"], Active(m));

        rig.T.Input.Hold(Key.M);
        // One step per frame without waiting: index goes 1, 2, 0, 1, 2, and entry 2 is W3.
        rig.T.Frames(4);
        rig.T.Input.Release(Key.M);
        Assert.Equal((1 + 4) % 3, m.index);
        rig.T.Run(0.8f);
        Assert.Equal([m.AllowedWeapons[m.index].weaponName], Active(m));
    }

    [Theory]
    [InlineData(Key.Digit3, "W4")]  // the third entry of the allowed list, not weapon number 3
    [InlineData(Key.Digit2, "W1")]
    [InlineData(Key.Digit1, "W0")]  // the weapon already in hand stays
    [InlineData(Key.Digit4, "W0")]  // past the end of the list: nothing happens
    [InlineData(Key.Digit9, "W0")]
    public void A_number_key_draws_that_entry_of_the_allowed_list(Key key, string expected)
    {
        using var rig = new WeaponRig();
        rig.Loadout = [0, 1, 4];
        var m = FiveWeapons(rig);
        rig.T.Input.Hold(key); // held through the hand-over: drawn once, never cycled
        rig.T.Run(1.5f);
        Assert.Equal([expected], Active(m));
    }

    [Fact]
    public void Gun_game_carries_one_weapon_and_each_advance_switches_to_the_next_rung()
    {
        using var rig = new WeaponRig();
        rig.Mode = "GunGame";
        // The ladder lists weapon numbers and CurrentGun is a position in it, so position 0 means
        // W3 and position 1 means W2.
        rig.Ladder = [3, 2, 4];
        var m = FiveWeapons(rig);
        Assert.Equal(["W3"], Names(m.AllowedWeapons));
        Assert.Equal(["W3"], Active(m));

        rig.CurrentGun = 1;
        m.GunGameAdvance();
        Assert.Equal(["W2"], Names(m.AllowedWeapons));
        Assert.Equal("W2", m.SelectedWeapon!.weaponName);
        rig.T.Run(0.7f);
        Assert.Equal(["W2"], Active(m));

        rig.T.Input.Scroll(1f); // one weapon: cycling re-draws it
        rig.T.Run(0.7f);
        Assert.Equal(["W2"], Active(m));

        // Three is the ladder's length, the first position out of range.
        rig.CurrentGun = 3; // past the ladder's end: nothing changes
        m.GunGameAdvance();
        Assert.Equal(["W2"], Names(m.AllowedWeapons));
        // Back to position 0, which is in range for the one-rung ladder, so the missing weapon 9
        // is the sole reason to skip.
        rig.CurrentGun = 0;
        rig.Ladder = [9];  // a rung naming a weapon the holder lacks is skipped
        m.GunGameAdvance();
        Assert.Equal(["W2"], Names(m.AllowedWeapons));
    }

    [Fact]
    public void The_autofire_label_shows_for_a_second_and_again_after_O()
    {
        using var rig = new WeaponRig();
        var m = FiveWeapons(rig);
        Assert.Equal(WeaponManager.AutoFireOffText, m.AutoFireLabel);
        Assert.Contains(WeaponManager.AutoFireOffText, Morrowcrate.Platform.Gui.Gui.Context.DrawList.AllText());
        rig.T.Run(1.1f);
        Assert.Null(m.AutoFireLabel);
        // The holder's autoFire takes its value from this setting, and pressing O brings the label
        // back with the matching text.
        SceneObject.Create("Settings").Add<GlobalGameSettings>().autofire = true;
        rig.T.Input.Tap(Key.O);
        rig.T.Frames(2);
        Assert.Equal(WeaponManager.AutoFireOnText, m.AutoFireLabel);
        // The assignment leaves the value alone: it logs one line and autoFire still reads true.
        m.autoFire = false;
        Assert.Equal(1, rig.T.Lines.Count("Cannot be set!"));
        Assert.True(m.autoFire);
    }

    [Fact]
    public void Nothing_switches_while_time_is_stopped()
    {
        using var rig = new WeaponRig();
        var m = FiveWeapons(rig);
        rig.World.Clock.Scale = 0f;
        // M is the strictest probe, since it otherwise switches on every frame without waiting for
        // a hand-over.
        rig.T.Input.Hold(Key.M);
        rig.T.Frames(10);
        Assert.Equal(0, m.index);
    }
}
