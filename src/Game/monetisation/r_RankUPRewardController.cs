/*
 * Initialises advertising on creation if consent allows, then hands each requested video's
 * watched-or-skipped result to AdGlue.Reward, which changes no profile value.
 */
using Morrowcrate.Platform.Advertising;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Monetisation;

/// <summary>A rewarded video whose completion is only logged.</summary>
public sealed class r_RankUPRewardController : Component
{
    private AdvertisingService Ads => AdGlue.Service(World);

    protected override void OnCreated() => Ads.InitializeIfConsented();

    public void ShowRewardedVideo() => Ads.ShowRewardedVideo(AdGlue.Reward);
}
