using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Advertising;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Monetisation;

/// <summary>
/// The advertising consent prompt, shown on the first start. The answer is stored
/// ("buttonStateTrue" / "buttonStateFalse" 0 = chosen) and handed to the advertising service at
/// once, which initialises with it; on later starts the stored answer is handed over before any
/// advertisement can be asked for.
/// </summary>
public sealed class m_Privacy : Component
{
    public SceneObject? privacyPannel;

    private AdvertisingService Ads => AdvertisingService.Of(World);

    protected override void OnCreated()
    {
        if (Stored() is { } answer) Ads.RecordConsent(answer);
    }

    protected override void OnFirstFrame()
    {
        if (!ProfileKeys.StoreAvailable) return;
        if (Stored() is { } answer)
        {
            Ads.RecordConsent(answer);
            Show(false);
            return;
        }
        // Asked once: a later start without an answer leaves the prompt away (and shows no advertisement).
        bool askedBefore = ProfileKeys.ButtonStateTrue.Has() && ProfileKeys.ButtonStateFalse.Has();
        if (!ProfileKeys.ButtonStateTrue.Has()) ProfileKeys.ButtonStateTrue.SetInt(1);
        if (!ProfileKeys.ButtonStateFalse.Has()) ProfileKeys.ButtonStateFalse.SetInt(1);
        Show(!askedBefore);
    }

    /// <summary>The stored answer: true for consent, false for refusal, null when none was chosen.</summary>
    public static bool? Stored()
    {
        if (!ProfileKeys.StoreAvailable) return null;
        if (ProfileKeys.ButtonStateFalse.Has() && ProfileKeys.ButtonStateFalse.GetInt() == 0) return false;
        if (ProfileKeys.ButtonStateTrue.Has() && ProfileKeys.ButtonStateTrue.GetInt() == 0) return true;
        return null;
    }

    private void Show(bool shown)
    {
        if (privacyPannel.Exists()) privacyPannel.SetActive(shown);
    }

    public void consetnsTrue()
    {
        Show(false);
        if (ProfileKeys.StoreAvailable) ProfileKeys.ButtonStateTrue.SetInt(0);
        Ads.RecordConsent(true);
        Log.Debug("true");
    }

    public void consetnsFalse()
    {
        Show(false);
        if (ProfileKeys.StoreAvailable) ProfileKeys.ButtonStateFalse.SetInt(0);
        Ads.RecordConsent(false);
        Log.Debug("false");
    }
}
