namespace Morrowcrate.Platform.Advertising;

/// <summary>What shows advertisements on a platform. The facade calls it only after it has been initialised with the player's consent.</summary>
public interface IAdvertisingBackend
{
    /// <summary>Name shown in debug lines ("Interstitial closed from: " + name).</summary>
    string Name { get; }
    void Initialize(bool personalisedConsent);
    /// <summary>Shows a full-screen advertisement; <paramref name="closed"/> runs when it is gone.</summary>
    void ShowInterstitial(Action closed);
    /// <summary>Shows a rewarded video; <paramref name="completed"/> gets whether it was watched to the end.</summary>
    void ShowRewardedVideo(Action<bool> completed);
    void ShowBanner(BannerPosition position);
    void HideBanner();
    /// <summary>Whether something is on screen now.</summary>
    bool Showing { get; }
}

/// <summary>Where a banner sits.</summary>
public enum BannerPosition : byte { Bottom, Top }
