using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Platform.Advertising;

/// <summary>
/// The one way game code reaches advertisements: consent, initialisation, interstitials with a
/// closed notification, rewarded videos with a completed notification, banners. Nothing is shown
/// before the player's consent answer is recorded; recording it initialises the backend at once
/// with that answer, so a refusal holds from the first advertisement on.
/// </summary>
public sealed class AdvertisingService
{
    private readonly List<string> _debugLines = new();

    public AdvertisingService(IAdvertisingBackend backend) => Backend = backend ?? throw new ArgumentNullException(nameof(backend));

    public IAdvertisingBackend Backend { get; }
    public bool Debug { get; set; }
    /// <summary>The recorded consent (true: personalised advertisements allowed), or null before the player answered.</summary>
    public bool? Consent { get; private set; }
    public bool ConsentRecorded => Consent is not null;
    public bool IsInitialized { get; private set; }
    /// <summary>Real time of the last interstitial shown through <see cref="ShowInterstitial"/>, for callers that space them out.</summary>
    public double LastInterstitialAt { get; set; } = double.NegativeInfinity;
    public string AdvertiserName => Backend.Name;
    /// <summary>Lines written to the on-screen debug writer (shown while <see cref="Debug"/> is set).</summary>
    public IReadOnlyList<string> DebugLines => _debugLines;

    /// <summary>Records the player's answer and initialises the backend with it at once.</summary>
    public void RecordConsent(bool consent)
    {
        bool changed = Consent != consent;
        Consent = consent;
        if (!IsInitialized || changed)
        {
            Backend.Initialize(consent);
            IsInitialized = true;
        }
    }

    /// <summary>Initialises the backend when an answer is recorded; before that it does nothing.</summary>
    public bool InitializeIfConsented()
    {
        if (Consent is not { } c) return false;
        if (!IsInitialized) { Backend.Initialize(c); IsInitialized = true; }
        return true;
    }

    /// <summary>Shows an interstitial; without an initialised backend nothing shows and <paramref name="closed"/> runs at once.</summary>
    public void ShowInterstitial(Action? closed = null)
    {
        if (!IsInitialized || Backend.Showing) { closed?.Invoke(); return; }
        Backend.ShowInterstitial(() => closed?.Invoke());
    }

    /// <summary>Shows a rewarded video; without an initialised backend it reports "not watched" at once.</summary>
    public void ShowRewardedVideo(Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (!IsInitialized || Backend.Showing) { completed(false); return; }
        Backend.ShowRewardedVideo(completed);
    }

    public void ShowBanner(BannerPosition position = BannerPosition.Bottom)
    {
        if (IsInitialized) Backend.ShowBanner(position);
    }

    public void HideBanner() => Backend.HideBanner();

    /// <summary>Writes a line to the log and to the on-screen debug writer.</summary>
    public void WriteDebug(string line)
    {
        Log.Debug(line);
        _debugLines.Add(line);
        if (_debugLines.Count > 20) _debugLines.RemoveAt(0);
    }

    /// <summary>The world's service; made with the placeholder backend when none was installed.</summary>
    public static AdvertisingService Of(World world)
    {
        var s = world.Service<AdvertisingService>();
        if (s is null)
        {
            var placeholder = new PlaceholderAdvertising();
            s = new AdvertisingService(placeholder);
            world.AddService(s);
            world.AddSystem(placeholder);
        }
        return s;
    }
}
