/*
 * Runs the start-up prompts (privacy, consent, rating) and the advertisements behind them against
 * a real profile folder. Each Start stands for one launch of the game: it builds a world on that
 * folder, loads the "Regions" scene with the prompts and records addresses instead of opening
 * them. Tests that need a second launch dispose the first Start and create another on the same
 * folder, so answers can pass between them only through what was stored. Time moves only through
 * Frames, at a sixtieth of a second a step.
 */
using Morrowcrate.Game.Monetisation;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Advertising;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Game.Tests.Monetisation;

public sealed class PromptAndAdTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases do not share a
    /// profile, while the Starts within one test do.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("morrowcrate-prompts-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException does not fail the test; other
        // exceptions still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>One start of the game on the test's profile: the region screen's prompts, addresses recorded instead of opened.</summary>
    private sealed class Start : IDisposable
    {
        public readonly World World;
        public readonly List<Uri> Opened = new();
        /// <summary>
        /// Null until the scene is loaded, because the scene's builder is what assigns it.
        /// </summary>
        public PromptsSetup.Built Prompts = null!;

        /// <summary>
        /// The order matters: the services and the recording opener are in place, and the before
        /// callback has run, by the time the scene load builds the prompts.
        /// </summary>
        public Start(string folder, Action<World>? before = null)
        {
            World = new World(new WorldOptions { Preferences = PreferenceStore.OpenFolder(folder), Logger = new Logger(LogLevel.Warning, new RecordingSink()) });
            PresentationServices.Install(World);
            World.AddService(new AddressOpener(Opened.Add));
            before?.Invoke(World);
            World.Scenes.Register("Regions", w => Prompts = PromptsSetup.Build(w, SceneObject.Create(w, "Screen")));
            World.Scenes.LoadNow("Regions");
            Frames(2);
        }

        public AdvertisingService Ads => AdvertisingService.Of(World);
        public PlaceholderAdvertising Placeholder => (PlaceholderAdvertising)Ads.Backend;
        public void Frames(int n) { for (int i = 0; i < n; i++) World.Step(1f / 60f); }
        /// <summary>
        /// The world is made current before the action runs, since calls such as
        /// ProfileKeys.XP.GetInt() name no world. A test with several worlds would otherwise depend
        /// on which was current last.
        /// </summary>
        public void Do(Action a) { World.MakeCurrent(); a(); }
        public T Do<T>(Func<T> f) { World.MakeCurrent(); return f(); }

        public void Dispose()
        {
            // The next Start opens the same folder, so the preference store is closed here along
            // with the world.
            World.Preferences?.Dispose();
            World.Dispose();
        }
    }

    /// <summary>
    /// A panel that was never built counts as not shown, so a null panel passes the negative
    /// checks.
    /// </summary>
    private static bool Shown(SceneObject? panel) => panel is not null && panel.ActiveSelf;

    [Fact]
    public void First_start_asks_every_prompt_and_each_answer_is_remembered()
    {
        using (var s = new Start(_folder))
        {
            Assert.True(Shown(s.Prompts.Privacy.panel));
            Assert.True(Shown(s.Prompts.Consent.privacyPannel));
            Assert.True(Shown(s.Prompts.Rating.ratingPannel));
            Assert.Equal("MORROWCRATE", s.Prompts.Privacy.GameName!.Text);
            s.Do(() =>
            {
                s.Prompts.Privacy.CheckPrivacy();
                s.Prompts.Privacy.Agree();
                s.Prompts.Rating.OkRateNow();
            });
            // Three calls open two addresses, the privacy page first and then the store. Uri adds
            // a slash to an address without a path, so trailing slashes are trimmed before
            // comparing.
            Assert.Equal([StoreLinks.Privacy, StoreLinks.Store], s.Opened.Select(u => u.AbsoluteUri.TrimEnd('/')));
            Assert.False(Shown(s.Prompts.Privacy.panel));
            Assert.False(Shown(s.Prompts.Rating.ratingPannel));
        }
        using (var s = new Start(_folder))
        {
            // Agreed and rated: never asked again. The consent prompt was asked once, unanswered: not again either.
            Assert.False(Shown(s.Prompts.Privacy.panel));
            Assert.False(Shown(s.Prompts.Rating.ratingPannel));
            Assert.False(Shown(s.Prompts.Consent.privacyPannel));
            // Having shown the consent prompt is not an answer: with none given, the advertising
            // service stays uninitialized on this start too.
            Assert.False(s.Ads.IsInitialized);
            Assert.Equal(0, s.Do(() => ProfileKeys.RateTrue.GetInt()));
        }
    }

    [Fact]
    public void Ask_later_asks_again_and_never_does_not()
    {
        using (var s = new Start(_folder)) s.Do(() => s.Prompts.Rating.OkAskLater());
        using (var s = new Start(_folder))
        {
            // "Ask later" lasts only until the next launch, where the prompt is back; "never" is
            // then answered here and checked by a third launch.
            Assert.True(Shown(s.Prompts.Rating.ratingPannel));
            s.Do(() => s.Prompts.Rating.OkNeverAsk());
        }
        using (var s = new Start(_folder)) Assert.False(Shown(s.Prompts.Rating.ratingPannel));
    }

    [Fact]
    public void A_consent_refusal_reaches_the_advertising_service_before_its_first_use()
    {
        using (var s = new Start(_folder))
        {
            // Before the answer nothing shows: the closed notification comes at once.
            bool closed = false;
            s.Do(() => s.Ads.ShowInterstitial(() => closed = true));
            Assert.True(closed);
            Assert.False(s.Placeholder.Showing);
            s.Do(() => s.Prompts.Consent.consetnsFalse());
            // A refusal initializes the service just as an agreement does; only the consent value
            // handed to the backend differs. Advertisements therefore still show after a refusal,
            // as the next start demonstrates.
            Assert.True(s.Ads.IsInitialized);
            Assert.False(s.Placeholder.InitializedWithConsent);
        }
        // On the next start the stored refusal is handed over before any advertisement component is used.
        using (var s = new Start(_folder, w => { }))
        {
            Assert.False(s.Placeholder.InitializedWithConsent);
            Assert.False(s.Ads.Consent);
            var ad = s.Do(() => SceneObject.Create(s.World, "Ad").Add<Interstitial>());
            s.Do(() => ad.exitShowAds());
            Assert.True(s.Placeholder.Showing);
            // 240 steps make four seconds, within which the placeholder closes by itself.
            s.Frames(60 * 4);
            Assert.False(s.Placeholder.Showing);
        }
    }

    [Fact]
    public void Rewarded_videos_pay_only_when_watched_to_the_end()
    {
        using var s = new Start(_folder);
        s.Do(() => s.Prompts.Consent.consetnsTrue());
        Assert.True(s.Placeholder.InitializedWithConsent);
        var xp = s.Do(() => SceneObject.Create(s.World, "Xp").Add<r_XPRewarded>());
        // Each video gets six seconds to reach its end before the next begins. The two finished
        // views bring the XP to 2000.
        for (int i = 0; i < 2; i++)
        {
            s.Do(() => xp.ShowRewardedVideo());
            s.Frames(60 * 6);
        }
        Assert.Equal(2000, s.Do(() => ProfileKeys.XP.GetInt()));
        s.Do(() => xp.ShowRewardedVideo());
        s.Frames(10);
        // Skipped after ten frames, so nothing is paid. Six more seconds then run before the
        // check, so a reward arriving late would also be caught.
        s.Placeholder.Skip();
        s.Frames(60 * 6);
        Assert.Equal(2000, s.Do(() => ProfileKeys.XP.GetInt()));

        // This component pays in levels rather than XP: one finished view leaves the level at 1.
        var level = s.Do(() => SceneObject.Create(s.World, "Level").Add<InterstitialNotShow>());
        s.Do(() => level.ShowRewardedVideo());
        s.Frames(60 * 6);
        Assert.Equal(1, s.Do(() => ProfileKeys.Level.GetInt()));
    }

    /// <summary>
    /// Only http and https addresses get through. For other schemes, an option-like text or an
    /// empty one, Open returns false and the opener's delegate is not called.
    /// </summary>
    [Theory]
    [InlineData("https://morrowcrate.example/store", true)]
    [InlineData("http://example.org/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string address, bool opened)
    {
        var list = new List<Uri>();
        var opener = new AddressOpener(list.Add);
        using var w = new TestWorld();
        w.World.MakeCurrent();
        Assert.Equal(opened, opener.Open(address));
        Assert.Equal(opened ? 1 : 0, list.Count);
    }
}
