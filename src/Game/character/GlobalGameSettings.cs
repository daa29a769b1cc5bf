using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Scene;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Character;

/// <summary>
/// The two gameplay settings, automatic fire and automatic run, kept in the preference store as
/// "True" or "False" under keys without the game prefix. One instance lives for the whole process.
/// </summary>
public sealed class GlobalGameSettings : Component
{
    private static readonly WorldSingleton<GlobalGameSettings> Instances = new();

    /// <summary>The settings instance of the current world (each game client in a process has its own).</summary>
    public static GlobalGameSettings? instance => Instances.Value;

    public bool autofire
    {
        get => ProfileKeys.Autofire.GetBool();
        set => ProfileKeys.Autofire.SetBool(value);
    }

    /// <summary>Stored and shown only; no gameplay logic reads it.</summary>
    public bool autorun
    {
        get => ProfileKeys.Autorun.GetBool();
        set => ProfileKeys.Autorun.SetBool(value);
    }

    protected override void OnCreated()
    {
        var existing = Instances.Get(World);
        if (existing.Exists() && !ReferenceEquals(existing, this))
        {
            // A second copy (a scene loaded again) goes away before it can act.
            Owner.SetActive(false);
            SceneObject.Destroy(Owner);
            return;
        }
        Instances.Set(World, this);
        Owner.KeepAcrossSceneLoads();
        ProfileKeys.EnsureAutoControlKeys();
    }

    protected override void OnRemoved()
    {
        if (Owner.World is { } w) Instances.Clear(w, this);
    }
}
