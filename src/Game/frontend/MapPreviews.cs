using Morrowcrate.Game.Content;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Frontend;

/// <summary>
/// Top-down pictures of the shipped maps for the host panel's map selector ("Maps/" + scene name):
/// each column shows its highest block's colour, darker the lower it lies. Made on first use.
/// </summary>
public static class MapPreviews
{
    public const string Folder = "Maps/";

    public static string PathOf(string sceneName) => Folder + sceneName;

    public static void Register(World world)
    {
        foreach (var entry in MapCatalogue.Maps)
        {
            var e = entry;
            string path = PathOf(e.SceneName);
            if (!world.Assets.Contains(path)) world.Assets.Register(path, () => Draw(path, MapCatalogue.Load(e)));
        }
    }

    public static Texture Draw(string name, BlockMap map)
    {
        var g = map.Grid;
        var tex = new Texture(name, g.SizeX, g.SizeZ) { Pixelated = true };
        for (int z = 0; z < g.SizeZ; z++)
        for (int x = 0; x < g.SizeX; x++)
        {
            var colour = new Rgba(20, 24, 30);
            for (int y = g.SizeY - 1; y >= 0; y--)
            {
                byte id = g.GetBlock(x, y, z);
                if (id == BlockPalette.Air) continue;
                var kind = g.Palette[id];
                float light = 0.45f + 0.55f * (y + 1) / g.SizeY;
                colour = new Rgba((byte)(kind.R * light), (byte)(kind.G * light), (byte)(kind.B * light));
                break;
            }
            tex[x, z] = colour;
        }
        tex.Touch();
        return tex;
    }
}
