using Morrowcrate.Platform.Advertising;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Frontend;

/// <summary>Scene buttons: load a scene by name (replacing this one), and show the bottom banner.</summary>
public sealed class loadScene : Component
{
    public void loadNextScene(string name)
    {
        if (!World.Scenes.Load(name)) Log.Warn($"There is no scene '{name}' to load.");
    }

    public void showBannerr() => AdvertisingService.Of(World).ShowBanner(BannerPosition.Bottom);
}
