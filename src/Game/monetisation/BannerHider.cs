using Morrowcrate.Platform.Advertising;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Monetisation;

/// <summary>Hides the banner when its object goes away (the scene that showed it is left).</summary>
public sealed class BannerHider : Component
{
    protected override void OnRemoved() => World.Service<AdvertisingService>()?.HideBanner();
}
