using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Audio;

/// <summary>Where 3D sounds are heard from (usually on the main camera). The first live listener wins.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume of everything heard (0..1), read and written by the settings menus.</summary>
    public static float Volume
    {
        get => World.Current.Service<AudioSystem>()?.ListenerVolume ?? 1f;
        set { if (World.Current.Service<AudioSystem>() is { } a) a.ListenerVolume = value; }
    }

    /// <summary>Pauses every sound (menus) without losing where each one was.</summary>
    public static bool Paused
    {
        get => World.Current.Service<AudioSystem>()?.Paused ?? false;
        set { if (World.Current.Service<AudioSystem>() is { } a) a.Paused = value; }
    }

    protected internal override void OnActivated() => Owner.World?.Service<AudioSystem>()?.AddListener(this);
    protected internal override void OnDeactivated() => Owner.World?.Service<AudioSystem>()?.RemoveListener(this);
}
