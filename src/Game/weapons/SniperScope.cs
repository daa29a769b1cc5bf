using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// The telescopic sight of a weapon: while aimed, the scope's picture fills the screen's height
/// (1.8 times as wide, centred; black beyond it on a wider screen) and the weapon's own model is
/// hidden; otherwise the model shows and nothing is drawn.
/// </summary>
public sealed class SniperScope : Component
{
    public Texture? scopeTexture;
    /// <summary>Hidden while looking through the scope (the weapon model).</summary>
    public List<SceneObject> objectsToDeactivate = new();
    public WeaponScript? weapScript;
    /// <summary>
    /// The weapon looks through a scope only when a scope attachment is fitted (see
    /// <see cref="WeaponScript.ScopeFitted"/>); a sniper rifle's own scope needs no attachment.
    /// </summary>
    public bool needsFittedScope;

    public const float WidthPerHeight = 1.8f;
    /// <summary>GUI depth of the picture: below the retained UI of any canvas with a sort order above 0.</summary>
    public const int Depth = 995;

    protected override void OnCreated() => weapScript ??= Get<WeaponScript>();

    /// <summary>True while the scope's picture is up.</summary>
    public bool Showing { get; private set; }

    protected override void OnGuiPass()
    {
        bool aimed = weapScript is { aimed: true } weapon && (!needsFittedScope || weapon.ScopeFitted);
        Show(!aimed);
        Showing = aimed && scopeTexture is not null;
        if (!Showing) return;
        float h = Gui.ScreenHeight, w = Gui.ScreenWidth;
        float x = w / 2f - WidthPerHeight / 2f * h;
        // Under the HUD's canvases (they draw at depth 1000 − 10 × their sort order), so health and
        // ammunition stay readable through the scope.
        int depth = Gui.Depth;
        Gui.Depth = Depth;
        Gui.DrawTexture(new Rect(x, 0f, WidthPerHeight * h, h), scopeTexture, ScaleMode.Stretch);
        if (x > 0f)
        {
            Gui.FillRect(new Rect(0f, 0f, x, h), Rgba.Black);
            Gui.FillRect(new Rect(w - x, 0f, x, h), Rgba.Black);
        }
        Gui.Depth = depth;
    }

    /// <summary>Put away while aimed, the weapon must come back with its model.</summary>
    protected override void OnDeactivated()
    {
        Showing = false;
        Show(true);
    }

    private void Show(bool shown)
    {
        foreach (var o in objectsToDeactivate)
            if (o.Exists() && o.ActiveSelf != shown) o.SetActive(shown);
    }
}
