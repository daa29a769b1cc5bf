using Morrowcrate.Game.Content;
using Morrowcrate.Game.Content.Weapons;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Weapons;

public sealed class WeaponContentTests
{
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
        Assert.Equal(Enum.GetValues<gunType>().Order(), set.Select(d => d.Type).Distinct().Order());
        Assert.All(set, d => Assert.NotEmpty(d.Model));
        Assert.All(set, d => Assert.True(d.Type != gunType.KNIFE || d.SingleFire, $"{d.Name}: a knife strikes only with single fire"));

        var clips = set.Select(WeaponSounds.For).ToList();
        Assert.All(clips, c => Assert.True(c.Fire.Peak() > 0.3f && c.Reload.Peak() > 0.1f && c.Supressed.Peak() > 0.1f));
        Assert.All(clips, c => Assert.True(c.Supressed.Rms() < c.Fire.Rms(), $"{c.Fire.Name}: the suppressed shot is quieter"));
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
        Assert.Equal(WeaponSet.All.Select(d => d.Name), holder.allWeapons.Select(w => w.weaponName));
        Assert.Equal(["M4", "Pistol"], holder.AllowedWeapons.Select(w => w.weaponName));
        Assert.Equal("M4", Assert.Single(holder.availableWeapons, w => w.Owner.ActiveSelf).weaponName);
        Assert.All(holder.allWeapons, w => Assert.Same(player, w.player));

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
        rig.Loadout = [WeaponSet.NumberOf(name)];
        var (template, _) = PlayerTemplate();
        var player = SceneObject.Spawn(template);
        var log = player.Add<AnnouncementLog>();
        rig.T.Frames(2);
        var holder = player.GetInChildren<WeaponManager>(includeInactive: true)!;
        var w = holder.SelectedWeapon!;
        Assert.Equal(name, w.weaponName);
        for (int i = 0; i < 60; i++)
        {
            if (w.singleFire) rig.T.Input.Tap(MouseButton.Left); else rig.T.Input.Hold(MouseButton.Left);
            rig.T.Frames(1, 0.05f);
        }
        Assert.True(w.ShotsFired > 0);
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
        var again = (WeaponItemSpawner)point.Add(new WeaponItemSpawner { item = WeaponBuilder.ItemTemplate(WeaponSet.All[WeaponSet.NumberOf("SMG")]), respawnSeconds = 2f });
        rig.T.Frames(2);
        var first = again.Current!;
        SceneObject.Destroy(first);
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
        var points = map.Points.Where(p => p.Tag != WeaponBuilder.PickupTag).ToList();
        points.Add(new Morrowcrate.Platform.Voxels.MapPoint(WeaponBuilder.PickupTag, new System.Numerics.Vector3(5, 3, 5), name: "odd",
            properties: new Dictionary<string, string> { ["weapon"] = "Banana" }));
        var odd = new Morrowcrate.Platform.Voxels.BlockMap(map.Name, map.Grid, points, map.Atmosphere);
        Assert.Equal(0, WeaponBuilder.PlacePickups(rig.World, odd));
        Assert.Equal(1, rig.T.Lines.Count("names no weapon of the set"));
    }
}
