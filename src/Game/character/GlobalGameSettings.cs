using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Character;

/// <summary>
/// The two gameplay settings, automatic fire and automatic run, kept in the preference store as
/// "True" or "False" under keys without the game prefix. One instance lives for the whole process.
/// </summary>
public sealed class GlobalGameSettings : Component
{
    public static GlobalGameSettings? instance { get; private set; }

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
        if (instance.Exists() && !ReferenceEquals(instance, this) && instance.World == World)
        {
            // A second copy (a scene loaded again) goes away before it can act.
            Owner.SetActive(false);
            SceneObject.Destroy(Owner);
            return;
        }
        instance = this;
        Owner.KeepAcrossSceneLoads();
        World.Disposing += static w => { if (instance is not null && instance.Owner.World == w) instance = null; };
        ProfileKeys.EnsureAutoControlKeys();
    }

    protected override void OnRemoved()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
