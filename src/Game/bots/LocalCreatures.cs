using System.Numerics;
using Morrowcrate.Game.Content;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Bots;

/// <summary>Puts local creatures (<see cref="AI"/>) into a scene: zombies and a soldier at the map's bot spawn points.</summary>
public static class LocalCreatures
{
    /// <summary>
    /// Places <paramref name="zombies"/> zombie creatures and <paramref name="soldiers"/> soldiers,
    /// taking the map's bot spawn points in turn (its team spawns when it has none). Returns them.
    /// </summary>
    public static List<AI> Place(World world, BlockMap map, int zombies, int soldiers)
    {
        var points = map.Points.Where(p => p.Tag == MapCanvas.BotSpawnTag).ToList();
        if (points.Count == 0) points = map.Points.Where(p => p.Tag is Match.TeamNames.SWAT or Match.TeamNames.Mercenary).ToList();
        var placed = new List<AI>();
        if (points.Count == 0) return placed;
        var zombie = world.Assets.LoadTemplate(BotTemplates.CreatureFolder + "/" + BotTemplates.CreatureZombie) ?? BotTemplates.Creature(soldier: false);
        var soldier = world.Assets.LoadTemplate(BotTemplates.CreatureFolder + "/" + BotTemplates.CreatureSoldier) ?? BotTemplates.Creature(soldier: true);
        for (int i = 0; i < zombies + soldiers; i++)
        {
            var p = points[i % points.Count];
            // Creatures sharing a point stand a little apart.
            var at = p.Position + new Vector3((i / points.Count) * 1.5f, 0f, 0f);
            var o = SceneObject.Spawn(i < zombies ? zombie : soldier, at, MathX.Euler(0f, p.Yaw, 0f));
            if (o.Get<AI>() is { } ai) placed.Add(ai);
        }
        return placed;
    }
}
