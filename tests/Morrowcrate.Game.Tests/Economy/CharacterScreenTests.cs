/*
 * Drives the character screen of a menu built by MenuShop by pressing its buttons, then reads the
 * outcome from three places: the controls' texts and marks, the saved profile keys, and the
 * costume objects switched on in the preview figures. Costume presses act on the character whose
 * tab was opened last, so tests select a tab before dressing anyone but the first. The last test
 * covers the slot columns, where a character is picked for a team; these are filled over several
 * frames and have to be waited for after each press.
 */
using Morrowcrate.Game.Content.Economy;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;
using static Morrowcrate.Game.Profile.CostumeSetter;

namespace Morrowcrate.Game.Tests.Economy;

/// <summary>The character screen: costume buttons, the character being dressed and the slot columns.</summary>
public sealed class CharacterScreenTests
{
    private static SceneObject Costumes(MenuShop m, string character) => MenuShop.Find(m.CharacterPanel, character + " costumes");

    /// <summary>
    /// Part buttons are named by slot and id, such as "Head 1", and the same name occurs under more
    /// than one character. The search therefore starts from that character's own costumes panel.
    /// </summary>
    private static CostumeSetter Setter(MenuShop m, string character, string slot, int id) =>
        MenuShop.Find(Costumes(m, character), slot + " " + id).Get<CostumeSetter>()!;

    [Fact]
    public void A_part_not_owned_changes_nothing_when_clicked_but_the_preview_redraws()
    {
        using var m = new MenuShop(WeaponCustomizerTests.Profile(1000));
        m.OpenCharacters();
        var preview = MenuShop.Find(m.CharacterPanel, "CharacterPreview").Get<UiModelPreview>()!;
        preview.Spin = 0f; // a turning preview redraws every frame anyway
        m.T.Frames(1);
        // Cleared by hand with the spin stopped and no frame run before the check, so a true value
        // afterwards can only come from the press.
        preview.Target!.NeedsRedraw = false;
        m.T.World.MakeCurrent();
        MenuShop.Find(Costumes(m, "Mercenary"), "Head 1").Get<UiButton>()!.Press();
        Assert.Equal(0, PlayerConfigSettings.PlayerHeadCostume);
        Assert.Equal(1000, m.Money);
        Assert.True(preview.Target.NeedsRedraw);
        Assert.Contains("Bandana", m.TextOf(m.CharacterPanel, "Status"));
    }

    [Fact]
    public void A_part_bought_with_exactly_enough_money_is_worn_and_saved_for_the_character_being_dressed()
    {
        // The patrol cap costs 300, so this is the boundary case: a price equal to the money held
        // is accepted and leaves 0.
        using var m = new MenuShop(WeaponCustomizerTests.Profile(300));
        m.OpenCharacters();
        m.Press(m.CharacterPanel, "Tab SWAT");
        Assert.Equal(1, PlayerConfigSettings.PlayerCharacterModel);
        var cap = Setter(m, "SWAT", "Head", 1);
        Assert.Equal("Patrol cap\n$300", cap.Price!.Text);
        m.Press(Costumes(m, "SWAT"), "Head 1 Buy");
        Assert.Equal(0, m.Money);
        Assert.Equal(1, PlayerConfigSettings.PlayerHeadCostume);
        // Costume keys end in the character's id, here 1 for SWAT, so each character keeps its own
        // clothes.
        Assert.Equal(1, m.Store.GetInt("Morrowcrate v1_Costume_Head_1"));
        Assert.Equal(1, m.Store.GetInt("Morrowcrate v1_Costume_Model_1"));
        Assert.Equal("Patrol cap\nOwned", cap.Price.Text);
        Assert.False(cap.BuyButton!.ActiveSelf);
        Assert.True(cap.WornMark!.ActiveSelf);
        // The SWAT figure of the preview wears it.
        var swat = m.Characters.FindCharacter(1)!.myDisplayer!;
        Assert.True(swat.DoesHeadExist(1)!.CostumeObject!.ActiveSelf);
        Assert.False(swat.DoesHeadExist(0)!.CostumeObject!.ActiveSelf);

        // Back to the bare head, a free part: worn and saved.
        m.Press(Costumes(m, "SWAT"), "Head 0");
        // The bare head is stored as an explicit 0; the default of -1 would reveal a key that was
        // removed instead.
        Assert.Equal(0, m.Store.GetInt("Morrowcrate v1_Costume_Head_1", -1));
        Assert.False(swat.DoesHeadExist(1)!.CostumeObject!.ActiveSelf);
    }

    [Fact]
    public void A_rank_locked_part_shows_the_rank_and_no_buy_control()
    {
        // Money is plentiful and the rank is one short of the 3 that the boonie hat needs, so only
        // the rank can be the reason for a refusal.
        using var m = new MenuShop(WeaponCustomizerTests.Profile(100_000, rank: 2));
        m.OpenCharacters();
        var helmet = Setter(m, "Mercenary", "Head", 2);
        Assert.Equal("Boonie hat\n<color=#FFBE5A>Rank 3</color>", helmet.Price!.Text);
        Assert.False(helmet.BuyButton!.ActiveSelf);
        m.T.World.MakeCurrent();
        // Called directly because the buy button is hidden. The rank rule has to hold in BuyItem
        // itself and not just in what the screen offers.
        helmet.BuyItem();
        Assert.Equal(100_000, m.Money);
        Assert.Equal("Boonie hat needs rank 3; you are rank 2.", m.TextOf(m.CharacterPanel, "Status"));
    }

    [Fact]
    public void A_character_never_dressed_shows_its_bare_costume_and_writes_its_four_keys()
    {
        using var m = new MenuShop();
        m.OpenCharacters();
        m.Press(m.CharacterPanel, "Tab Zombie");
        Assert.Equal(2, PlayerConfigSettings.PlayerCharacterModel);
        // Opening the tab is enough to write these keys; no part was pressed. The suffix 2 is the
        // zombie's id.
        foreach (var k in new[] { "Model", "Head", "Body", "Middle" })
            Assert.True(m.Store.HasKey("Morrowcrate v1_Costume_" + k + "_2"), k);
        Assert.Equal(2, m.Store.GetInt("Morrowcrate v1_Costume_Model_2"));
        var zombie = m.Characters.FindCharacter(2)!;
        Assert.True(zombie.CharObject!.ActiveSelf);
        Assert.False(m.Characters.FindCharacter(0)!.CharObject!.ActiveSelf);
        Assert.True(zombie.Panel!.ActiveSelf);
        Assert.True(zombie.myDisplayer!.DoesBodyExist(0)!.CostumeObject!.ActiveSelf);
    }

    [Fact]
    public void A_stored_part_the_model_does_not_have_leaves_that_slot_and_dresses_the_others()
    {
        using var m = new MenuShop();
        var d = m.Characters.FindCharacter(0)!.myDisplayer!;
        m.T.World.MakeCurrent();
        // The arguments are head, body and middle. Head 9 does not exist, so head 0 stays on,
        // while body 2 and middle 1 are put on as asked.
        d.EnableObject(9, 2, 1);
        Assert.True(d.DoesHeadExist(0)!.CostumeObject!.ActiveSelf);
        Assert.True(d.DoesBodyExist(2)!.CostumeObject!.ActiveSelf);
        Assert.True(d.DoesMiddleBodyExist(1)!.CostumeObject!.ActiveSelf);
    }

    [Fact]
    public void The_slot_columns_mark_the_pick_and_the_replaced_one_and_never_list_an_example()
    {
        using var m = new MenuShop(templates: true);
        m.T.World.MakeCurrent();
        // Given character data and registered in the first team's folder like a real character, so
        // its absence from the names below shows that it was skipped.
        var example = SceneObject.NewTemplate("Example");
        example.Add(new m_CharacterData());
        m.T.World.Assets.Register("Characters/Team1/Example", example);
        m.OpenCharacters();
        var slots = m.CharacterPanel.Get<m_CharacterSlots>()!;
        // The columns are not filled at once, so frames are run before they are read. This follows
        // each press too, and the items are looked up by name again afterwards instead of being
        // kept.
        void Listed() { m.T.Frames(40); Assert.True(slots.Listed); }
        Listed();
        // The helpers rely on the order of a slot item's children: 1 holds the name, 2 the
        // equipped badge and 3 the state text. Reordering the slot item breaks all of them.
        string[] Names(SceneObject column) => Enumerable.Range(0, column.Placement.ChildCount).Select(i => column.Placement.Child(i).Owner.Placement.Child(1).Owner.Get<UiText>()!.Text).ToArray();
        SceneObject Item(SceneObject column, string name) => Enumerable.Range(0, column.Placement.ChildCount).Select(i => column.Placement.Child(i).Owner).Single(o => o.Placement.Child(1).Owner.Get<UiText>()!.Text == name);
        string State(SceneObject item) => item.Placement.Child(3).Owner.Get<UiText>()!.Text;
        bool Badge(SceneObject item) => item.Placement.Child(2).Owner.ActiveSelf;
        Assert.Equal(["SWAT", "P1mPP"], Names(slots.team1_content!));
        Assert.Equal(["Mercenary"], Names(slots.team2_content!));
        Assert.Equal(["Zombie"], Names(slots.team3_content!));
        Assert.False(Badge(Item(slots.team1_content!, "SWAT")));
        Assert.Equal("Pick", State(Item(slots.team1_content!, "SWAT")));

        Item(slots.team1_content!, "SWAT").Get<UiButton>()!.Press();
        Listed();
        Item(slots.team1_content!, "P1mPP").Get<UiButton>()!.Press();
        Listed();
        // A pick is saved twice: the chosen name under "Player1", and a flag of 1 under a key that
        // contains that name.
        Assert.Equal("P1mPP", m.Store.GetString("Player1"));
        Assert.Equal(1, m.Store.GetInt("Char1: P1mPP"));
        Assert.True(Badge(Item(slots.team1_content!, "P1mPP")));
        Assert.Equal("Equipped", State(Item(slots.team1_content!, "P1mPP")));
        Assert.False(Badge(Item(slots.team1_content!, "SWAT")));
        // A replaced pick reads "Unequipped", whereas a character that was never picked still
        // reads "Pick". Mercenary, in the second team's column, is untouched because picks are
        // kept per team.
        Assert.Equal("Unequipped", State(Item(slots.team1_content!, "SWAT")));
        Assert.Equal("Pick", State(Item(slots.team2_content!, "Mercenary")));
        // The pick is also the character now being dressed, and the first team plays it.
        Assert.Equal(3, PlayerConfigSettings.PlayerCharacterModel);
        // Asking for 1 gives the character just picked, id 3. Nothing was picked for 0, so that
        // answer is character 0.
        Assert.Equal(3, CharacterPicks.Resolve(m.T.World, 1));
        Assert.Equal(0, CharacterPicks.Resolve(m.T.World, 0));
    }
}
