using System.Globalization;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Profile;

/// <summary>
/// One costume button of the character customizer: it selects its part when the part is owned
/// (or free), and sells it otherwise. Locked states (rank too low) show the rank needed and hide
/// the buy control; a bought part is worn at once, in the same profile step as the purchase.
/// </summary>
public sealed class CostumeSetter : Component
{
    /// <summary>The costume slot of a part.</summary>
    public enum CostumeType { Head = 0, Body = 1, MiddleBody = 2 }

    /// <summary>The character a part belongs to; a tag only.</summary>
    public enum Region { Merc = 0, Swat = 1, Zombie = 2, P1mPP = 3 }

    public UiButton? onClickker;
    public CostumeType types;
    public Region region;
    /// <summary>The part id this button selects.</summary>
    public int RequestedIndex;
    public SceneObject? BuyButton;
    public SceneObject? RankRequired;
    public UiText? RankRequiredText;
    public UiText? Price;
    public bool isDefaultItem;
    public CostumeDisplayer? MyDisplayer;
    public ItemInfo? MyInfo;
    /// <summary>Shown while this part is the one worn by the character being edited.</summary>
    public SceneObject? WornMark;
    /// <summary>Where the customizer says what a purchase did or why it was refused.</summary>
    public UiText? StatusText;
    /// <summary>
    /// When set, <see cref="Price"/> is the button's one label: this caption over the state line
    /// (price, rank needed, owned), and the rank goes there too instead of <see cref="RankRequiredText"/>.
    /// </summary>
    public string? Caption;

    /// <summary>Colour of the rank a locked part needs, in the one-label form.</summary>
    public const string RankColour = "#FFBE5A";
    /// <summary>Asks the 3D preview to draw again.</summary>
    public Action? RedrawPreview;
    /// <summary>Called after money changed (the money labels).</summary>
    public Action? MoneyChanged;

    protected override void OnCreated() => MyInfo ??= Get<ItemInfo>();

    protected override void OnFirstFrame()
    {
        SaveLoad.LoadProfileLevel();
        RefreshState();
        if (onClickker is not null) onClickker.Clicked += () => SetCostume(RequestedIndex);
        if (BuyButton?.Get<UiButton>() is { } buy) buy.Clicked += BuyItem;
    }

    protected override void OnActivated() => RefreshState();

    public Region SelectedRegion() => region;

    public void ManualStart() { }

    private bool Owned => isDefaultItem || MyInfo is { IsAvailable: true, myItem.itemPurchased: true };

    /// <summary>The slot's field in <see cref="PlayerConfigSettings"/>.</summary>
    private int SlotValue
    {
        get => types switch
        {
            CostumeType.Head => PlayerConfigSettings.PlayerHeadCostume,
            CostumeType.Body => PlayerConfigSettings.PlayerBodyCostume,
            _ => PlayerConfigSettings.PlayerMiddleBodyCostume,
        };
        set
        {
            switch (types)
            {
                case CostumeType.Head: PlayerConfigSettings.PlayerHeadCostume = value; break;
                case CostumeType.Body: PlayerConfigSettings.PlayerBodyCostume = value; break;
                default: PlayerConfigSettings.PlayerMiddleBodyCostume = value; break;
            }
        }
    }

    /// <summary>Shows price, rank lock or owned state; a locked or unavailable part offers no buy control.</summary>
    public void RefreshState()
    {
        if (WornMark.Exists()) WornMark.SetActive(SlotValue == RequestedIndex);
        if (onClickker is not null) onClickker.Interactable = isDefaultItem || MyInfo is { IsAvailable: true };
        if (isDefaultItem)
        {
            Show(RankRequired, false);
            Show(BuyButton, false);
            SetText(Price, "");
            return;
        }
        if (MyInfo is not { IsAvailable: true } info)
        {
            Show(RankRequired, false);
            Show(BuyButton, false);
            SetText(Price, "Unavailable");
            return;
        }
        var item = info.myItem;
        if (item.itemPurchased)
        {
            Show(RankRequired, false);
            Show(BuyButton, false);
            SetText(Price, "Owned");
            return;
        }
        if (PlayerConfigSettings.MyLevel < item.itemRankRequired)
        {
            Show(RankRequired, true);
            if (Caption is null) SetText(RankRequiredText, "Rank " + Text(item.itemRankRequired));
            SetText(Price, Caption is null ? "" : $"<color={RankColour}>Rank {Text(item.itemRankRequired)}</color>");
            Show(BuyButton, false);
            return;
        }
        Show(RankRequired, false);
        SetText(Price, "$" + Text(item.itemPrice));
        Show(BuyButton, true);
    }

    /// <summary>Wears part <paramref name="index"/> when it is free or owned and saves it for the character being edited; always redraws.</summary>
    public void SetCostume(int index)
    {
        if (Owned)
        {
            SlotValue = index;
            MyDisplayer?.ChangedACustumePart();
            if (ProfileKeys.StoreAvailable) SaveLoad.SaveCharacter(PlayerConfigSettings.PlayerCharacterModel);
            RefreshSiblings();
        }
        else if (MyInfo is { IsAvailable: true })
        {
            // Not owned: say what it takes, change nothing.
            var check = ItemPurchase.Check(MyInfo);
            SetText(StatusText, check.Bought ? $"Buy {MyInfo.myItem.itemName} to wear it." : check.Message);
        }
        RedrawPreview?.Invoke();
    }

    /// <summary>Buys the part; when bought it is worn and saved in the same step.</summary>
    public void BuyItem()
    {
        if (isDefaultItem) return;
        int character = PlayerConfigSettings.PlayerCharacterModel;
        var result = ItemPurchase.Buy(MyInfo, batch =>
        {
            int head = PlayerConfigSettings.PlayerHeadCostume, body = PlayerConfigSettings.PlayerBodyCostume, middle = PlayerConfigSettings.PlayerMiddleBodyCostume;
            switch (types)
            {
                case CostumeType.Head: head = RequestedIndex; break;
                case CostumeType.Body: body = RequestedIndex; break;
                default: middle = RequestedIndex; break;
            }
            SaveLoad.StageCharacter(batch, character, character, head, body, middle);
        });
        SetText(StatusText, result.Message);
        if (result.Bought)
        {
            SlotValue = RequestedIndex;
            MyDisplayer?.ChangedACustumePart();
            MoneyChanged?.Invoke();
        }
        RefreshSiblings();
        RedrawPreview?.Invoke();
    }

    /// <summary>Refreshes every costume button under the same panel (the worn marks move, money changed).</summary>
    private void RefreshSiblings()
    {
        var panel = Owner.Parent ?? Owner;
        foreach (var s in panel.GetAllInChildren<CostumeSetter>(includeInactive: true)) s.RefreshState();
    }

    private static void Show(SceneObject? o, bool shown) { if (o.Exists()) o.SetActive(shown); }
    private void SetText(UiText? t, string s)
    {
        if (t is null) return;
        t.Text = ReferenceEquals(t, Price) && Caption is not null ? Caption + "\n" + s : s;
    }
    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
