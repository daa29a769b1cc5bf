using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Profile;

/// <summary>One weapon carried by a player model, with its attachments on both of its models.</summary>
public sealed class WEAPONS
{
    public string WeaponName = "Default";
    /// <summary>The first-person model.</summary>
    public SceneObject? Weapon;
    /// <summary>The model the other players see.</summary>
    public SceneObject? RemoteWeapon;
    public bool isSupressed;
    public List<RemoteParts> SUPRESSORS = new();
    public List<RemoteParts> SCOPES = new();
    public List<RemoteParts> SIGHTS = new();
    public ItemDatabase? _DB;

    /// <summary>What this copy shows: suppressor, scope and sight indexes and the camouflage element id (0 = factory finish).</summary>
    public int ShownSupressor, ShownScope, ShownSight, ShownCamo;

    /// <summary>Shows the entry <paramref name="index"/> of <paramref name="parts"/> on one side and hides the rest; an index outside the list shows none.</summary>
    public static void ShowOnly(List<RemoteParts> parts, int index, bool local)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            var o = local ? parts[i].Local : parts[i].Remote;
            if (o.Exists()) o.SetActive(i == index);
        }
    }
}
