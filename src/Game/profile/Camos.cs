using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Profile;

/// <summary>One camouflage skin of a weapon in the customizer, with its shop controls.</summary>
public sealed class Camos
{
    public ItemInfo? info;
    public UiButton? BuyButton;
    public UiButton? SelectButton;
    public SceneObject? RankRequired;
    public UiText? RankRequiredText;
    public SceneObject? ItemLocked;
    public UiText? Price;
    public bool isDefaultItem;
    /// <summary>Name shown while browsing.</summary>
    public string Title = "";
    /// <summary>The picture of a default entry (none for the factory finish).</summary>
    public Texture? DefaultTexture;

    /// <summary>The skin's picture: the catalogue copy's, or the default entry's own.</summary>
    public Texture? FindCamoTexture() => info?.myItem.ItemCamo ?? DefaultTexture;
}
