using System.Numerics;
using Morrowcrate.Game.Content.Economy;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;
using static Morrowcrate.Game.Frontend.MenuLayout;

namespace Morrowcrate.Game.Frontend;

/// <summary>
/// Builds the weapon customizer panel of the menu on the 1280 × 720 canvas: the turning preview
/// with the weapon cycler and its buy and equip controls on the left, one row per choice
/// (suppressor, scope, sight, camouflage) on the right, a status line under them. All weapons
/// share the controls; the customizer reads which weapon and entry are current when one is pressed.
/// </summary>
public static class WeaponCustomizerLayout
{
    /// <summary>Where the preview figures stand, far from anything else (only the preview camera sees their layer).</summary>
    public static readonly Vector3 FigureSpot = new(0f, -400f, 0f);

    /// <summary>Degrees a second the previews turn, and the least time between two of their pictures.</summary>
    public const float PreviewSpin = 20f, PreviewRedrawSeconds = 1f / 10f;
    /// <summary>The previews' own background: the field colour, opaque (the map turning behind the menu stays out of it).</summary>
    public static readonly Rgba PreviewBack = new(FieldFace.R, FieldFace.G, FieldFace.B);

    /// <summary>The shared controls of one row.</summary>
    private sealed record Row(UiButton Left, UiText Name, UiButton Right, UiText Price, SceneObject Rank, UiText RankText, SceneObject Locked, UiButton Buy, UiButton Select);

    public static WeaponCustomizerMenu Build(World world, SceneObject root, SceneObject panel, MenuUIHandler ui)
    {
        GameCatalogue.Register(world);
        var db = Catalogue(root);
        var entries = root.Placement.Find("ShopEntries")?.Owner ?? root.AddChild("ShopEntries");

        ui.WepCustomizerText = Header(panel, "Weapons", ui);

        // ---- the weapon: preview, cycler, buy and loadout --------------------------------------------
        // The preview paints its own background (no panel under it) and turns in steps of a few
        // degrees, ten pictures a second: on a software renderer every picture costs a few milliseconds.
        var preview = Preview(panel, "WeaponPreview", 70, 124, 560, 320, yaw: 60f, pitch: -12f, fieldOfView: 26f);

        var wl = Button(panel, "WeaponLeft", 40, 516, 48, 48, "<");
        var wName = Text(panel, "WeaponName", 98, 516, 330, 48, "", 30);
        var wr = Button(panel, "WeaponRight", 436, 516, 48, 48, ">");
        var wPrice = Text(panel, "WeaponPrice", 500, 516, 160, 48, "", 24);
        var wRank = Group(panel, "WeaponRank");
        var wRankText = Text(wRank, "Text", 500, 516, 160, 48, "", 22);
        wRankText.Colour = new Rgba(255, 190, 90);
        var wLock = Text(panel, "WeaponLocked", 40, 572, 180, 40, "Not owned", 20).Owner;
        var wBuy = PrimaryButton(panel, "WeaponBuy", 230, 572, 140, 44, "Buy");
        var equip = Button(panel, "Equip", 380, 572, 140, 44, "Equip");
        var unequip = Button(panel, "Unequip", 380, 572, 140, 44, "Unequip");

        // ---- the choices -------------------------------------------------------------------------------
        var sup = AddRow(panel, "Suppressor", 84);
        var scope = AddRow(panel, "Scope", 214);
        var sight = AddRow(panel, "Sight", 344);
        var camo = AddRow(panel, "Camouflage", 474);
        var camoImage = Picture(panel, "CamoImage", 1180, 474, 60, 60);

        var status = Text(panel, "Status", 40, 630, 1200, 40, "", 22);
        status.WordWrap = true;

        // ---- the weapons and their entries -------------------------------------------------------------
        var loadout = GunSelection.Of(world);
        var weapons = new List<Weapon>();
        foreach (var offer in GameCatalogue.Weapons)
        {
            var (figure, supModels, scopeModels, sightModels) = LookBuilder.WeaponFigure(world, offer, FigureSpot);
            SetLayer(figure, Layers.Preview);
            figure.SetActive(false);
            var w = new Weapon
            {
                WeaponName = offer.Weapon.Name, DisplayWeapon = figure, DisplayMesh = figure,
                info = Info(entries, offer.Weapon, db), BuyButton = wBuy, RankRequired = wRank, RankRequiredText = wRankText,
                ItemLocked = wLock, LockDisplayItemLocked = wLock, Price = wPrice, isDefaultItem = offer.IsDefaultWeapon,
                EquiptBtn = equip, UnEquipBtn = unequip, _WeaponGameID = offer.WeaponNumber, _WeaponDB = loadout, My3DObjectUI = preview,
            };
            for (int i = 0; i < offer.Supressors.Count; i++) w._Supressors.Add(Modification(entries, offer.Supressors[i], db, sup, supModels[i]));
            for (int i = 0; i < offer.Scopes.Count; i++) w._Scope.Add(Modification(entries, offer.Scopes[i], db, scope, scopeModels[i]));
            for (int i = 0; i < offer.Sights.Count; i++) w._Sights.Add(Modification(entries, offer.Sights[i], db, sight, sightModels[i]));
            foreach (var e in offer.Camos)
                w._Camos.Add(new Camos
                {
                    info = Info(entries, e, db), BuyButton = camo.Buy, SelectButton = camo.Select, RankRequired = camo.Rank, RankRequiredText = camo.RankText,
                    ItemLocked = camo.Locked, Price = camo.Price, isDefaultItem = e.IsDefault, Title = e.Name,
                });
            weapons.Add(w);
        }

        var customizer = (WeaponCustomizerMenu)root.Add(new WeaponCustomizerMenu
        {
            numberOfGunsToEquip = GameCatalogue.StarterWeaponCount, Weapons = weapons,
            CamoImage = camoImage, WeaponNameText = wName,
            ChangeWeaponLefTBtn = wl, ChangeWeaponRightBtn = wr,
            ChangeSupressorLeftBtn = sup.Left, ChangeSupressorRightBtn = sup.Right, SupressorNameText = sup.Name,
            ChangeScopeLeftBtn = scope.Left, ChangeScopeRightBtn = scope.Right, ScopeNameText = scope.Name,
            ChangeSightLeftBtn = sight.Left, ChangeSightRightBtn = sight.Right, SightNameText = sight.Name,
            ChangeCammoLeft = camo.Left, ChangeCammoRight = camo.Right, CamoNameText = camo.Name,
            StatusText = status, MoneyChanged = ui.UpdateCurrency,
        });
        panel.Add(new PanelShown { Shown = () => { customizer.Refresh(); ui.UpdateCurrency(); } });
        return customizer;
    }

    /// <summary>The scene's catalogue holder (one per scene), made on first use.</summary>
    /// <summary>A customizer's title, its money readout at the top right (returned) and the Back button that closes the customizers.</summary>
    public static UiText Header(SceneObject panel, string title, MenuUIHandler ui)
    {
        Heading(panel, "Title", 40, 16, title, 36);
        var money = Text(panel, "Money", 760, 28, 340, 36, "", 22);
        money.Alignment = Platform.Gui.TextAlign.Right;
        Button(panel, "Back", 1120, 22, 120, 44, "Back", ui.CustomizeCharMenuClose);
        return money;
    }

    /// <summary>
    /// A turning model preview of <paramref name="w"/> × <paramref name="h"/> pixels at the given
    /// place, seen from the given angles; it paints its own background.
    /// </summary>
    public static UiModelPreview Preview(SceneObject panel, string name, float x, float y, int w, int h, float yaw, float pitch, float fieldOfView)
    {
        var pv = panel.AddChild(name);
        Place(pv, x, y, w, h);
        pv.Add<UiImage>().PreserveAspect = true;
        return (UiModelPreview)pv.Add(new UiModelPreview
        {
            PixelWidth = w, PixelHeight = h, Spin = PreviewSpin, SpinRedrawSeconds = PreviewRedrawSeconds, Yaw = yaw, Pitch = pitch, FieldOfView = fieldOfView, Background = PreviewBack,
        });
    }

    public static ItemDatabase Catalogue(SceneObject root)
    {
        var holder = root.Get<DatabaseHolder>() ?? root.Add<DatabaseHolder>();
        holder.localDatabase ??= GameCatalogue.Database;
        return holder.localDatabase;
    }

    /// <summary>The shop entry of a sold item: an object of its own holding its catalogue link (none for a free default).</summary>
    public static ItemInfo? Info(SceneObject entries, ShopEntry e, ItemDatabase db)
    {
        if (e.IsDefault) return null;
        var o = entries.AddChild("Item " + e.ElementId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return (ItemInfo)o.Add(new ItemInfo { MyElementID = e.ElementId, itemDB = db });
    }

    private static WeaponModification Modification(SceneObject entries, ShopEntry e, ItemDatabase db, Row row, SceneObject? model) => new()
    {
        info = Info(entries, e, db), DisplayModel = model, BuyButton = row.Buy, SelectButton = row.Select, RankRequired = row.Rank,
        RankRequiredText = row.RankText, ItemLocked = row.Locked, Price = row.Price, isDefaultItem = e.IsDefault, Title = e.Name,
    };

    private static Row AddRow(SceneObject panel, string title, float y)
    {
        var row = Group(panel, title + " row");
        Frame(row, "Frame", 690, y, 550, 120);
        Text(row, "Title", 704, y + 6, 300, 28, title, 20);
        var left = Button(row, "Left", 704, y + 38, 40, 40, "<");
        var name = Text(row, "Name", 752, y + 38, 300, 40, "", 22);
        var right = Button(row, "Right", 1058, y + 38, 40, 40, ">");
        var price = Text(row, "Price", 1108, y + 38, 120, 40, "", 22);
        var rank = Group(row, "Rank");
        var rankText = Text(rank, "Text", 1108, y + 38, 120, 40, "", 20);
        rankText.Colour = new Rgba(255, 190, 90);
        var locked = Text(row, "Locked", 1108, y + 38, 130, 40, "Buy the weapon", 16).Owner;
        var buy = Button(row, "Buy", 704, y + 82, 120, 32, "Buy");
        var select = Button(row, "Use", 834, y + 82, 120, 32, "Use");
        return new Row(left, name, right, price, rank, rankText, locked, buy, select);
    }

    public static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        for (int i = 0; i < o.Placement.ChildCount; i++) SetLayer(o.Placement.Child(i).Owner, layer);
    }
}
