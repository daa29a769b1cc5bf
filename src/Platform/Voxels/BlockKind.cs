namespace Morrowcrate.Platform.Voxels;

/// <summary>One entry of a <see cref="BlockPalette"/>: a name, a colour (0xRRGGBBAA) and its flags.</summary>
public readonly record struct BlockKind(string Name, uint Color, BlockFlags Flags)
{
    public bool IsSolid => (Flags & BlockFlags.Solid) != 0;
    public bool IsLadder => (Flags & BlockFlags.Ladder) != 0;
    public bool IsTrigger => (Flags & BlockFlags.Trigger) != 0;
    public bool IsLiquid => (Flags & BlockFlags.Liquid) != 0;
    public bool IsTransparent => (Flags & BlockFlags.Transparent) != 0;

    public byte R => (byte)(Color >> 24);
    public byte G => (byte)(Color >> 16);
    public byte B => (byte)(Color >> 8);
    public byte A => (byte)Color;
}
