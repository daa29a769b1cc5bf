using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Advertising;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Monetisation;

/// <summary>
/// The privacy-terms gate: until the player agrees ("Agree" = 1 in the profile) it shows the
/// product name with a link to the terms; agreeing stores the answer and goes on to
/// <see cref="Scene"/> (or, with no scene set, hides the gate's panel).
/// </summary>
public sealed class PrivacyGDPR : Component
{
    public UiText? GameName;
    public string URL = StoreLinks.Privacy;
    public string Scene = "";
    public string productName = "MORROWCRATE";
    /// <summary>The gate's panel, hidden once agreed when no scene is named.</summary>
    public SceneObject? panel;

    protected override void OnFirstFrame()
    {
        if (ProfileKeys.StoreAvailable && ProfileKeys.Agree.GetInt() == 1) { GoOn(); return; }
        if (GameName is not null) GameName.Text = productName;
        if (panel.Exists()) panel.SetActive(true);
    }

    public void CheckPrivacy() => AddressOpener.Of(World).Open(URL);

    public void Agree()
    {
        if (ProfileKeys.StoreAvailable) ProfileKeys.Agree.SetInt(1);
        GoOn();
    }

    private void GoOn()
    {
        if (Scene.Length > 0) World.Scenes.Load(Scene);
        else if (panel.Exists()) panel.SetActive(false);
    }
}
