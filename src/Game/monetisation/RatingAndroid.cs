/*
 * Rating now and refusing for good both store 1, which makes the panel switch itself off at each
 * later activation.
 */
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Advertising;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Monetisation;

/// <summary>The rating prompt that sits on its own panel object: shown while "UserRating" is 0 or missing.</summary>
public sealed class RatingAndroid : Component
{
    public string gameLink = StoreLinks.Store;

    protected override void OnActivated()
    {
        // Without a profile store the panel stays up, since no earlier answer can be read.
        if (ProfileKeys.StoreAvailable && ProfileKeys.UserRating.GetInt() != 0) Owner.SetActive(false);
    }

    public void OkRateNow()
    {
        Owner.SetActive(false);
        AddressOpener.Of(World).Open(gameLink);
        if (ProfileKeys.StoreAvailable) ProfileKeys.UserRating.SetInt(1);
    }

    /// <summary>
    /// Stores nothing, so the next activation can show the panel again.
    /// </summary>
    public void OkAskLater() => Owner.SetActive(false);

    public void OkNeverAsk()
    {
        Owner.SetActive(false);
        if (ProfileKeys.StoreAvailable) ProfileKeys.UserRating.SetInt(1);
    }
}
