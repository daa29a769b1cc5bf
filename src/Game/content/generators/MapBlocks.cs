/*
 * Fixes the byte ids that the map builders write into a grid, and builds the palette that gives
 * each id its name, colour and flags. Palette registers the blocks in id order through Add, which
 * throws when the id handed back differs from the constant. MapCanvas asks for a palette in its
 * constructor, so a mismatch stops a map before its first block is drawn.
 */
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Content;

/// <summary>The block kinds every generated map shares, with their ids in <see cref="Palette"/>.</summary>
public static class MapBlocks
{
    /// <summary>
    /// A new block needs a constant here and an Add call at the matching position in Palette.
    /// </summary>
    public const byte Stone = 1, Grass = 2, Dirt = 3, Sand = 4, Sandstone = 5, Wood = 6, Plank = 7, Brick = 8,
        Roof = 9, Concrete = 10, Metal = 11, Rust = 12, Glass = 13, Water = 14, Ladder = 15, Leaves = 16,
        Asphalt = 17, Crate = 18, DarkStone = 19, Bedrock = 20, Hazard = 21, Moss = 22;

    public static BlockPalette Palette()
    {
        var p = new BlockPalette();
        Add(p, Stone, "stone", 0x8A8A90FF, BlockFlags.Solid);
        Add(p, Grass, "grass", 0x5DA044FF, BlockFlags.Solid);
        Add(p, Dirt, "dirt", 0x7A5A3AFF, BlockFlags.Solid);
        Add(p, Sand, "sand", 0xD9C38AFF, BlockFlags.Solid);
        Add(p, Sandstone, "sandstone", 0xC2A165FF, BlockFlags.Solid);
        Add(p, Wood, "wood", 0x8B5E34FF, BlockFlags.Solid);
        Add(p, Plank, "plank", 0xB8895AFF, BlockFlags.Solid);
        Add(p, Brick, "brick", 0xA5503CFF, BlockFlags.Solid);
        Add(p, Roof, "roof", 0x5E2E2AFF, BlockFlags.Solid);
        Add(p, Concrete, "concrete", 0xA9A9A3FF, BlockFlags.Solid);
        Add(p, Metal, "metal", 0x6F7A85FF, BlockFlags.Solid);
        Add(p, Rust, "rust", 0x8E4E2BFF, BlockFlags.Solid);
        Add(p, Glass, "glass", 0xBFE3FF80, BlockFlags.Solid | BlockFlags.Transparent);
        Add(p, Water, "water", 0x3A6EC8A0, BlockFlags.Liquid | BlockFlags.Transparent);
        Add(p, Ladder, "ladder", 0xB08850FF, BlockFlags.Ladder | BlockFlags.Transparent);
        Add(p, Leaves, "leaves", 0x3F7F2EFF, BlockFlags.Solid);
        Add(p, Asphalt, "asphalt", 0x3A3A3EFF, BlockFlags.Solid);
        Add(p, Crate, "crate", 0xA0783CFF, BlockFlags.Solid);
        Add(p, DarkStone, "darkstone", 0x4A4A52FF, BlockFlags.Solid);
        Add(p, Bedrock, "bedrock", 0x2A2A2EFF, BlockFlags.Solid);
        Add(p, Hazard, "hazard", 0xE0B020FF, BlockFlags.Solid);
        Add(p, Moss, "moss", 0x4E6B3AFF, BlockFlags.Solid);
        return p;
    }

    private static void Add(BlockPalette p, byte id, string name, uint color, BlockFlags flags)
    {
        byte got = p.Add(name, color, flags);
        // The palette hands out the id, so registration order decides it. If the Brick call were
        // dropped, Roof would get 8 instead of 9 and throw here, rather than roofs being drawn
        // with another block's id.
        if (got != id) throw new InvalidOperationException($"Block '{name}' got id {got}, expected {id}.");
    }
}
