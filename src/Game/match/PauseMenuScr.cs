using System.Collections;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Scene;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Storage;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Match;

/// <summary>
/// The options panel, in the menu and in the match: look sensitivity, master volume, quality level,
/// shadows and fog, and the window's size and full-screen state. Every change takes effect at once
/// and is stored; the stored settings are applied again whenever a scene with the panel starts.
/// </summary>
/// <remarks>
/// The settings live under their own raw keys ("SensX", "VolumenMaster", "QualitySettingsS",
/// "ShadowsS", "fogs") and, so that the match's own controls and the weapons see the same values,
/// also under the keys those read ("sens", and "audio" on its 0..100 scale). A setting the player
/// never chose (shadows, fog, the window) leaves the scene as it comes.
/// </remarks>
public sealed class PauseMenuScr : Component
{
    public SceneObject? PanelOptions;
    public UiSlider? audioslider, mousesenseslider;
    public UiDropdown? dropdownquality;
    public AudioSource? audioforplayclip;
    public UiToggle? shadowstoggle, fogtoggle;
    public UiDropdown? resolutiondropdown;
    public UiToggle? fullscreentoggle;
    public UiSlider? fovslider;
    public UiText? fovtext;
    public UiToggle? invertlooktoggle;
    /// <summary>The controls screen (bindings), opened from the panel.</summary>
    public ControlsPanel? controls;
    /// <summary>Scene loaded by <see cref="GameExitF"/> after its delay.</summary>
    public string exitScene = RoomMultiplayerMenu.MainSceneName;
    public float exitDelay = 7f;

    public const float DefaultSensitivity = 2f;

    [NotCopied] private bool _applying;

    protected override void OnFirstFrame()
    {
        bool store = ProfileKeys.StoreAvailable;
        // Quality list and window sizes come from the engine.
        var quality = QualitySettings.Of(World);
        if (dropdownquality is not null && dropdownquality.Options.Count == 0) dropdownquality.Options.AddRange(quality.Names);
        var display = DisplaySettings.Of(World);
        var sizes = display.Resolutions;
        if (resolutiondropdown is not null && resolutiondropdown.Options.Count == 0) resolutiondropdown.Options.AddRange(sizes.Select(r => r.ToString()));

        HookControls();
        _applying = true;
        try
        {
            float sens = store && ProfileKeys.SensX.Has() ? ProfileKeys.SensX.GetFloat()
                : store && ProfileKeys.Sens.Has() ? ProfileKeys.Sens.GetFloat() : DefaultSensitivity;
            mousesenseslider?.SetWithoutNotify(sens);
            mousesenschanged();

            int level = store && ProfileKeys.QualitySettingsS.Has() ? ProfileKeys.QualitySettingsS.GetInt() : quality.Level;
            dropdownquality?.SetWithoutNotify(level);
            DropDownChange();

            float volume = store && ProfileKeys.VolumenMaster.Has() ? ProfileKeys.VolumenMaster.GetFloat()
                : store && ProfileKeys.Audio.Has() ? ProfileKeys.Audio.GetFloat() / InGameUI.VolumeScale : 1f;
            audioslider?.SetWithoutNotify(volume);
            AdjustVolume();

            if (store && StoredWord(ProfileKeys.ShadowsS) is { } shadows)
            {
                shadowstoggle?.SetWithoutNotify(shadows);
                ShadowsChangedboolean();
            }
            else shadowstoggle?.SetWithoutNotify(quality.ShadowsEnabled);

            if (store && StoredWord(ProfileKeys.Fogs) is { } fog)
            {
                fogtoggle?.SetWithoutNotify(fog);
                FogChangedboolean();
            }
            else fogtoggle?.SetWithoutNotify(SceneFog.Enabled);

            if (store && ProfileKeys.ScreenWidth.Has() && ProfileKeys.ScreenHeight.Has())
                display.SetResolution(ProfileKeys.ScreenWidth.GetInt(), ProfileKeys.ScreenHeight.GetInt(), store && ProfileKeys.FullScreen.GetBool());
            fullscreentoggle?.SetWithoutNotify(display.FullScreen);
            int current = IndexOf(display.Resolutions, display.Current);
            if (current >= 0) resolutiondropdown?.SetWithoutNotify(current);

            // The control settings live in the profile's own keys and apply from there (ControlSettings).
            var look = ControlSettings.Of(World);
            fovslider?.SetWithoutNotify(look.FieldOfView);
            ShowFieldOfView(look.FieldOfView);
            invertlooktoggle?.SetWithoutNotify(look.InvertLook);
        }
        finally { _applying = false; }
        Owner.SetActive(true);
    }

    /// <summary>The stored on/off word of a two-word setting, or null when it is absent or holds some other text.</summary>
    private static bool? StoredWord(PrefKey key)
    {
        if (!key.Has()) return null;
        string word = Prefs.GetString(key.StoredKey(key.LogicalKey()), "");
        return word == key.TrueWord ? true : word == key.FalseWord ? false : null;
    }

    private void HookControls()
    {
        if (mousesenseslider is not null) mousesenseslider.Changed += _ => mousesenschanged();
        if (audioslider is not null) audioslider.Changed += _ => AdjustVolume();
        if (dropdownquality is not null) dropdownquality.Changed += _ => DropDownChange();
        if (shadowstoggle is not null) shadowstoggle.Changed += _ => ShadowsChangedboolean();
        if (fogtoggle is not null) fogtoggle.Changed += _ => FogChangedboolean();
        if (resolutiondropdown is not null) resolutiondropdown.Changed += _ => ResolutionChanged();
        if (fullscreentoggle is not null) fullscreentoggle.Changed += _ => ResolutionChanged();
        if (fovslider is not null) fovslider.Changed += _ => FieldOfViewChanged();
        if (invertlooktoggle is not null) invertlooktoggle.Changed += _ => InvertLookChanged();
    }

    private static int IndexOf(IReadOnlyList<Resolution> list, Resolution r)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == r) return i;
        return -1;
    }

    // ---- control events -------------------------------------------------------------------

    public void mousesenschanged()
    {
        float v = mousesenseslider?.Value ?? DefaultSensitivity;
        if (!float.IsFinite(v) || v <= 0f) v = DefaultSensitivity;
        if (RoomMultiplayerMenu.instance is { } rmm) rmm.sens = v;
        if (InGameUI.instance?.SensSlider is { } hud) hud.SetWithoutNotify(v);
        if (!ProfileKeys.StoreAvailable) return;
        ProfileKeys.SensX.SetFloat(v);
        ProfileKeys.Sens.SetFloat(v);
    }

    public void DropDownChange()
    {
        var quality = QualitySettings.Of(World);
        quality.Level = dropdownquality?.Value ?? quality.Level;
        if (RoomMultiplayerMenu.instance is { } rmm) rmm._SelectedQuality = quality.Level;
        if (ProfileKeys.StoreAvailable) ProfileKeys.QualitySettingsS.SetInt(quality.Level);
    }

    public void AdjustVolume()
    {
        float v = Math.Clamp(audioslider?.Value ?? 1f, 0f, 1f);
        AudioListener.Volume = v;
        if (InGameUI.instance is { } hud)
        {
            hud.AudioVolume = v * InGameUI.VolumeScale;
            hud.AudioSlider?.SetWithoutNotify(hud.AudioVolume);
        }
        if (!ProfileKeys.StoreAvailable) return;
        ProfileKeys.VolumenMaster.SetFloat(v);
        ProfileKeys.Audio.SetFloat(v * InGameUI.VolumeScale);
        if (!_applying && audioforplayclip is { } sample) sample.Play();
    }

    public void ShadowsChangedboolean()
    {
        bool on = shadowstoggle?.IsOn ?? false;
        QualitySettings.Of(World).ShadowsEnabled = on;
        if (ProfileKeys.StoreAvailable) ProfileKeys.ShadowsS.SetBool(on);
    }

    public void FogChangedboolean()
    {
        bool on = fogtoggle?.IsOn ?? false;
        SceneFog.Enabled = on;
        if (ProfileKeys.StoreAvailable) ProfileKeys.Fogs.SetBool(on);
    }

    /// <summary>Applies the chosen window size and full-screen state and stores both.</summary>
    public void ResolutionChanged()
    {
        var display = DisplaySettings.Of(World);
        var sizes = display.Resolutions;
        var size = resolutiondropdown is { } d && d.Value >= 0 && d.Value < sizes.Count ? sizes[d.Value] : display.Current;
        bool full = fullscreentoggle?.IsOn ?? display.FullScreen;
        display.SetResolution(size.Width, size.Height, full);
        if (!ProfileKeys.StoreAvailable) return;
        ProfileKeys.ScreenWidth.SetInt(size.Width);
        ProfileKeys.ScreenHeight.SetInt(size.Height);
        ProfileKeys.FullScreen.SetBool(full);
    }

    /// <summary>The first-person field of view: applied to the view at once and stored.</summary>
    public void FieldOfViewChanged()
    {
        var look = ControlSettings.Of(World);
        look.FieldOfView = fovslider?.Value ?? look.FieldOfView;
        ShowFieldOfView(look.FieldOfView);
    }

    private void ShowFieldOfView(float fov)
    {
        if (fovtext is not null) fovtext.Text = MathF.Round(fov).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Inverted look: pushing the mouse, the look stick or a finger up looks down.</summary>
    public void InvertLookChanged() => ControlSettings.Of(World).InvertLook = invertlooktoggle?.IsOn ?? false;

    /// <summary>Opens the controls screen over the panel.</summary>
    public void ControlsF() => controls?.Open();

    public void ContinueF() { }
    public void SaveProgressF() { }

    public void OptionsF()
    {
        if (!PanelOptions.Exists()) return;
        PanelOptions.SetActive(true);
        Log.Debug("Options: the options panel opens.");
    }

    public void CloseOptionsF()
    {
        controls?.Close();
        if (!PanelOptions.Exists() || !PanelOptions.ActiveSelf) return;
        PanelOptions.SetActive(false);
        Log.Debug("Options: the options panel closes.");
    }

    /// <summary>Whether the panel (or the controls screen over it) is showing.</summary>
    public bool IsOpen => (PanelOptions.Exists() && PanelOptions.ActiveSelf) || controls is { IsOpen: true };

    // While the panel shows, its canvas takes menu navigation (arrows, direction pad, left stick),
    // also over a match, whose own canvases leave those to the game.
    protected override void OnAfterFrame()
    {
        if (Owner.Get<UiCanvas>() is { } canvas) canvas.KeyNavigation = IsOpen;
    }

    /// <summary>Counts the exit, waits, then loads the exit scene; time runs again first.</summary>
    public void GameExitF()
    {
        World.Clock.Scale = 1f;
        StartSequence(Exit());
    }

    private IEnumerator Exit()
    {
        int count = ProfileKeys.StoreAvailable && ProfileKeys.ScaredExit.Has() ? ProfileKeys.ScaredExit.GetInt() + 1 : 1;
        if (ProfileKeys.StoreAvailable)
        {
            ProfileKeys.ScaredExit.Delete();
            ProfileKeys.ScaredExit.SetInt(count);
        }
        yield return Wait.RealSeconds(exitDelay);
        World.Scenes.Load(exitScene);
    }
}
