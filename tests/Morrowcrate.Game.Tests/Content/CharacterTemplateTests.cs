/*
 * Checks the character templates at two levels. The first test inspects the registered templates
 * themselves: how they are looked up, their network component and their hit boxes. The second
 * spawns one at a map's spawn point and casts rays through the physics space, which needs the
 * scene built and stepped first.
 */
using System.Numerics;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Game.Tests.Content;

public sealed class CharacterTemplateTests
{
    [Theory]
    [InlineData("Mercenary", "Characters/Team2")]
    [InlineData("SWAT", "Characters/Team1")]
    [InlineData("Zombie", "Characters/Team3")]
    [InlineData("P1mPP", "Characters/Team1")]
    public void Character_templates_are_networked_box_models_with_hit_boxes_in_their_folders(string name, string folder)
    {
        using var t = new TestWorld();
        GameTemplates.Register(t.World);
        var template = t.World.Assets.LoadTemplate(name)!;
        // The short name and the full path, such as "Characters/Team2/Mercenary", must give the
        // same instance.
        Assert.Same(template, t.World.Assets.LoadTemplate(folder + "/" + name));
        Assert.NotNull(template.Get<Replica>());
        var boxes = template.GetAllInChildren<BodyBox>(includeInactive: true);
        Assert.Contains(boxes, b => b.Name == "Head" && b.hitBonus > 0);
        Assert.True(boxes.Count(b => b.isHitBox) >= 8);
        // The size on the hit box must match its collider, the shape that rays actually strike.
        Assert.All(boxes.Where(b => b.isHitBox), b => Assert.Equal(b.size, b.Get<BoxShape>()!.Size));
    }

    [Fact]
    public void A_spawned_character_stands_on_the_ground_and_a_ray_from_the_front_hits_its_head()
    {
        using var t = new TestWorld();
        GameTemplates.Register(t.World);
        var map = MapCatalogue.Load(MapCatalogue.Find(ArenaMap.SceneName)!);
        MatchScene.Build(t.World, map);
        var spawn = map.FindPoints(TeamNames.SWAT)[0];
        var body = SceneObject.Spawn(t.World.Assets.LoadTemplate("SWAT")!, spawn.Position, Quaternion.Identity);
        t.Frames(2);
        var space = PhysicsSpace.For(t.World);
        var head = body.Placement.FindDeep("Head")!.Owner;
        var headHeight = head.Placement.Position.Y - spawn.Position.Y;
        Assert.InRange(headHeight, 1.5f, CharacterBuilder.Height);
        // Starts 3 units before the head and may travel 5, so it fails if another shape is struck
        // first.
        Assert.True(space.CastRay(head.Placement.Position + new Vector3(0, 0, -3), Vector3.UnitZ, out var hit, 5f));
        Assert.Same(head, hit.Shape!.Owner);
        // The map is the physics terrain: straight down from the head the first thing below the feet is the floor.
        Assert.True(space.CastRay(spawn.Position + new Vector3(0.7f, 0.5f, 0), -Vector3.UnitY, out var ground, 5f));
        // The ray began 0.7 to the side, to pass beside the body, and 0.5 above the feet.
        Assert.InRange(ground.Point.Y, spawn.Position.Y - 0.01f, spawn.Position.Y + 0.01f);
    }
}
