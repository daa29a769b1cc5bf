/*
 * Enters a map offline, joins a team, steps ten frames and then compares two headings, the
 * character's body and the main camera, with the direction from the character to the centre of the
 * voxel grid. The data rows cover both teams on the township map and the first team on the arena.
 */
using System.Numerics;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Tests.Character;

/// <summary>From the map's spawn heading to the view the player gets: the spawned character looks toward the middle of the map.</summary>
public sealed class SpawnFacingTests
{
    [Theory]
    [InlineData(TownshipMap.SceneName, 1)]
    [InlineData(TownshipMap.SceneName, 2)]
    [InlineData(ArenaMap.SceneName, 1)]
    public void The_spawned_player_looks_toward_the_middle_of_the_map(string map, int team)
    {
        using var cl = new MatchCluster();
        var a = cl.AddOffline("Solo [0]");
        var rmm = cl.Enter(a, new MatchRoomOptions { MapName = map, GameMode = GameModes.TDM, MaxBots = 0, KillLimit = 5 }, offline: true);
        a.Do(() => { if (team == 1) rmm.JoinTeam1(); else rmm.JoinTeam2(); });
        cl.Frames(10);
        a.Do(() =>
        {
            var grid = a.World.Service<VoxelWorldView>()!.Grid;
            var at = rmm.Player!.Placement.Position;
            // Height is zeroed here and in the headings below, so a pitched view or a raised spawn
            // does not change the result.
            var toMiddle = Vector3.Normalize(new Vector3(grid.SizeX / 2f - at.X, 0f, grid.SizeZ / 2f - at.Z));
            foreach (var (what, forward) in new[] { ("body", rmm.Player.Placement.Forward), ("view", Camera.MainOf(a.World)!.Placement.Forward) })
            {
                var flat = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
                // A dot product of 0.99 between unit vectors allows about 8 degrees either way.
                Assert.True(Vector3.Dot(flat, toMiddle) > 0.99f, $"the {what} at {at} looks along {flat}, the middle lies along {toMiddle}");
            }
        });
    }
}
