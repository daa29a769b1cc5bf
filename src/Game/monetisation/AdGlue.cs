using Morrowcrate.Platform;
using Morrowcrate.Platform.Advertising;
using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Game.Monetisation;

/// <summary>What the button-bound advertising components share: the service, the closed handler and the debug lines.</summary>
public static class AdGlue
{
    public const string GiveReward = "Give reward";
    public const string Skipped = "Ad skipped -> no reward for you";

    public static AdvertisingService Service(World world) => AdvertisingService.Of(world);

    /// <summary>After an interstitial: with the debug flag set, say so in the log and on the debug writer.</summary>
    public static void Closed(AdvertisingService ads)
    {
        if (!ads.Debug) return;
        string line = "Interstitial closed from: " + ads.AdvertiserName + " -> Resume Game ";
        Log.Debug(line);
        ads.WriteDebug(line);
    }

    /// <summary>Least real seconds between the interstitials shown when a side is picked in a match.</summary>
    public const double SideChoiceSpacing = 300;

    /// <summary>An interstitial after a side is picked in a match, at most one every <see cref="SideChoiceSpacing"/> seconds.</summary>
    public static void SideChosen(World world)
    {
        var ads = Service(world);
        if (!ads.IsInitialized) return;
        double now = world.Clock.RealTime;
        if (now - ads.LastInterstitialAt < SideChoiceSpacing) return;
        ads.LastInterstitialAt = now;
        ads.ShowInterstitial(() => Closed(ads));
    }

    public static void Reward(bool watched) => Log.Debug(watched ? GiveReward : Skipped);
}
