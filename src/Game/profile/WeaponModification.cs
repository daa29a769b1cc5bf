using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Profile;

/// <summary>One attachment of a weapon in the customizer (or a weapon's picture entry), with the shop controls that show its state.</summary>
public sealed class WeaponModification
{
    public Texture? AttachmentTexture;
    /// <summary>The attachment on the preview weapon.</summary>
    public SceneObject? DisplayModel;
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
}
