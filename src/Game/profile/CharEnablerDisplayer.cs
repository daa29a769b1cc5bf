using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Profile;

/// <summary>
/// Shows the character being dressed in the menu: picking one shows its model (and its costume
/// buttons), loads its saved costume into <see cref="PlayerConfigSettings"/> and previews it, so
/// that the costume buttons edit that character.
/// </summary>
public sealed class CharEnablerDisplayer : Component
{
    public const string NotFoundText = "Couldnt find character";

    public List<SelectionCharacters> Characters = new();
    /// <summary>The 3D preview that shows the chosen model.</summary>
    public UiModelPreview? Preview;
    /// <summary>Shows the name of the character being dressed.</summary>
    public UiText? NameText;

    protected override void OnFirstFrame() => LoadDefault(0);

    public void LoadDefault(int character_id)
    {
        PlayerConfigSettings.PlayerCharacterModel = character_id;
        if (ProfileKeys.StoreAvailable) SaveLoad.LoadCharacter(character_id, true);
        SelectChar(character_id);
    }

    public SelectionCharacters? FindCharacter(int id)
    {
        foreach (var c in Characters) if (c.CharID == id) return c;
        return null;
    }

    /// <summary>Shows character <paramref name="id"/> with the costume now held in the profile record.</summary>
    public void SelectChar(int id)
    {
        var found = FindCharacter(id);
        if (found is null)
        {
            Log.Error(NotFoundText);
            return;
        }
        foreach (var c in Characters)
        {
            if (c == found) continue;
            if (c.CharObject.Exists()) c.CharObject.SetActive(false);
            if (c.Panel.Exists()) c.Panel.SetActive(false);
        }
        if (found.CharObject.Exists()) found.CharObject.SetActive(true);
        if (found.Panel.Exists()) found.Panel.SetActive(true);
        PlayerConfigSettings.PlayerCharacterModel = id;
        found.myDisplayer?.ChangedACustumePart();
        if (NameText is not null) NameText.Text = PlayerConfigSettings.CharacterModelName(id) ?? Match.CharacterNames.ById[Math.Clamp(id, 0, Match.CharacterNames.ById.Count - 1)];
        if (Preview is not null)
        {
            if (found.CharObject.Exists()) Preview.Model = found.CharObject;
            Preview.Redraw();
        }
        if (found.Panel.Exists())
            foreach (var s in found.Panel.GetAllInChildren<CostumeSetter>(includeInactive: true)) s.RefreshState();
    }

    public void LoadCostumes(int character_id) => SelectChar(character_id);
}
