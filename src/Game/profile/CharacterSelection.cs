using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Profile;

/// <summary>A character button of the customizer: shows that character with its saved costume and makes it the one being dressed.</summary>
public sealed class CharacterSelection : Component
{
    public int CharacterID;
    public UiButton? SetBtn;
    /// <summary>Asks the scene's 3D preview to draw again.</summary>
    public Action? RefreshPreview;

    protected override void OnFirstFrame()
    {
        if (SetBtn is not null) SetBtn.Clicked += () => SetCharacter(CharacterID);
    }

    public void SetCharacter(int character_id)
    {
        Log.Debug("Trying to set character id " + character_id);
        PlayerConfigSettings.PlayerCharacterModel = character_id;
        Log.Debug("Config " + PlayerConfigSettings.PlayerCharacterModel);
        if (ProfileKeys.StoreAvailable)
        {
            SaveLoad.LoadCharacter(character_id, true);
            SaveLoad.SaveCharacter(character_id);
        }
        RefreshPreview?.Invoke();
    }
}
