using Morrowcrate.Game.Scene;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Profile;

/// <summary>
/// The weapon customizer of the menu: browse the weapons and their suppressors, scopes, sights
/// and camouflage skins on a turning preview, buy them, pick which each weapon uses and equip
/// weapons for the loadout. Its results leave through the loadout (<see cref="GunSelection"/>),
/// the per-weapon choice and equip keys of the profile and the owned flags of the catalogue
/// copies. Browsing shows; only a select button or a purchase saves a choice.
/// </summary>
public sealed partial class WeaponCustomizerMenu : Component, ICamoElementSource
{
    private static readonly WorldSingleton<WeaponCustomizerMenu> Instances = new();

    /// <summary>The customizer of the current world.</summary>
    public static WeaponCustomizerMenu? instance { get => Instances.Value; set => Instances.Value = value; }

    /// <summary>Starter weapons given on the first run: the entries at positions 1 to this + 1.</summary>
    public int numberOfGunsToEquip = 1;
    /// <summary>The weapons on offer; an entry's position is its weapon number.</summary>
    public List<Weapon> Weapons = new();
    public UiImage? SupressorImage, ScopeImage, SightImage, WeaponImage, CamoImage;
    public UiButton? ChangeSupressorRightBtn, ChangeSupressorLeftBtn, ChangeSightRightBtn, ChangeSightLeftBtn;
    public UiButton? ChangeScopeRightBtn, ChangeScopeLeftBtn, ChangeWeaponRightBtn, ChangeWeaponLefTBtn, ChangeCammoRight, ChangeCammoLeft;
    public UiText? WeaponNameText;
    /// <summary>Names of the current suppressor, scope, sight and skin; "(in use)" marks the saved choice.</summary>
    public UiText? SupressorNameText, ScopeNameText, SightNameText, CamoNameText;
    /// <summary>Where the screen says what a purchase did or why it was refused.</summary>
    public UiText? StatusText;
    /// <summary>Called after money changed (the menu's money labels).</summary>
    public Action? MoneyChanged;

    private static int Current(ref int field, int count)
    {
        if (field < 0 || field >= count) field = 0;
        return field;
    }

    private Weapon? CurrentWeapon => Weapons.Count == 0 ? null : Weapons[Current(ref PlayerConfigSettings.WeaponID, Weapons.Count)];
    private WeaponModification? CurrentSupressor => At(CurrentWeapon?._Supressors, PlayerConfigSettings.SupressorID);
    private WeaponModification? CurrentScope => At(CurrentWeapon?._Scope, PlayerConfigSettings.ScopeID);
    private WeaponModification? CurrentSight => At(CurrentWeapon?._Sights, PlayerConfigSettings.SightID);
    private Camos? CurrentCamo => At(CurrentWeapon?._Camos, PlayerConfigSettings.CamoID);

    private static T? At<T>(List<T>? list, int i) where T : class => list is not null && i >= 0 && i < list.Count ? list[i] : null;

    // ---- creation ------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        Instances.Set(World, this);
        var loadout = Weapons.FirstOrDefault(w => w._WeaponDB is not null)?._WeaponDB;
        loadout?.EquipWeaponIDs.Clear();
        loadout?.EquiptWeapon(PlayerConfigSettings.DefaultWeapon1);
        GrantStarters();
        foreach (var w in Weapons)
            if (w._WeaponDB is not null) LoadWeaponEquiptData(w._WeaponGameID);
    }

    protected override void OnRemoved()
    {
        if (Owner.World is { } world) Instances.Clear(world, this);
    }

    /// <summary>
    /// First run: the starter weapons (positions 1 to <see cref="numberOfGunsToEquip"/> + 1) become
    /// owned for nothing and equipped, and "Once" is written, in one step of the profile.
    /// </summary>
    private void GrantStarters()
    {
        if (!ProfileKeys.StoreAvailable || ProfileKeys.Once.Has()) return;
        var starters = new List<Weapon>();
        for (int k = 1; k <= numberOfGunsToEquip + 1 && k < Weapons.Count; k++) starters.Add(Weapons[k]);
        StarterWeapons.GrantOnce(starters.Select(w => (w._WeaponGameID, w.info?.MyElementID ?? 0, w.info?.itemDB?.FindItem(w.info.MyElementID))));
        foreach (var w in starters) w.info?.CheckPrefs();
    }

    protected override void OnFirstFrame()
    {
        LoadWeaponConfig();
        SaveLoad.LoadProfileLevel();
        Bind(ChangeWeaponLefTBtn, ChangeWeaponLeft);
        Bind(ChangeWeaponRightBtn, ChangeWeaponRight);
        Bind(ChangeSupressorLeftBtn, ChangeSupressorLeft);
        Bind(ChangeSupressorRightBtn, ChangeSupressorRight);
        Bind(ChangeSightLeftBtn, ChangeSightLeft);
        Bind(ChangeSightRightBtn, ChangeSightRight);
        Bind(ChangeScopeLeftBtn, ChangeScopeLeft);
        Bind(ChangeScopeRightBtn, ChangeScopeRight);
        Bind(ChangeCammoLeft, ChangeCamoLeft);
        Bind(ChangeCammoRight, ChangeCamoRight);
        BindEntryButtons();
        CheckAll();
        UpdateAll();
    }

    /// <summary>Shows the screen afresh (the rank or money may have changed while it was hidden).</summary>
    public void Refresh()
    {
        SaveLoad.LoadProfileLevel();
        foreach (var w in Weapons) RefreshCopies(w);
        LoadWeaponConfig();
        UpdateAll();
    }

    private static void RefreshCopies(Weapon w)
    {
        // Another screen (or a match) may have bought or granted since: re-read the copies that exist.
        if (w.info is { } i && i.IsAvailable) i.Load(i.MyElementID);
    }

    /// <summary>The shop buttons; each handler reads the current indexes when pressed, so entries may share them.</summary>
    private void BindEntryButtons()
    {
        var bound = new HashSet<UiButton>();
        void Once(UiButton? b, Action a)
        {
            if (b is null || !bound.Add(b)) return;
            b.Clicked += a;
        }
        foreach (var w in Weapons)
        {
            Once(w.BuyButton, () => BuyItem(CurrentWeapon?.info, null, AttachmentType.none));
            Once(w.EquiptBtn, () => { if (CurrentWeapon is { } c) Equipt(c._WeaponGameID); });
            Once(w.UnEquipBtn, () => { if (CurrentWeapon is { } c) UnEquipt(c._WeaponGameID); });
            foreach (var m in w._Supressors) { Once(m.BuyButton, () => BuyItem(CurrentSupressor?.info, CurrentSupressor, AttachmentType.supressor)); Once(m.SelectButton, SaveSupressor); }
            foreach (var m in w._Scope) { Once(m.BuyButton, () => BuyItem(CurrentScope?.info, CurrentScope, AttachmentType.scope)); Once(m.SelectButton, SaveScope); }
            foreach (var m in w._Sights) { Once(m.BuyButton, () => BuyItem(CurrentSight?.info, CurrentSight, AttachmentType.sight)); Once(m.SelectButton, SaveSight); }
            foreach (var c in w._Camos) { Once(c.BuyButton, () => BuyItem(CurrentCamo?.info, null, AttachmentType.none)); Once(c.SelectButton, SaveCamo); }
        }
    }

    private static void Bind(UiButton? b, Action a) { if (b is not null) b.Clicked += a; }

    // ---- loading and showing --------------------------------------------------------------------------

    /// <summary>Thumbnails and name of the current weapon and choices, then the preview and the shop states.</summary>
    public void LoadWeaponConfig()
    {
        if (CurrentWeapon is not { } w) return;
        DefaultLoader();
        if (WeaponImage is not null) WeaponImage.Texture = w.WeaponImage.AttachmentTexture;
        if (SupressorImage is not null) SupressorImage.Texture = CurrentSupressor?.AttachmentTexture;
        if (ScopeImage is not null) ScopeImage.Texture = CurrentScope?.AttachmentTexture;
        if (SightImage is not null) SightImage.Texture = CurrentSight?.AttachmentTexture;
        if (CamoImage is not null) CamoImage.Texture = (CurrentCamo ?? At(w._Camos, 0))?.FindCamoTexture();
        if (WeaponNameText is not null) WeaponNameText.Text = w.WeaponName;
        CheckAll();
    }

    /// <summary>Shows the current weapon with its saved choices.</summary>
    public void DefaultLoader()
    {
        SelectWeapon(PlayerConfigSettings.WeaponID);
        SelectScope(PlayerConfigSettings.WeaponID, PlayerConfigSettings.ScopeID);
        SelectSight(PlayerConfigSettings.WeaponID, PlayerConfigSettings.SightID);
        SelectSupressor(PlayerConfigSettings.WeaponID, PlayerConfigSettings.SupressorID);
        SelectTexture(PlayerConfigSettings.WeaponID, PlayerConfigSettings.CamoID, CurrentCamo?.FindCamoTexture());
        if (CurrentWeapon is { } w) LoadWeaponEquiptData(w._WeaponGameID);
    }

    /// <summary>
    /// Shows weapon <paramref name="id"/> and makes its saved choices current, kept inside its own
    /// lists, before any shop state is worked out from them.
    /// </summary>
    public void SelectWeapon(int id)
    {
        if (id < 0 || id >= Weapons.Count) return;
        foreach (var w in Weapons) if (w.DisplayWeapon.Exists()) w.DisplayWeapon.SetActive(false);
        var shown = Weapons[id];
        if (shown.DisplayWeapon.Exists()) shown.DisplayWeapon.SetActive(true);
        if (shown.My3DObjectUI is { } preview)
        {
            preview.Model = shown.DisplayWeapon;
            preview.Redraw();
        }
        if (ProfileKeys.StoreAvailable) SaveLoad.LoadWeapons(id);
        ClampChoices(shown);
        CheckAll();
    }

    /// <summary>Stored indexes outside a weapon's lists (a changed catalogue, a damaged profile) become its defaults.</summary>
    private static void ClampChoices(Weapon w)
    {
        Current(ref PlayerConfigSettings.SupressorID, w._Supressors.Count);
        Current(ref PlayerConfigSettings.ScopeID, w._Scope.Count);
        Current(ref PlayerConfigSettings.SightID, w._Sights.Count);
        if (PlayerConfigSettings.CamoID < 0 || PlayerConfigSettings.CamoID >= w._Camos.Count)
        {
            PlayerConfigSettings.CamoID = 0;
            PlayerConfigSettings.CamoElementID = w._Camos.Count > 0 ? w._Camos[0].info?.MyElementID ?? 0 : 0;
        }
    }

    public void SelectSupressor(int wepID, int supressorID) => ShowAttachment(wepID, w => w._Supressors, supressorID);
    public void SelectScope(int wepID, int scopeID) => ShowAttachment(wepID, w => w._Scope, scopeID);
    public void SelectSight(int wepID, int sightID) => ShowAttachment(wepID, w => w._Sights, sightID);

    /// <summary>Hides the kind's models on the preview and shows entry <paramref name="index"/> when it is owned: an unowned one is never shown.</summary>
    private void ShowAttachment(int wepID, Func<Weapon, List<WeaponModification>> kind, int index)
    {
        if (wepID < 0 || wepID >= Weapons.Count) return;
        var w = Weapons[wepID];
        var list = kind(w);
        foreach (var m in list) if (m.DisplayModel.Exists()) m.DisplayModel.SetActive(false);
        if (At(list, index) is { } chosen && Owned(chosen.isDefaultItem, chosen.info))
        {
            if (chosen.DisplayModel.Exists()) chosen.DisplayModel.SetActive(true);
            w.My3DObjectUI?.Redraw();
        }
    }

    /// <summary>Paints the preview with skin <paramref name="camoID"/> when it is owned.</summary>
    public void SelectTexture(int wepID, int camoID, Platform.Rendering.Texture? texture)
    {
        if (wepID < 0 || wepID >= Weapons.Count) return;
        var w = Weapons[wepID];
        if (At(w._Camos, camoID) is not { } camo || !Owned(camo.isDefaultItem, camo.info)) return;
        var mesh = w.DisplayMesh;
        if (mesh.Exists()) (mesh.Get<global::Morrowcrate.Game.Weapons.WeaponFinish>() ?? mesh.Add<global::Morrowcrate.Game.Weapons.WeaponFinish>()).Apply(texture);
        w.My3DObjectUI?.Redraw();
    }

    private static bool Owned(bool isDefault, ItemInfo? info) => isDefault || info is { IsAvailable: true, myItem.itemPurchased: true };

    public void CheckAll()
    {
        CheckWeapon();
        CheckSight();
        CheckCamo();
        CheckScope();
        CheckSupressor();
        ShowNames();
    }

    public void UpdateAll()
    {
        int id = PlayerConfigSettings.WeaponID;
        SelectSupressor(id, PlayerConfigSettings.SupressorID);
        SelectSight(id, PlayerConfigSettings.SightID);
        SelectScope(id, PlayerConfigSettings.ScopeID);
        SelectTexture(id, PlayerConfigSettings.CamoID, CurrentCamo?.FindCamoTexture());
    }

    /// <summary>The browsed names; the choice saved for the weapon is marked "(in use)".</summary>
    private void ShowNames()
    {
        int id = PlayerConfigSettings.WeaponID;
        bool store = ProfileKeys.StoreAvailable;
        string Mark(string title, PrefKey key, int current) =>
            store && key.GetInt(key.LogicalKey(id)) == current ? title + "  (in use)" : title;
        if (SupressorNameText is not null) SupressorNameText.Text = Mark(CurrentSupressor?.Title ?? "", ProfileKeys.WeaponSupressor, PlayerConfigSettings.SupressorID);
        if (ScopeNameText is not null) ScopeNameText.Text = Mark(CurrentScope?.Title ?? "", ProfileKeys.WeaponScope, PlayerConfigSettings.ScopeID);
        if (SightNameText is not null) SightNameText.Text = Mark(CurrentSight?.Title ?? "", ProfileKeys.WeaponSight, PlayerConfigSettings.SightID);
        if (CamoNameText is not null) CamoNameText.Text = Mark(CurrentCamo?.Title ?? "", ProfileKeys.WeaponCamo, PlayerConfigSettings.CamoID);
    }

    // ---- cyclers --------------------------------------------------------------------------------------

    /// <summary>Left below 0 gives count − 1; right at count gives 0.</summary>
    public static int Wrap(int index, int count) => count <= 0 ? 0 : index < 0 ? count - 1 : index >= count ? 0 : index;

    public void ChangeWeaponLeft() => ChangeWeapon(-1);
    public void ChangeWeaponRight() => ChangeWeapon(+1);

    private void ChangeWeapon(int step)
    {
        if (Weapons.Count == 0) return;
        PlayerConfigSettings.WeaponID = Wrap(PlayerConfigSettings.WeaponID + step, Weapons.Count);
        SelectWeapon(PlayerConfigSettings.WeaponID);
        LoadWeaponConfig();
        CheckAll();
        UpdateAll();
        Say(CurrentWeapon is { isDefaultItem: true } w ? $"The {w.WeaponName} is always carried." : "");
    }

    public void ChangeSupressorLeft() => CycleAttachment(ref PlayerConfigSettings.SupressorID, -1, w => w._Supressors, SupressorImage, SelectSupressor);
    public void ChangeSupressorRight() => CycleAttachment(ref PlayerConfigSettings.SupressorID, +1, w => w._Supressors, SupressorImage, SelectSupressor);
    public void ChangeSightLeft() => CycleAttachment(ref PlayerConfigSettings.SightID, -1, w => w._Sights, SightImage, SelectSight);
    public void ChangeSightRight() => CycleAttachment(ref PlayerConfigSettings.SightID, +1, w => w._Sights, SightImage, SelectSight);
    public void ChangeScopeLeft() => CycleAttachment(ref PlayerConfigSettings.ScopeID, -1, w => w._Scope, ScopeImage, SelectScope);
    public void ChangeScopeRight() => CycleAttachment(ref PlayerConfigSettings.ScopeID, +1, w => w._Scope, ScopeImage, SelectScope);

    private void CycleAttachment(ref int index, int step, Func<Weapon, List<WeaponModification>> kind, UiImage? thumbnail, Action<int, int> select)
    {
        if (CurrentWeapon is not { } w) return;
        var list = kind(w);
        index = Wrap(index + step, list.Count);
        if (thumbnail is not null) thumbnail.Texture = At(list, index)?.AttachmentTexture;
        select(PlayerConfigSettings.WeaponID, index);
        CheckAll();
        UpdateAll();
        Say("");
    }

    public void ChangeCamoLeft() => ChangeCamo(-1);
    public void ChangeCamoRight() => ChangeCamo(+1);

    private void ChangeCamo(int step)
    {
        if (CurrentWeapon is not { } w) return;
        PlayerConfigSettings.CamoID = Wrap(PlayerConfigSettings.CamoID + step, w._Camos.Count);
        if (CamoImage is not null) CamoImage.Texture = CurrentCamo?.FindCamoTexture();
        SelectTexture(PlayerConfigSettings.WeaponID, PlayerConfigSettings.CamoID, CurrentCamo?.FindCamoTexture());
        CheckAll();
        UpdateAll();
        Say("");
    }

    // ---- the profile's camouflage repair ---------------------------------------------------------------

    public bool TryGetCamoElementId(int weaponIndex, int camoIndex, out int elementId)
    {
        elementId = 0;
        if (At(At(Weapons, weaponIndex)?._Camos, camoIndex) is not { } camo) return false;
        elementId = camo.info?.MyElementID ?? 0;
        return true;
    }

    private void Say(string text)
    {
        if (StatusText is not null) StatusText.Text = text;
    }
}
