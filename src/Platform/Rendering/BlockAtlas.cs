using System.Numerics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Rendering;

/// <summary>
/// One texture holding every block pattern as a square tile, made in code at start-up, and the
/// tile each block id of a palette uses (chosen from the block's name).
/// </summary>
public sealed class BlockAtlas
{
    public const int TileSize = 32;
    public const int TilesPerRow = 4;
    private readonly Dictionary<string, int> _tileOf = new(StringComparer.Ordinal);
    private readonly Vector2[] _tileOrigin = new Vector2[BlockPalette.MaxKinds];

    public BlockAtlas(BlockPalette palette)
    {
        int rows = (BlockTextures.Patterns.Length + TilesPerRow - 1) / TilesPerRow;
        Texture = new Texture("block-atlas", TilesPerRow * TileSize, rows * TileSize) { Pixelated = true };
        for (int i = 0; i < BlockTextures.Patterns.Length; i++)
        {
            BlockTextures.Paint(Texture, i % TilesPerRow * TileSize, i / TilesPerRow * TileSize, TileSize, BlockTextures.Patterns[i]);
            _tileOf[BlockTextures.Patterns[i]] = i;
        }
        for (int id = 0; id < palette.Count; id++)
        {
            string pattern = BlockTextures.PatternFor(palette[(byte)id].Name);
            Patterns[id] = pattern;
            _tileOrigin[id] = OriginOf(_tileOf[pattern]);
        }
    }

    public Texture Texture { get; }
    /// <summary>Pattern name per block id.</summary>
    public string[] Patterns { get; } = new string[BlockPalette.MaxKinds];
    /// <summary>Size of one tile in texture coordinates.</summary>
    public Vector2 TileUv => new(TileSize / (float)Texture.Width, TileSize / (float)Texture.Height);

    /// <summary>Top-left corner, in texture coordinates, of the tile of block <paramref name="id"/>.</summary>
    public Vector2 TileOrigin(byte id) => _tileOrigin[id];

    private Vector2 OriginOf(int tile) => new(tile % TilesPerRow * TileSize / (float)Texture.Width, tile / TilesPerRow * TileSize / (float)Texture.Height);
}
