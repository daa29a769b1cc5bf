using Morrowcrate.Platform.Advertising;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Monetisation;

/// <summary>Button-bound advertisements: an interstitial on exit and a rewarded video that grants nothing.</summary>
public sealed class Interstitial : Component
{
    private AdvertisingService Ads => AdGlue.Service(World);

    // Initialised only once the player has answered the consent prompt.
    protected override void OnCreated() => Ads.InitializeIfConsented();

    public void exitShowAds() => Ads.ShowInterstitial(() => AdGlue.Closed(Ads));

    public void ShowRewardedVideo() => Ads.ShowRewardedVideo(AdGlue.Reward);

    public void ShowLevelUpFree() => AdGlue.Reward(true);

    public void ShowLEVELtest() { }
}
