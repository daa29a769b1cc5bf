using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Scene;
using Morrowcrate.Platform;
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

    /// <remarks>A world without a profile store (a headless match) reads both settings as off and keeps no change.</remarks>
    public bool autofire
    {
        get => ProfileKeys.StoreAvailable && ProfileKeys.Autofire.GetBool();
        set { if (ProfileKeys.StoreAvailable) ProfileKeys.Autofire.SetBool(value); }
    }

    /// <summary>Stored and shown only; no gameplay logic reads it.</summary>
    public bool autorun
    {
        get => ProfileKeys.StoreAvailable && ProfileKeys.Autorun.GetBool();
        set { if (ProfileKeys.StoreAvailable) ProfileKeys.Autorun.SetBool(value); }
    }

    /// <summary>Name of the object that holds the settings.</summary>
    public const string ObjectName = "GlobalGameSettings";

    /// <summary>
    /// The settings of <paramref name="world"/>, created on an object of their own (kept across scene
    /// loads) when there are none yet. Scenes call this as they are built: the menu on every entry,
    /// and a match too, for a game started straight into one.
    /// </summary>
    public static GlobalGameSettings Ensure(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Instances.Get(world) is { } existing && existing.Exists()) return existing;
        var settings = SceneObject.Create(world, ObjectName).Add<GlobalGameSettings>();
        return Instances.Get(world) ?? settings;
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
        if (ProfileKeys.StoreAvailable) ProfileKeys.EnsureAutoControlKeys();
    }

    protected override void OnRemoved()
    {
        if (Owner.World is { } w) Instances.Clear(w, this);
    }
}
