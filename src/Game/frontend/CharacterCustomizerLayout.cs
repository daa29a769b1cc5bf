/*
 * Builds the screen in one pass and wires its components to each other through references and
 * callbacks. Build makes a preview figure, a hidden costume panel and a tab for each entry of
 * CharacterNames.ById, so a character's id is also its index in the lists made here.
 * BuildCostumeRows fills a costume panel with buttons that dress that character's own displayer
 * and redraw the shared preview. The figures and panels go to the CharEnablerDisplayer that Build
 * returns, while the side columns go to m_CharacterSlots, whose picks are routed back through the
 * matching tab. Showing the panel reloads the profile and selects the player's character.
 */
using System.Numerics;
using Morrowcrate.Game.Content.Economy;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;
using static Morrowcrate.Game.Frontend.MenuLayout;
using static Morrowcrate.Game.Profile.CostumeSetter;

namespace Morrowcrate.Game.Frontend;

/// <summary>
/// Builds the character screen of the menu on the 1280 × 720 canvas: the character tabs and the
/// turning preview on the left, the costume buttons of the character being dressed in the middle
/// (head, body and middle body, each a bare default and three parts for sale), and on the right
/// the slot columns that pick which character plays each side.
/// </summary>
public static class CharacterCustomizerLayout
{
    /// <summary>Where the preview figures stand, apart from the weapon figures.</summary>
    public static readonly Vector3 FigureSpot = new(20f, -400f, 0f);

    private static readonly CostumeType[] Slots = [CostumeType.Head, CostumeType.Body, CostumeType.MiddleBody];
    /// <summary>
    /// Paired with Slots by index, so both arrays must keep the same order and length; the titles
    /// also go into the names of the button objects.
    /// </summary>
    private static readonly string[] SlotTitles = ["Head", "Body", "Middle body"];
    private static readonly Rgba WornOutline = new(255, 210, 80);

    public static CharEnablerDisplayer Build(World world, SceneObject root, SceneObject panel, MenuUIHandler ui)
    {
        var db = WeaponCustomizerLayout.Catalogue(root);

        ui.CharCustomizerText = WeaponCustomizerLayout.Header(panel, "Characters", ui);
        var preview = WeaponCustomizerLayout.Preview(panel, "CharacterPreview", 80, 196, 300, 400, yaw: 165f, pitch: -8f, fieldOfView: 28f);
        var nameText = Text(panel, "CharacterName", 80, 606, 300, 30, "", 22);
        var status = Text(panel, "Status", 440, 650, 800, 40, "", 20);
        status.WordWrap = true;

        // ---- one figure, costume panel and tab per character --------------------------------------------
        var characters = new List<SelectionCharacters>();
        var figures = new List<SceneObject>();
        var selections = new List<CharacterSelection>();
        for (int id = 0; id < CharacterNames.ById.Count; id++)
        {
            // Figures stand 4 units apart along x so that they don't overlap: id 2 stands at x =
            // 20 + 8 = 28. Each is put on the preview layer and starts inactive.
            var displayer = LookBuilder.CharacterFigure(world, id, FigureSpot + new Vector3(id * 4f, 0f, 0f));
            var figure = displayer.Owner;
            WeaponCustomizerLayout.SetLayer(figure, Layers.Preview);
            figure.SetActive(false);
            figures.Add(figure);
            var costumes = Group(panel, CharacterNames.ById[id] + " costumes", shown: false);
            BuildCostumeRows(world, costumes, id, displayer, db, status, preview, ui);
            characters.Add(new SelectionCharacters { CharID = id, CharObject = figure, myDisplayer = displayer, Panel = costumes });

            // Tabs fill two columns, left to right and then down: id 3 lands at x = 40 + 192 =
            // 232, y = 84 + 50 = 134.
            var tab = Button(panel, "Tab " + CharacterNames.ById[id], 40 + (id % 2) * 192, 84 + (id / 2) * 50, 186, 44, CharacterNames.ById[id]);
            selections.Add((CharacterSelection)tab.Owner.Add(new CharacterSelection { CharacterID = id, SetBtn = tab, RefreshPreview = preview.Redraw }));
        }
        ui.CharactersDisplay.AddRange(figures);

        var enabler = (CharEnablerDisplayer)root.Add(new CharEnablerDisplayer { Characters = characters, Preview = preview, NameText = nameText });

        // ---- the slot columns: who plays each side ---------------------------------------------------------
        Text(panel, "SidesTitle", 1056, 84, 200, 28, "Play as", 22);
        var columns = new SceneObject[3];
        string[] sideTitles = ["First team", "Second team", "Zombies"];
        for (int c = 0; c < 3; c++)
        {
            // Sides are 176 apart. The third starts at y = 116 + 352 = 468 and its column spans
            // 494 to 634, which just clears the loading text at 640.
            float y = 116 + c * 176;
            Text(panel, "Side " + (c + 1), 1056, y, 200, 24, sideTitles[c], 18);
            var column = panel.AddChild("Team" + (c + 1) + "Content");
            Place(column, 1056, y + 26, 190, 140);
            var row = column.Add<UiLayoutGroup>();
            row.Arrangement = UiLayoutKind.Horizontal;
            row.Spacing = 6;
            row.ExpandAcross = false;
            columns[c] = column;
        }
        var loadingPan = Text(panel, "SlotsLoading", 1056, 640, 200, 24, "Loading…", 16).Owner;
        var slots = (m_CharacterSlots)panel.Add(new m_CharacterSlots
        {
            team1_content = columns[0], team2_content = columns[1], team3_content = columns[2],
            team_template = SlotTemplate(world), loadingPan = loadingPan,
        });
        // A pick also shows that character for dressing.
        slots.Picked = (_, name) =>
        {
            // The pick arrives as a name, so it is turned back into an id, which indexes
            // selections because the tabs were added in id order. A name that isn't in the list
            // leaves -1: no character is selected for dressing, but the status line is still
            // written.
            int id = -1;
            for (int i = 0; i < CharacterNames.ById.Count; i++) if (CharacterNames.ById[i] == name) id = i;
            if (id >= 0) selections[id].SetCharacter(id);
            status.Text = name + " plays for that side.";
        };
        panel.Add(new PanelShown
        {
            Shown = () =>
            {
                // The profile is loaded before the character model is read and the currency
                // refreshed, so both steps run after the load each time the panel is shown.
                SaveLoad.LoadProfileLevel();
                enabler.SelectChar(PlayerConfigSettings.PlayerCharacterModel);
                ui.UpdateCurrency();
            },
        });
        return enabler;
    }

    private static void BuildCostumeRows(World world, SceneObject costumes, int character, CostumeDisplayer displayer, ItemDatabase db, UiText status, UiModelPreview preview, MenuUIHandler ui)
    {
        for (int s = 0; s < Slots.Length; s++)
        {
            var slot = Slots[s];
            // Rows are 184 apart, at y = 84, 268 and 452. The last row's Buy button ends at 452 +
            // 132 + 32 = 616, above the status line at 650.
            float y = 84 + s * 184;
            Text(costumes, SlotTitles[s], 440, y, 300, 28, SlotTitles[s], 20);
            var parts = Wardrobe.Parts(character, slot);
            for (int p = 0; p < parts.Count; p++)
            {
                var part = parts[p];
                // Four parts sit at x = 440, 590, 740 and 890; the last ends at 1030, short of the
                // side columns at 1056. A fifth part would run into them.
                float x = 440 + p * 150;
                var button = costumes.AddChild(SlotTitles[s] + " " + part.Id);
                Place(button, x, y + 30, 140, 96);
                button.Add<UiPanel>().Colour = ButtonFace;
                var click = button.Add<UiButton>();
                click.Look = UiTheme.Of(world).Button;
                var worn = button.AddChild("Worn");
                worn.Add<UiRect>().Stretch();
                worn.Add(new UiPanel { Colour = Rgba.Clear, Outline = WornOutline });
                // One label per part: its name over its state (price, rank needed, owned).
                var label = Text(button, "Label", 8, 6, 128, 84, part.Entry.Name, 17);
                label.WordWrap = true;
                var buy = Button(costumes, SlotTitles[s] + " " + part.Id + " Buy", x, y + 132, 140, 32, "Buy");
                // Stays null for a default part, which gets no catalogue entry; the setter is told
                // so through isDefaultItem as well.
                ItemInfo? info = null;
                if (!part.Entry.IsDefault) info = (ItemInfo)button.Add(new ItemInfo { MyElementID = part.Entry.ElementId, itemDB = db });
                // Added last because it takes the button, label, worn mark and item info made
                // above. The character id is cast straight to Region, so Region's numeric values
                // must follow the order of CharacterNames.ById.
                button.Add(new CostumeSetter
                {
                    onClickker = click, types = slot, region = (Region)character, RequestedIndex = part.Id,
                    BuyButton = buy.Owner, Price = label, Caption = part.Entry.Name,
                    isDefaultItem = part.Entry.IsDefault, MyDisplayer = displayer, MyInfo = info, WornMark = worn,
                    StatusText = status, RedrawPreview = preview.Redraw, MoneyChanged = ui.UpdateCurrency,
                });
            }
        }
    }

    /// <summary>The slot button: icon (child 0), name (1), picked badge (2), state label (3).</summary>
    private static SceneObject SlotTemplate(World world)
    {
        // Child numbers come from the order of creation below, so a new child belongs at the end.
        // At 90 wide with a spacing of 6, two buttons take 186 of a column's 190.
        var t = SceneObject.NewTemplate("SlotButton");
        t.Add<UiRect>().Size = new Vector2(90, 136);
        t.Add<UiPanel>().Colour = ButtonFace;
        t.Add<UiButton>().Look = UiTheme.Of(world).Button;
        Picture(t, "Icon", 10, 6, 70, 70);
        Text(t, "Name", 4, 80, 84, 24, "", 15);
        var badge = t.AddChild("Badge");
        badge.Add<UiRect>().Stretch();
        badge.Add(new UiPanel { Colour = Rgba.Clear, Outline = WornOutline });
        Text(t, "State", 4, 106, 84, 24, "Pick", 14);
        return t;
    }
}
