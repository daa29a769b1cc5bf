using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Profile;

/// <summary>One costume part on a model: its id within its slot and the object that shows it.</summary>
public sealed class CostumeParts
{
    public int CostumeID;
    public SceneObject? CostumeObject;

    public CostumeParts() { }
    public CostumeParts(int id, SceneObject? obj) { CostumeID = id; CostumeObject = obj; }

    /// <summary>The first part of <paramref name="parts"/> with <paramref name="id"/>, or null.</summary>
    public static CostumeParts? Find(List<CostumeParts> parts, int id)
    {
        foreach (var p in parts) if (p.CostumeID == id) return p;
        return null;
    }

    /// <summary>
    /// Shows the part <paramref name="id"/> of one slot and hides the slot's others; an id the
    /// slot does not have changes nothing there and returns false.
    /// </summary>
    public static bool ShowOnly(List<CostumeParts> parts, int id)
    {
        if (Find(parts, id) is not { } chosen) return false;
        foreach (var p in parts)
            if (p != chosen && p.CostumeObject.Exists()) p.CostumeObject.SetActive(false);
        if (chosen.CostumeObject.Exists()) chosen.CostumeObject.SetActive(true);
        return true;
    }
}
