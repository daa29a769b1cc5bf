/*
 * Checks that the maps in MapCatalogue agree with their generators, their catalogue entries and
 * the points placed in them. The theories receive scene names from MapNames, look the entry up
 * again with MapCatalogue.Find, and mostly load the map to compare its tagged points with the
 * blocks of its grid. The generator test works on the source tree instead, which RepoPath locates,
 * and rewrites the map files there when the environment variable asks for it.
 */
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Tests.Content;

public sealed class MapContentTests
{
    /// <summary>
    /// Walks up from the folder the tests run in to the first one holding the solution file. Parent
    /// is null above the drive root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoPath(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Morrowcrate.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new DirectoryNotFoundException("Repository root not found.");
    }

    private static string SourcePath(MapEntry m) => RepoPath(Path.Combine("src/Game", MapCatalogue.Folder, m.FileName));

    public static TheoryData<string> MapNames()
    {
        var d = new TheoryData<string>();
        foreach (var m in MapCatalogue.Maps) d.Add(m.SceneName);
        return d;
    }

    /// <summary>
    /// The shipped file is the generator's output. After changing a generator, run the tests once
    /// with MORROWCRATE_WRITE_MAPS=1 to rewrite the files.
    /// </summary>
    [Theory]
    [MemberData(nameof(MapNames))]
    public void Shipped_file_matches_its_generator(string scene)
    {
        var entry = MapCatalogue.Find(scene)!;
        string generated = MapFile.Format(entry.Generate());
        string path = SourcePath(entry);
        // The write comes before the comparison, so a run with the variable set compares the text
        // with what it has just written. Values other than exactly "1" leave the files alone.
        if (Environment.GetEnvironmentVariable("MORROWCRATE_WRITE_MAPS") == "1") File.WriteAllText(path, generated);
        Assert.True(File.Exists(path), $"{path} is missing");
        // The strings are compared character by character, so even a different line ending counts
        // as a difference.
        Assert.True(generated == File.ReadAllText(path), $"{entry.FileName} differs from its generator; regenerate it.");
        Assert.True(File.Exists(MapCatalogue.PathOf(entry)), "map file is not copied next to the program");
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void Every_spawn_point_stands_on_solid_ground_with_head_room(string scene)
    {
        var map = MapCatalogue.Load(MapCatalogue.Find(scene)!);
        var g = map.Grid;
        foreach (var p in map.Points)
        {
            // Other tags, such as ladders, mark things that need not stand on ground.
            if (p.Tag is not (TeamNames.SWAT or TeamNames.Mercenary or SceneTags.WaveSpawn or MapCanvas.BotSpawnTag)) continue;
            // Floor rather than a bare cast, which rounds toward zero: -0.5 would become cell 0
            // and pass as inside, while Floor gives -1.
            int x = (int)MathF.Floor(p.Position.X), y = (int)MathF.Floor(p.Position.Y), z = (int)MathF.Floor(p.Position.Z);
            Assert.True(g.InBounds(x, y, z), $"{p} is outside the map");
            // The point marks the feet: at height 2.0 the character fills cells 2 and 3 and needs
            // solid ground in cell 1.
            Assert.True(g.IsSolid(x, y - 1, z), $"{p} floats");
            Assert.False(g.IsSolid(x, y, z) || g.IsSolid(x, y + 1, z), $"{p} is inside a wall");
        }
    }

    [Fact]
    public void Maps_differ_in_size_and_carry_what_their_modes_need()
    {
        var maps = MapCatalogue.Maps.ToDictionary(m => m.SceneName, MapCatalogue.Load);
        foreach (var (name, map) in maps)
        {
            Assert.True(map.FindPoints(TeamNames.SWAT).Count >= 2, $"{name}: SWAT spawns");
            Assert.True(map.FindPoints(TeamNames.Mercenary).Count >= 2, $"{name}: Mercenary spawns");
        }
        var arena = maps[ArenaMap.SceneName].Grid;
        var town = maps[TownshipMap.SceneName];
        var refinery = maps[RefineryMap.SceneName].Grid;
        // Bounds the floor area, not each side: 48 by 80 is 3840 and passes the limit of 4096.
        Assert.True(arena.SizeX * arena.SizeZ <= 64 * 64);
        Assert.True(town.Grid.SizeX >= 100 && town.FindPoints(MapCanvas.LadderTag).Count >= 6, "the town has houses with ladders");
        Assert.Equal((256, 64, 256), (refinery.SizeX, refinery.SizeY, refinery.SizeZ));
        Assert.True(maps[OutbreakMap.SceneName].FindPoints(SceneTags.WaveSpawn).Count >= 4);
        foreach (var m in new[] { ArenaMap.SceneName, TownshipMap.SceneName, RefineryMap.SceneName })
            Assert.NotEmpty(maps[m].FindPoints(MapCanvas.BotSpawnTag));
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void A_map_offers_the_wave_modes_exactly_when_it_has_wave_spawn_points(string scene)
    {
        var entry = MapCatalogue.Find(scene)!;
        bool spawns = MapCatalogue.Load(entry).FindPoints(SceneTags.WaveSpawn).Count > 0;
        Assert.Equal(spawns, entry.WaveSpawns);
        // A mode without waves must be playable on every map; a wave mode only where spawns is
        // true.
        foreach (var mode in GameModes.Playable)
            Assert.Equal(!GameModes.IsWaves(mode) || spawns, MapCatalogue.CanPlay(scene, mode));
    }

    [Fact]
    public void Ladder_volumes_hold_ladder_blocks()
    {
        foreach (var entry in MapCatalogue.Maps)
        {
            var map = MapCatalogue.Load(entry);
            foreach (var l in map.FindPoints(MapCanvas.LadderTag))
            {
                int x = (int)MathF.Floor(l.Position.X), z = (int)MathF.Floor(l.Position.Z);
                // Position is the middle of the volume: a centre at 4 with height 4 gives y0 = 2,
                // and the loop checks cells 2 to 5.
                int y0 = (int)MathF.Round(l.Position.Y - l.Size.Y / 2);
                for (int y = y0; y < y0 + (int)l.Size.Y; y++)
                    Assert.True((map.Grid.FlagsAt(x, y, z) & BlockFlags.Ladder) != 0, $"{entry.SceneName} {l}: no ladder block at y {y}");
                // The yaw points from the wall toward the climber: the block behind is solid, the one in front free.
                var toClimber = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitZ, Morrowcrate.Platform.Mathematics.MathX.Euler(0, l.Yaw, 0));
                // Rounding turns a nearly whole component such as 0.9999999 into a full step,
                // where a cast would give 0. At yaw 0 the step is (0, -1), so the wall is looked
                // for at z + 1 and free space at z - 1.
                int dx = (int)MathF.Round(toClimber.X), dz = (int)MathF.Round(toClimber.Z);
                int mid = y0 + 1;
                Assert.True(map.Grid.IsSolid(x - dx, mid, z - dz), $"{entry.SceneName} {l}: nothing to lean on behind the ladder");
                Assert.False(map.Grid.IsSolid(x + dx, mid, z + dz), $"{entry.SceneName} {l}: the climber's side is blocked");
            }
        }
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void Team_spawns_face_into_the_map(string scene)
    {
        var map = MapCatalogue.Load(MapCatalogue.Find(scene)!);
        var centre = new System.Numerics.Vector3(map.Grid.SizeX / 2f, 0, map.Grid.SizeZ / 2f);
        foreach (var p in map.Points.Where(p => p.Tag is TeamNames.SWAT or TeamNames.Mercenary))
        {
            var facing = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitZ, Morrowcrate.Platform.Mathematics.MathX.Euler(0, p.Yaw, 0));
            // "with" binds tighter than the minus, so the position is flattened first and the
            // direction is purely horizontal, like the centre at height 0.
            var toCentre = System.Numerics.Vector3.Normalize(centre - p.Position with { Y = 0 });
            // A dot product of 0.99 allows about 8 degrees off the line to the middle. A spawn
            // exactly on the middle has no direction, gives NaN and fails.
            Assert.True(System.Numerics.Vector3.Dot(facing, toCentre) > 0.99f, $"{p} looks away from the middle (yaw {p.Yaw})");
        }
    }
}
