using Morrowcrate.Game.Content.Economy;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Tests.Economy;

/// <summary>
/// The whole path of a new player through the real scenes: money earned in a match, the
/// customizers opened from the menu, a weapon, an attachment, a camouflage and a costume bought,
/// a character picked, a new match hosted; another client sees all of it on that player.
/// </summary>
public sealed class MenuToMatchLookTests
{
    private static RoomMultiplayerMenu? Controller(MenuClient c) => c.World.FindComponent<RoomMultiplayerMenu>();

    private static void Press(MenuClient c, SceneObject panel, string path) => c.Do(() =>
    {
        var o = MenuShop.Find(panel, path);
        Assert.True(o.ActiveInHierarchy, $"'{path}' is not shown");
        o.Get<UiButton>()!.Press();
    });

    private static string TextOf(MenuClient c, SceneObject panel, string path) => c.Do(() => MenuShop.Find(panel, path).Get<UiText>()!.Text);

    private static void Until(MenuCluster cl, MenuClient c, SceneObject panel, string path, Func<string, bool> done, string press)
    {
        for (int i = 0; i < 16 && !done(TextOf(c, panel, path)); i++) { Press(c, panel, press); cl.RunFrames(1); }
        Assert.True(done(TextOf(c, panel, path)), $"{path} never showed what was looked for: {TextOf(c, panel, path)}");
    }

    [Fact]
    public void A_new_player_earns_shops_dresses_and_the_other_client_sees_it_all_in_the_next_match()
    {
        using var cl = new MenuCluster();
        var ann = cl.Add(realMatches: true);
        var bob = cl.Add(realMatches: true);
        cl.Connect(ann);
        cl.Connect(bob);
        Assert.Equal(0, ann.Do(() => ProfileKeys.Currency.GetInt()));

        // A first match: forty kills pay the new player $2000 (and two ranks).
        ann.Do(() => { ann.Menu.RoomNameInput!.Text = "First"; ann.Menu.CreateRoomContinue(); });
        cl.RunUntil(() => Controller(ann) is not null && !ann.Net.IncomingPaused);
        ann.Do(() =>
        {
            var feed = SceneObject.FindTagged(SceneTags.Network)!.Get<WhoKilledWho>()!;
            for (int i = 0; i < 40; i++) feed.AddKillNotification("Bot");
        });
        Assert.Equal(2000, ann.Do(() => ProfileKeys.Currency.GetInt()));
        ann.Do(() => Controller(ann)!.LeaveRoom());
        // Back in the menu (its region chooser), connected again to reach the main menu.
        cl.RunUntil(() => ann.Scene == MainMenuScene.Name && ann.Menu.ChangeServer!.ActiveInHierarchy);
        cl.RunFrames(5);
        cl.Connect(ann);
        cl.RunUntil(() => ann.Menu.MenuParent!.ActiveInHierarchy);
        cl.RunFrames(5);

        // The weapon customizer from the main menu: the SMG bought and equipped, a red dot and a skin for the M4.
        Press(ann, ann.Menu.MenuParent!, "CustomizeWeapons");
        cl.RunFrames(3);
        var weapons = ann.Menu.WeaponCustomizeMenu!;
        Assert.True(weapons.ActiveInHierarchy);
        Assert.Equal("Your Money: $2000", ann.Menu.WepCustomizerText!.Text);
        Until(cl, ann, weapons, "Sight row/Name", t => t.StartsWith("Red dot"), "Sight row/Right");
        Press(ann, weapons, "Sight row/Buy");
        Until(cl, ann, weapons, "Camouflage row/Name", t => t.StartsWith("Woodland"), "Camouflage row/Right");
        Press(ann, weapons, "Camouflage row/Buy");
        Until(cl, ann, weapons, "WeaponName", t => t == "SMG", "WeaponRight");
        Press(ann, weapons, "WeaponBuy");
        cl.RunFrames(1);
        Press(ann, weapons, "Equip");
        Assert.Equal(2000 - 250 - 200 - 600, ann.Do(() => ProfileKeys.Currency.GetInt()));
        Press(ann, weapons, "Back");
        cl.RunFrames(2);

        // The character screen: P1mPP picked for the first team and given a snapback.
        Press(ann, ann.Menu.MenuParent!, "CustomizeCharacters");
        cl.RunFrames(40);
        var characters = ann.Menu.CustomizeMenu!;
        var slots = characters.Get<m_CharacterSlots>()!;
        Assert.True(slots.Listed);
        ann.Do(() => Enumerable.Range(0, slots.team1_content!.Placement.ChildCount).Select(i => slots.team1_content.Placement.Child(i).Owner)
            .Single(o => o.Placement.Child(1).Owner.Get<UiText>()!.Text == "P1mPP").Get<UiButton>()!.Press());
        cl.RunFrames(2);
        Assert.Equal(3, PlayerConfigSettings.PlayerCharacterModel);
        Press(ann, MenuShop.Find(characters, "P1mPP costumes"), "Head 1 Buy");
        Assert.Equal(2000 - 250 - 200 - 600 - 300, ann.Do(() => ProfileKeys.Currency.GetInt()));
        Press(ann, characters, "Back");
        cl.RunFrames(2);

        // The next match: Ann hosts, Bob joins from the room list.
        ann.Do(() => { ann.Menu.RoomNameInput!.Text = "Second"; ann.Menu.CreateRoomContinue(); });
        cl.RunUntil(() => Controller(ann) is not null && !ann.Net.IncomingPaused && ann.Net.Room?.Name == "Second");
        RoomListItem? row = null;
        cl.RunUntil(() => (row = bob.Rows().FirstOrDefault(r => r.myRoom?.Name == "Second")) is not null);
        bob.Do(() => row!.JoinBtn!.Press());
        cl.RunUntil(() => Controller(bob) is not null && !bob.Net.IncomingPaused);

        SceneObject? AnnOn(MenuClient viewer) => viewer.Do(() => SceneObject.FindComponents<PlayerNetworkController>())
            .FirstOrDefault(p => p.Get<Replica>() is { IsObjectRoot: true } v && v.OwnerActor == ann.Net.LocalMember!.ActorNumber)?.Owner;
        cl.RunUntil(() => AnnOn(bob)?.Get<Costume>()?.Shown.Head == 1 && AnnOn(bob)?.Get<WeaponCostume>()?.Entry(0)?.ShownCamo is not (0 or null));
        var seen = AnnOn(bob)!;
        Assert.Equal("P1mPP", seen.Get<Replica>()!.TemplateName);
        Assert.True(seen.Get<Costume>()!.DoesHeadExist(1)!.CostumeObject!.ActiveSelf);
        var m4 = seen.Get<WeaponCostume>()!.Entry(0)!;
        Assert.Equal(1, m4.ShownSight);
        Assert.True(m4.SIGHTS[1].Remote!.ActiveSelf);
        Assert.Same(CamoTextures.Picture("woodland"), m4.RemoteWeapon!.Get<WeaponFinish>()!.Camo);
        var holder = ann.Do(() => WeaponManager.instance)!;
        Assert.Contains(3, holder.AllowedWeapons.Select(w => holder.allWeapons.IndexOf(w)));
    }
}
