/*
 * Checks two abilities of scene objects: being spawned as a copy of a template or of a live
 * object, and passing a named message to the methods of their components. The small components
 * declared first hold the fields whose copying is checked, and count or keep what the messages
 * bring. Each test builds its own world and objects, so its counters start at zero.
 */
using System.Numerics;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Tests.Core;

/// <summary>
/// A plain class rather than a component, so a spawned copy must get its own instance and its own
/// array instead of sharing the template's.
/// </summary>
public sealed class Magazine { public int Rounds = 30; public int[] Spare = { 30, 30 }; }

public sealed class Barrel : Component { public float Length = 0.5f; }

public sealed class Shooter : Component
{
    public SceneObject? Gun;
    public Barrel? GunBarrel;
    public SceneObject? Target;           // lives outside the template
    public Magazine Ammo = new();
    public List<SceneObject> Parts = new();
    public int Hits;
    public string? LastWord;
    public float LastAmount;

    public void TakeHit() => Hits++;
    public void Say(string word) => LastWord = word;
    public void Hurt(float amount) => LastAmount = amount;
}

public sealed class Echo : Component
{
    public int Hits;
    public void TakeHit() => Hits++;
}

public class CopyAndMessageTests
{
    [Fact]
    public void Spawned_copy_remaps_inner_references_keeps_outer_ones_and_copies_records()
    {
        using var world = TestWorlds.Create();
        var target = SceneObject.Create(world, "Target");
        var template = SceneObject.NewTemplate("Soldier");
        var gun = template.AddChild("Gun");
        var barrel = gun.Add<Barrel>();
        var shooter = template.Add<Shooter>();
        shooter.Gun = gun; shooter.GunBarrel = barrel; shooter.Target = target; shooter.Parts.Add(gun);
        world.Assets.Register("Characters/Team1/Soldier", template);

        var a = SceneObject.Spawn(world.Assets.LoadTemplate("Characters/Team1/Soldier")!, new Vector3(1, 2, 3), Quaternion.Identity);
        var b = SceneObject.Spawn(template);
        var sa = a.Get<Shooter>()!;
        var sb = b.Get<Shooter>()!;

        Assert.Equal(new Vector3(1, 2, 3), a.Placement.Position);
        // Same compares identity, so this fails if the copy still points at the template's gun
        // instead of its own child.
        Assert.Same(a.Placement.Child(0).Owner, sa.Gun);
        Assert.Same(sa.Gun!.Get<Barrel>(), sa.GunBarrel);
        Assert.Same(sa.Gun, sa.Parts[0]);
        Assert.Same(target, sa.Target);
        Assert.NotSame(shooter.Ammo, sa.Ammo);
        Assert.NotSame(sa.Ammo.Spare, sb.Ammo.Spare);
        // Writing 1 into one copy's array must leave 30 in the other copy and in the template,
        // which shows that the nested array was copied too.
        sa.Ammo.Spare[0] = 1;
        Assert.Equal(30, sb.Ammo.Spare[0]);
        Assert.Equal(30, shooter.Ammo.Spare[0]);
        Assert.Null(world.FindByName("Characters/Team1/Soldier"));

        // Copying a live copy maps its references to the new copy too.
        var c = SceneObject.Spawn(a).Get<Shooter>()!;
        Assert.Same(c.Owner.Placement.Child(0).Owner, c.Gun);
        Assert.Same(target, c.Target);
    }

    [Fact]
    public void Messages_reach_every_receiver_ignore_missing_ones_and_report_required_ones()
    {
        using var world = TestWorlds.Create(out var log);
        var root = SceneObject.Create(world, "Player");
        var shooter = root.Add<Shooter>();
        var echo = root.Add<Echo>();
        var child = root.AddChild("Hand");
        var childEcho = child.Add<Echo>();

        Assert.True(root.Notify("TakeHit"));
        Assert.Equal((1, 1, 0), (shooter.Hits, echo.Hits, childEcho.Hits));

        // NotifyDown covers the object itself and its child, so the root's counters go from 1 to 2
        // and the child's from 0 to 1.
        Assert.True(root.NotifyDown("TakeHit"));
        Assert.Equal((2, 2, 1), (shooter.Hits, echo.Hits, childEcho.Hits));

        // Going up starts at the child and includes it: its counter goes from 1 to 2, the root's
        // from 2 to 3.
        Assert.True(child.NotifyUp("TakeHit"));
        Assert.Equal((3, 3, 2), (shooter.Hits, echo.Hits, childEcho.Hits));

        root.Notify("Say", "hello");
        root.Notify("Hurt", 12);  // an int argument reaches a float parameter
        Assert.Equal("hello", shooter.LastWord);
        Assert.Equal(12f, shooter.LastAmount);

        // This has to come before the required delivery below, because the log accumulates and
        // that call adds an error.
        Assert.False(root.Notify("NoSuchMethod"));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);

        Assert.False(root.Notify("NoSuchMethod", null, Delivery.ReceiverRequired));
        Assert.True(log.Has(LogLevel.Error, "NoSuchMethod"));
    }
}
