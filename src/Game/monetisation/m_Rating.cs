using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Advertising;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Monetisation;

/// <summary>
/// The store rating prompt, shown on the first start and again after "later". "rateTrue": 1 asks
/// again, 0 never asks again; rating (which opens the store page) and "never" both store 0, so a
/// player who rated is not asked again.
/// </summary>
public sealed class m_Rating : Component
{
    public string gameLink = StoreLinks.Store;
    public SceneObject? ratingPannel;

    protected override void OnFirstFrame()
    {
        if (!ProfileKeys.StoreAvailable) return;
        if (ProfileKeys.RateTrue.Has())
        {
            if (ProfileKeys.RateTrue.GetInt() == 0) Show(false);
            return;
        }
        ProfileKeys.RateTrue.SetInt(1);
        Show(true);
    }

    private void Show(bool shown)
    {
        if (ratingPannel.Exists()) ratingPannel.SetActive(shown);
    }

    public void OkRateNow()
    {
        Show(false);
        AddressOpener.Of(World).Open(gameLink);
        if (ProfileKeys.StoreAvailable) ProfileKeys.RateTrue.SetInt(0);
        Log.Debug("rate true");
    }

    public void OkNeverAsk()
    {
        Show(false);
        if (ProfileKeys.StoreAvailable) ProfileKeys.RateTrue.SetInt(0);
        Log.Debug("never ask");
    }

    public void OkAskLater()
    {
        Show(false);
        Log.Debug("will show again");
    }
}
