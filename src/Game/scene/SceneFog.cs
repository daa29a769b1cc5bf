using Morrowcrate.Platform;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Scene;

/// <summary>The scene's fog switch: the loaded map's atmosphere, which the renderer draws.</summary>
public static class SceneFog
{
    public static bool Enabled
    {
        get => World.CurrentOrNull?.Service<BlockMap>()?.Atmosphere.FogEnabled ?? false;
        set
        {
            if (World.CurrentOrNull?.Service<BlockMap>() is { } map && map.Atmosphere.FogEnabled != value)
                map.Atmosphere = map.Atmosphere with { FogEnabled = value };
        }
    }
}
