using Morrowcrate.Platform;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Scene;

/// <summary>The scene's fog switch: the renderer's fog, kept in step with the loaded map's atmosphere.</summary>
public static class SceneFog
{
    public static bool Enabled
    {
        get => World.CurrentOrNull is { } w && RenderSettings.Of(w).FogEnabled;
        set
        {
            if (World.CurrentOrNull is not { } w) return;
            RenderSettings.Of(w).FogEnabled = value;
            if (w.Service<BlockMap>() is { } map && map.Atmosphere.FogEnabled != value)
                map.Atmosphere = map.Atmosphere with { FogEnabled = value };
        }
    }
}
