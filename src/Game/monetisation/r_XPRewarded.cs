using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Advertising;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Monetisation;

/// <summary>A rewarded video that raises the raw "XP" by 1000 when watched to the end.</summary>
public sealed class r_XPRewarded : Component
{
    public const int Reward = 1000;

    private AdvertisingService Ads => AdGlue.Service(World);

    protected override void OnCreated() => Ads.InitializeIfConsented();

    public void ShowRewardedVideo() => Ads.ShowRewardedVideo(watched =>
    {
        AdGlue.Reward(watched);
        if (watched) XXXXPPPPPtestttt();
    });

    public void XXXXPPPPPtestttt()
    {
        if (ProfileKeys.StoreAvailable) ProfileKeys.XP.SetInt(ProfileKeys.XP.GetInt() + Reward);
    }
}
