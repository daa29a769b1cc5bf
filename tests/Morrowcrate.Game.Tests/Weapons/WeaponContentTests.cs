/*
 * Checks the shipped weapon set, its sounds, models and icons, and the builder code that turns it
 * into player weapons and map pick-ups. Some tests read the set's data directly; the others spawn
 * a player or pick-up points in a WeaponRig world and step frames until the components have done
 * their work. A weapon's position in the set serves as its number in loadouts and in the gun-game
 * ladder, so reordering the set changes what those numbers mean.
 */
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Content.Weapons;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Weapons;

public sealed class WeaponContentTests
{
    /// <summary>
    /// The holder is built first because the third-person models are tied to its weapons. Both
    /// belong to the template, so spawning has to point the copied models at the copied weapons.
    /// </summary>
    private static (SceneObject Template, WeaponManager Holder) PlayerTemplate()
    {
        var root = SceneObject.NewTemplate("Player");
        root.Tag = "Player";
        var eyes = root.AddChild("LookObj");
        var hand = root.AddChild("HandR");
        var holder = WeaponBuilder.AddHolder(eyes);
        WeaponBuilder.AddThirdPerson(hand, holder);
        return (root, holder);
    }

    [Fact]
    public void The_set_has_at_least_eight_distinct_weapons_covering_every_gun_type_each_with_its_own_sound_and_model()
    {
        var set = WeaponSet.All;
        Assert.True(set.Count >= 8);
        Assert.Equal(set.Count, set.Select(d => d.Name).Distinct().Count());
        Assert.Equal(set.Count, set.Select(d => d.WeaponId).Distinct().Count());
        // Both sides are sorted, so the order of the set does not matter here, only that each gun
        // type occurs at least once.
        Assert.Equal(Enum.GetValues<gunType>().Order(), set.Select(d => d.Type).Distinct().Order());
        Assert.All(set, d => Assert.NotEmpty(d.Model));
        Assert.All(set, d => Assert.True(d.Type != gunType.KNIFE || d.SingleFire, $"{d.Name}: a knife strikes only with single fire"));

        var clips = set.Select(WeaponSounds.For).ToList();
        Assert.All(clips, c => Assert.True(c.Fire.Peak() > 0.3f && c.Reload.Peak() > 0.1f && c.Supressed.Peak() > 0.1f));
        // Compares average energy over the whole clip rather than the peak, since one sharp sample
        // could make a quieter shot look loud.
        Assert.All(clips, c => Assert.True(c.Supressed.Rms() < c.Fire.Rms(), $"{c.Fire.Name}: the suppressed shot is quieter"));
        // Takes each 97th of the first 4000 samples, 42 values for a clip that long, rounded to
        // three decimals. Two weapons that share a shot sound would give the same string and lower
        // the distinct count.
        var fingerprints = clips.Select(c => string.Join(",", c.Fire.Samples.Take(4000).Where((_, i) => i % 97 == 0).Select(v => v.ToString("0.000")))).ToList();
        Assert.Equal(set.Count, fingerprints.Distinct().Count());
        Assert.All(WeaponSet.GunGameLadder, n => Assert.InRange(n, 0, set.Count - 1));
    }

    [Fact]
    public void A_spawned_player_carries_the_whole_set_draws_the_loadout_and_wires_each_model_to_its_own_copy()
    {
        using var rig = new WeaponRig();
        var (template, _) = PlayerTemplate();
        var player = SceneObject.Spawn(template);
        rig.T.Frames(2);
        var holder = player.GetInChildren<WeaponManager>(includeInactive: true)!;
        // The order is compared as well as the names, because the loadout picks weapons by their
        // position in this list.
        Assert.Equal(WeaponSet.All.Select(d => d.Name), holder.allWeapons.Select(w => w.weaponName));
        // The rig's default loadout is numbers 0 and 1, the first two weapons of the set.
        Assert.Equal(["M4", "Pistol"], holder.AllowedWeapons.Select(w => w.weaponName));
        Assert.Equal("M4", Assert.Single(holder.availableWeapons, w => w.Owner.ActiveSelf).weaponName);
        Assert.All(holder.allWeapons, w => Assert.Same(player, w.player));

        // Weapons that are not drawn have inactive models, so these have to be included for the
        // count to match the set.
        var models = player.GetAllInChildren<WeaponSync>(includeInactive: true);
        Assert.Equal(WeaponSet.All.Count, models.Count);
        foreach (var m in models)
        {
            Assert.Equal(m.Name, m.firstPersonWeapon!.weaponName);
            Assert.Same(player, m.firstPersonWeapon.Placement.Root.Owner); // the copy's weapon, not the template's
        }
    }

    [Theory]
    [InlineData("M4")]
    [InlineData("Pistol")]
    [InlineData("AK")]
    [InlineData("SMG")]
    [InlineData("Shotgun")]
    [InlineData("Sniper")]
    [InlineData("LMG")]
    [InlineData("Launcher")]
    [InlineData("Knife")]
    [InlineData("Grenade")]
    public void Every_weapon_of_the_set_fires_in_a_spawned_player(string name)
    {
        using var rig = new WeaponRig();
        // Set before the player is spawned, so the holder finds this single weapon in the loadout
        // and selects it.
        rig.Loadout = [WeaponSet.NumberOf(name)];
        var (template, _) = PlayerTemplate();
        var player = SceneObject.Spawn(template);
        // Goes on the player before the first frame, so it is in place when the weapon starts and
        // fires.
        var log = player.Add<AnnouncementLog>();
        rig.T.Frames(2);
        var holder = player.GetInChildren<WeaponManager>(includeInactive: true)!;
        var w = holder.SelectedWeapon!;
        Assert.Equal(name, w.weaponName);
        // 60 frames of 0.05 s make 3 s of firing. A single-fire weapon needs a new press for each
        // shot, so it is tapped each frame, while an automatic one is held.
        for (int i = 0; i < 60; i++)
        {
            if (w.singleFire) rig.T.Input.Tap(MouseButton.Left); else rig.T.Input.Hold(MouseButton.Left);
            rig.T.Frames(1, 0.05f);
        }
        Assert.True(w.ShotsFired > 0);
        // One announcement goes out per shot, not per bullet, so a shotgun blast counts once as
        // well.
        Assert.Equal(w.ShotsFired, log.Sent.Count);
        Assert.NotEmpty(rig.Sounds);
    }

    [Fact]
    public void The_arena_lays_its_shotgun_pick_up_and_a_point_with_a_respawn_lays_it_again()
    {
        using var rig = new WeaponRig();
        var map = Morrowcrate.Game.Content.ArenaMap.Build();
        Assert.Equal(1, WeaponBuilder.PlacePickups(rig.World, map));
        rig.T.Frames(2);
        var spawner = Assert.Single(rig.All<WeaponItemSpawner>());
        Assert.Equal("Shotgun", spawner.Current!.Name);
        Assert.NotNull(spawner.Current.Get<WeaponItem>());

        var point = SceneObject.Create("Point");
        // A point built by hand with a short delay, so the respawn can be timed without relying on
        // the map's own settings.
        var again = (WeaponItemSpawner)point.Add(new WeaponItemSpawner { item = WeaponBuilder.ItemTemplate(WeaponSet.All[WeaponSet.NumberOf("SMG")]), respawnSeconds = 2f });
        rig.T.Frames(2);
        var first = again.Current!;
        SceneObject.Destroy(first);
        // 1.5 s is short of the 2 s delay, so the point is still empty; the next 0.7 s bring the
        // total to 2.2 s and past it.
        rig.T.Run(1.5f);
        Assert.Null(again.Current);
        rig.T.Run(0.7f);
        Assert.NotNull(again.Current);
        Assert.NotSame(first, again.Current);
        Assert.Equal("SMG", again.Current!.Name);
    }

    [Fact]
    public void A_pick_up_point_naming_no_weapon_is_skipped_with_a_warning()
    {
        using var rig = new WeaponRig();
        var map = Morrowcrate.Game.Content.ArenaMap.Build();
        // The map's own pick-up points are taken out, so the count of 0 and the single warning
        // below can only come from the odd one.
        var points = map.Points.Where(p => p.Tag != WeaponBuilder.PickupTag).ToList();
        points.Add(new Morrowcrate.Platform.Voxels.MapPoint(WeaponBuilder.PickupTag, new System.Numerics.Vector3(5, 3, 5), name: "odd",
            properties: new Dictionary<string, string> { ["weapon"] = "Banana" }));
        var odd = new Morrowcrate.Platform.Voxels.BlockMap(map.Name, map.Grid, points, map.Atmosphere);
        Assert.Equal(0, WeaponBuilder.PlacePickups(rig.World, odd));
        Assert.Equal(1, rig.T.Lines.Count("names no weapon of the set"));
    }

    /// <summary>
    /// Part names have to match the model's exactly, and at least one of the alternatives has to be
    /// present.
    /// </summary>
    public static TheoryData<string, string[]> ModelParts => new()
    {
        // weapon, the parts that make it read as itself (a part name, or alternatives split by '|')
        { "M4", ["Barrel", "Mag", "Stock", "Grip", "FrontSight", "RearSight"] },
        { "Pistol", ["Slide", "Barrel", "Grip", "Mag", "FrontSight", "RearSight"] },
        { "AK", ["Barrel", "Mag", "Stock", "Grip", "FrontSight", "RearSight", "Handguard"] },
        { "SMG", ["Barrel", "Mag", "Stock", "Grip", "FrontSight", "RearSight"] },
        { "Shotgun", ["Barrel", "Pump", "MagTube", "Stock", "Bead"] },
        { "Sniper", ["Barrel", "Mag", "Stock", "Scope", "Bolt"] },
        { "LMG", ["Barrel", "Mag", "Stock", "Grip", "BipodL", "FrontSight|CarryHandle"] },
        { "Launcher", ["Tube", "Stock", "Grip", "Sight", "Shell"] },
        { "Knife", ["Blade", "Guard", "Handle"] },
        { "Grenade", ["Body", "Pin", "Spoon"] },
    };

    [Theory]
    [MemberData(nameof(ModelParts))]
    public void Every_weapon_model_has_the_parts_it_is_known_by_and_a_side_view_picture(string name, string[] parts)
    {
        var d = WeaponSet.All[WeaponSet.NumberOf(name)];
        foreach (var part in parts)
            Assert.True(part.Split('|').Any(p => d.Model.Any(m => m.Name == p)), $"{name} has no {part}");
        // Parts name their parent by name, so a repeated name would make that link ambiguous.
        Assert.Equal(d.Model.Count, d.Model.Select(p => p.Name).Distinct().Count());
        Assert.All(d.Model, p => Assert.True(p.Parent is null || d.Model.Any(q => q.Name == p.Parent), $"{name}/{p.Name}: no parent {p.Parent}"));
        var icon = WeaponTextures.Icon(d);
        int drawn = 0;
        for (int y = 0; y < icon.Height; y++) for (int x = 0; x < icon.Width; x++) if (icon[x, y].A > 0) drawn++;
        // Between a twentieth and nine tenths of the pixels must be drawn, which rules out an
        // empty picture and a solid block. A 100 × 40 icon would need 200 to 3600.
        Assert.InRange(drawn, icon.Width * icon.Height / 20, icon.Width * icon.Height * 9 / 10);
        // The muzzle is the front of the model and the sights meet the eye when aimed.
        var front = d.Model.Where(p => p.Parent is null).MinBy(p => p.Offset.Z - p.Size.Z / 2f)!;
        // Forward is -Z, so the front face of a part is its offset minus half its length. A part
        // at -0.4 that is 0.6 long ends at -0.7, and the muzzle may then lie no further back than
        // -0.65.
        float muzzle = WeaponBuilder.MuzzleOf(d).Z;
        Assert.True(muzzle <= front.Offset.Z - front.Size.Z / 2f + 0.05f, $"{name}: the muzzle ({muzzle}) is behind the front of {front.Name}");
        var aim = WeaponBuilder.AimPositionOf(d);
        // Aiming has to centre the weapon sideways to within a millionth of a unit, or the sights
        // would stand beside the line of view.
        Assert.True(aim.Z < 0.1f && MathF.Abs(aim.X) < 1e-6f, $"{name}: aimed at {aim}");
    }
}
