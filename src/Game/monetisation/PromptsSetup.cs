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
    /// <summary>The prompts' columns on the reference canvas: 20 units in from each edge, 20 clear of the centre column.</summary>
    private const float SideWidth = 370, SideLeft = 20, SideRight = 1280 - 20 - SideWidth;

    public static Built Build(World world, SceneObject screen)
    {
        var holder = screen.AddChild("Prompts");

        // Left and right of the front door's framed column (x 410 to 870), never over it; a panel's
        // controls are placed from its own top-left corner.
        var terms = Box(holder, "PrivacyPanel", SideLeft, 250, SideWidth, 180);
        var gdpr = holder.Add<PrivacyGDPR>();
        gdpr.panel = terms;
        gdpr.GameName = Text(terms, "GameName", 16, 10, SideWidth - 32, 34, "", 26);
        var note = Text(terms, "Note", 16, 50, SideWidth - 32, 60, "Please read and accept the privacy terms.", 18);
        note.WordWrap = true;
        float half = (SideWidth - 32 - 12) / 2;
        Button(terms, "ReadTerms", 16, 120, half, 44, "Read the terms", gdpr.CheckPrivacy);
        Button(terms, "AgreeTerms", 16 + half + 12, 120, half, 44, "I agree", gdpr.Agree);
        terms.SetActive(false);

        var consentPanel = Box(holder, "ConsentPanel", SideRight, 250, SideWidth, 220);
        var consent = holder.Add<m_Privacy>();
        consent.privacyPannel = consentPanel;
        var ask = Text(consentPanel, "Ask", 16, 10, SideWidth - 32, 110, "May we show advertisements chosen for you? You can say no and still play.", 18);
        ask.WordWrap = true;
        Button(consentPanel, "ConsentYes", 16, 160, half, 44, "Yes", consent.consetnsTrue);
        Button(consentPanel, "ConsentNo", 16 + half + 12, 160, half, 44, "No", consent.consetnsFalse);
        consentPanel.SetActive(false);

        // Shown unless the player rated or said never (the prompt decides at its first frame).
        var ratingPanel = Box(holder, "RatingPanel", SideRight, 490, SideWidth, 190);
        var rating = holder.Add<m_Rating>();
        rating.ratingPannel = ratingPanel;
        Text(ratingPanel, "Ask", 16, 10, SideWidth - 32, 60, "Enjoying the game? Rate it in the store.", 18).WordWrap = true;
        Button(ratingPanel, "RateNow", 16, 80, SideWidth - 32, 40, "Rate now", rating.OkRateNow);
        Button(ratingPanel, "RateLater", 16, 128, half, 40, "Later", rating.OkAskLater);
        Button(ratingPanel, "RateNever", 16 + half + 12, 128, half, 40, "Never", rating.OkNeverAsk);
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
