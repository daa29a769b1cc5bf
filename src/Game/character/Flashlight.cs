using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Character;

/// <summary>The player's torch: on at the start exactly when <see cref="turnOn"/>; key G switches it with a click.</summary>
public sealed class Flashlight : Component
{
    public bool turnOn;
    public SpotLight? flashLight;
    public AudioClip? OnOffAudio;

    protected override void OnFirstFrame()
    {
        flashLight ??= GetInChildren<SpotLight>(includeInactive: true);
        Apply();
    }

    protected override void OnFrame()
    {
        // A G typed into the chat line is the chat's.
        if (ControlSettings.InputOf(World)?.WasButtonPressed(ControlActions.Torch) != true || Match.MultiplayerChat.SP is { HoldsKeyboard: true }) return;
        turnOn = !turnOn;
        if (OnOffAudio is not null) (Get<AudioSource>() ?? GetInChildren<AudioSource>())?.PlayOneShot(OnOffAudio);
        Apply();
    }

    private void Apply()
    {
        if (flashLight.Exists()) flashLight.Enabled = turnOn;
    }
}
