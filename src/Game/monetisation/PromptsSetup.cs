using Morrowcrate.Platform;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;
using static Morrowcrate.Game.Frontend.MenuLayout;

namespace Morrowcrate.Game.Monetisation;

/// <summary>
/// The first-start prompts on the region screen, beside its buttons: the privacy terms, the
/// advertising consent and the store rating. Each asks once and remembers the answer.
/// </summary>
public static class PromptsSetup
{
    public sealed record Built(PrivacyGDPR Privacy, m_Privacy Consent, m_Rating Rating);

    private static readonly Rgba Face = new(16, 20, 28, 235);

    public static Built Build(World world, SceneObject screen)
    {
        var holder = screen.AddChild("Prompts");

        var terms = Box(holder, "PrivacyPanel", 20, 250, 480, 180);
        var gdpr = holder.Add<PrivacyGDPR>();
        gdpr.panel = terms;
        gdpr.GameName = Text(terms, "GameName", 16, 10, 440, 34, "", 26);
        var note = Text(terms, "Note", 16, 50, 450, 60, "Please read and accept the privacy terms.", 18);
        note.WordWrap = true;
        Button(terms, "ReadTerms", 16, 120, 200, 44, "Read the terms", gdpr.CheckPrivacy);
        Button(terms, "AgreeTerms", 260, 120, 200, 44, "I agree", gdpr.Agree);
        terms.SetActive(false);

        var consentPanel = Box(holder, "ConsentPanel", 980, 250, 280, 220);
        var consent = holder.Add<m_Privacy>();
        consent.privacyPannel = consentPanel;
        var ask = Text(consentPanel, "Ask", 14, 10, 252, 110, "May we show advertisements chosen for you? You can say no and still play.", 18);
        ask.WordWrap = true;
        Button(consentPanel, "ConsentYes", 14, 160, 120, 44, "Yes", consent.consetnsTrue);
        Button(consentPanel, "ConsentNo", 146, 160, 120, 44, "No", consent.consetnsFalse);
        consentPanel.SetActive(false);

        // Shown unless the player rated or said never (the prompt decides at its first frame).
        var ratingPanel = Box(holder, "RatingPanel", 980, 490, 280, 190);
        var rating = holder.Add<m_Rating>();
        rating.ratingPannel = ratingPanel;
        Text(ratingPanel, "Ask", 14, 10, 252, 60, "Enjoying the game? Rate it in the store.", 18).WordWrap = true;
        Button(ratingPanel, "RateNow", 14, 80, 252, 40, "Rate now", rating.OkRateNow);
        Button(ratingPanel, "RateLater", 14, 128, 120, 40, "Later", rating.OkAskLater);
        Button(ratingPanel, "RateNever", 146, 128, 120, 40, "Never", rating.OkNeverAsk);
        return new Built(gdpr, consent, rating);
    }

    private static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = parent.AddChild(name);
        Place(o, x, y, w, h);
        o.Add<UiPanel>().Colour = Face;
        return o;
    }
}
