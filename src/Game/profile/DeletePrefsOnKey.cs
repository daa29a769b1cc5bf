using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Profile;

/// <summary>
/// Developer tool: Backspace wipes the whole preference store. It belongs in test scenes only;
/// no scene a player reaches carries it, because a player pressing Backspace must never lose
/// the profile.
/// </summary>
public sealed class DeletePrefsOnKey : Component
{
    protected override void OnFrame()
    {
        if (World.Service<InputSystem>() is not { } input || !input.WasPressed(Key.Backspace)) return;
        Log.Info("Delete all player prefs.");
        m_PrefsHandler.DeleteAll();
    }
}
