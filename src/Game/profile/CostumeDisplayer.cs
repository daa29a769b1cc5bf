using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Profile;

/// <summary>The costume of a character model in the menu's preview: shows the parts held in <see cref="PlayerConfigSettings"/>.</summary>
public sealed class CostumeDisplayer : Component
{
    public List<CostumeParts> _CustomCostumeHead = new();
    public List<CostumeParts> _CustomCostumeBody = new();
    public List<CostumeParts> _CustomCostumeMiddleBody = new();

    /// <summary>Shows the current character's three chosen parts.</summary>
    public void ChangedACustumePart() =>
        EnableObject(PlayerConfigSettings.PlayerHeadCostume, PlayerConfigSettings.PlayerBodyCostume, PlayerConfigSettings.PlayerMiddleBodyCostume);

    /// <summary>
    /// Shows one part per slot. A slot whose id this model does not have keeps what it shows (a
    /// stored choice the catalogue no longer has), and the other slots are still applied.
    /// </summary>
    public void EnableObject(int headID, int bodyID, int middleID)
    {
        CostumeParts.ShowOnly(_CustomCostumeHead, headID);
        CostumeParts.ShowOnly(_CustomCostumeBody, bodyID);
        CostumeParts.ShowOnly(_CustomCostumeMiddleBody, middleID);
    }

    public CostumeParts? DoesHeadExist(int id) => CostumeParts.Find(_CustomCostumeHead, id);
    public CostumeParts? DoesBodyExist(int id) => CostumeParts.Find(_CustomCostumeBody, id);
    public CostumeParts? DoesMiddleBodyExist(int id) => CostumeParts.Find(_CustomCostumeMiddleBody, id);
}
