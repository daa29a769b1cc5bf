/*
 * Checks the text map format from both sides, using the yard from TestYard as the reference map.
 * One test formats that map and parses it back, and another compares it with the map file in the
 * repository. The rest feed hand-written text to MapFile.Parse, pinning the reason and line number
 * of each failure and the reading of quotes, comments and colours.
 */
using System.Numerics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Tests.Voxels;

public class MapFileTests
{
    [Fact]
    public void Written_map_reads_back_with_blocks_palette_points_and_atmosphere()
    {
        var map = TestYard.Build();
        var back = MapFile.Parse(MapFile.Format(map), "yard");
        Assert.Equal("Test Yard", back.Name);
        Assert.Equal((32, 16, 32), (back.Grid.SizeX, back.Grid.SizeY, back.Grid.SizeZ));
        var a = new byte[32 * 16 * 32]; var b = new byte[a.Length];
        map.Grid.CopyBlocks(a); back.Grid.CopyBlocks(b);
        Assert.Equal(a, b);
        Assert.Equal(map.Palette.Count, back.Palette.Count);
        // Starting at id 0 also compares the entry that sits before the first declared block,
        // which has id 1.
        for (byte i = 0; i < map.Palette.Count; i++) Assert.Equal(map.Palette[i], back.Palette[i]);
        // Blanking the sun direction on both sides lets one equality check cover the other
        // atmosphere values; the direction is compared separately with a small tolerance.
        Assert.Equal(map.Atmosphere with { SunDirection = default }, back.Atmosphere with { SunDirection = default });
        Assert.True(Vector3.Distance(map.Atmosphere.SunDirection, back.Atmosphere.SunDirection) < 1e-5f);
        // FindPoints matches the tag, which several points may share, while FindPoint below looks
        // up a single point by its name.
        Assert.Equal(2, back.FindPoints("SWAT").Count);
        Assert.Equal(2, back.FindPoints("waveSpawn").Count);
        var pickup = back.FindPoint("deckPickup")!;
        Assert.Equal("Shotgun", pickup.Property("weapon"));
        var ladder = back.FindPoint("ladder1")!;
        Assert.Equal(new Vector3(1, 4, 1), ladder.Size);
        Assert.Equal(90f, ladder.Yaw);
    }

    [Fact]
    public void Shipped_test_map_is_the_generated_one()
    {
        string path = TestYard.RepoPath(TestYard.ShippedPath);
        var shipped = MapFile.Load(path);
        // Formatting both sides compares map content rather than the file's own bytes. A change to
        // TestYard.Build that alters this text fails here until the shipped file matches it.
        Assert.Equal(MapFile.Format(TestYard.Build()), MapFile.Format(shipped));
    }

    private const string Header = "mcmap 1\nsize 2 1 2\nblock 1 stone #808080 solid\n";

    public static TheoryData<string, string, int> BadFiles => new()
    {
        { "", "no 'mcmap' header", 0 },
        { "mcmap 2\n", "version 2", 1 },
        { Header + "blocks\n3*1\n", "ends early", 5 },
        { Header + "blocks\n5*1\nend\n", "more than the 4 blocks", 5 },
        { Header + "blocks\n3*1\nend\n", "holds 3 blocks", 6 },
        { Header + "blocks\n3*1 2\nend\n", "Block id 2 is not declared", 5 },
        { Header + "blocks\n0*1\nend\n", "Bad run length", 5 },
        { Header + "blocks\n4*-1\nend\n", "not a block run", 5 },
        { "mcmap 1\nsize 5000 1 1\n", "out of range", 2 },
        { "mcmap 1\nsize 4096 4096 64\n", "larger than the limit", 2 },
        { "mcmap 1\nblock 2 stone #808080 solid\n", "expected 1", 2 },
        { "mcmap 1\nblock 1 stone #80808 solid\n", "not a colour", 2 },
        { "mcmap 1\nblock 1 stone #808080 bouncy\n", "Unknown block flag", 2 },
        { "mcmap 1\npoint SWAT 1 2\n", "tag and x y z", 2 },
        { "mcmap 1\npoint SWAT 1 2 x\n", "'x' is not a number", 2 },
        { "mcmap 1\npoint SWAT 1 2 3 yaw\n", "not key=value", 2 },
        { "mcmap 1\nname \"open\n", "Unclosed quote", 2 },
        { "mcmap 1\nfog #ffffff 50 10\n", "start < end", 2 },
        { "mcmap 1\nwobble 3\n", "Unknown statement", 2 },
        { "mcmap 1\nblocks\n", "'size' must come before", 2 },
        { Header + "blocks\n4*1\nend\nname x\n", "Nothing may follow", 7 },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void Bad_files_fail_with_the_line_and_reason(string text, string reason, int line)
    {
        var e = Assert.Throws<MapFormatException>(() => MapFile.Parse(text, "bad.mcmap"));
        Assert.Contains(reason, e.Message);
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"bad.mcmap:{line}:", e.Message);
    }

    [Fact]
    public void Comments_quotes_and_colours_are_told_apart()
    {
        // A # starts a comment in the first two lines, but belongs to the value in #102030 and
        // team=#x.
        var map = MapFile.Parse("""
            # a comment line
            mcmap 1   # trailing comment
            name "Two words"
            size 1 1 1
            sky #102030
            fog off
            block 1 "red stone" #FF000080 solid transparent
            point "SWAT" 0.5 1 0.5 name="spawn one" team=#x
            blocks
            1
            end
            """);
        Assert.Equal("Two words", map.Name);
        // Six colour digits get full alpha, so #102030 becomes 0x102030FF; the eight digits of
        // #FF000080 keep their own alpha of 80.
        Assert.Equal(0x102030FFu, map.Atmosphere.SkyColor);
        Assert.False(map.Atmosphere.FogEnabled);
        Assert.Equal(new BlockKind("red stone", 0xFF000080, BlockFlags.Solid | BlockFlags.Transparent), map.Palette[1]);
        Assert.Equal("spawn one", map.Points[0].Name);
        Assert.Equal("#x", map.Points[0].Property("team"));
        Assert.Equal(1, map.Grid.GetBlock(0, 0, 0));
    }
}
