using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Advertising;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Monetisation;

/// <summary>An interstitial on exit, and a rewarded video that raises the raw "Level" by one when watched to the end.</summary>
public sealed class InterstitialNotShow : Component
{
    private AdvertisingService Ads => AdGlue.Service(World);

    protected override void OnCreated() => Ads.InitializeIfConsented();

    public void exitShowAds() => Ads.ShowInterstitial(() => AdGlue.Closed(Ads));

    public void ShowRewardedVideo() => Ads.ShowRewardedVideo(watched =>
    {
        AdGlue.Reward(watched);
        if (watched) levelFreeTestUp();
    });

    public void levelFreeTestUp()
    {
        if (ProfileKeys.StoreAvailable) ProfileKeys.Level.SetInt(ProfileKeys.Level.GetInt() + 1);
    }
}
