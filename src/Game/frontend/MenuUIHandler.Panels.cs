/*
 * Switches the menu's panels, writes the statistics, money and region labels, and rebuilds the
 * room list. Panels are shown and hidden one by one, so a method that opens one must also name
 * those it replaces. lastMenu records where the player came from, and CustomizeCharMenuClose uses
 * it to choose between the main menu and the region chooser. The preview redraw and the check
 * after picking a region run as delayed sequences. RefreshRooms runs on a repeating call set up in
 * OnFirstFrame.
 */
using Morrowcrate.Platform.Ui;
using System.Collections;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Online = Morrowcrate.Platform.Networking.Multiplayer;

namespace Morrowcrate.Game.Frontend;

public sealed partial class MenuUIHandler
{
    /// <summary>
    /// CustomizeCharMenuClose compares lastMenu with this; any other value, including the initial
    /// empty one, leads to the region chooser.
    /// </summary>
    public const string MainMenu = "main";

    // ---- statistics, set by the lobby every frame ---------------------------------------

    private static void Set(UiText? label, string text) { if (label is not null) label.Text = text; }

    public void SetKillsText(string v) => Set(KillsText, "Kills: " + v);
    public void SetBotKillsText(string v) => Set(BotKillsText, "Bot Kills: " + v);
    public void SetDeathsText(string v) => Set(DeathsText, "Death: " + v);
    public void SetGamesPlayedText(string v) => Set(GamesPlayedText, "Plays: " + v);
    public void SetLoseText(string v) => Set(LoosesText, "Lose: " + v);
    public void SetWinsText(string v) => Set(WinsText, "Win: " + v);
    /// <summary>
    /// Writes the value without a prefix to the same label as UpdateRoomsAndPlayers, so whichever
    /// ran last is what shows.
    /// </summary>
    public void SetPlayersText(string v) => Set(PlayersText, v);
    public void SetLevelText(string v) => Set(LevelText, "Level: " + v);
    /// <summary>
    /// A null texture clears the image.
    /// </summary>
    public void SetRankImage(Texture? texture) { if (RankImage is not null) RankImage.Texture = texture; }

    public void UpdateRoomsAndPlayers(int players, int rooms)
    {
        Set(PlayersText, "Players (" + Text(players) + ")");
        Set(RoomsText, "Rooms (" + Text(rooms) + ")");
    }

    /// <summary>The money labels, from the in-memory profile.</summary>
    public void UpdateCurrency()
    {
        // Formatted once so that all three labels show the same amount; a repeating call from
        // OnFirstFrame keeps them up to date.
        string n = Text(PlayerConfigSettings.Currency);
        Set(CurrentText, "Money: $" + n);
        Set(CharCustomizerText, "$" + n);
        Set(WepCustomizerText, "Your Money: $" + n);
    }

    // ---- panels ---------------------------------------------------------------------------

    private static void Show(SceneObject? obj, bool shown) { if (obj.Exists()) obj.SetActive(shown); }

    /// <summary>
    /// The mercenary has one object more than the other two characters, MercenaryObjViewer, which
    /// must be switched along with its set.
    /// </summary>
    private void HideCharacterPanels()
    {
        Show(MercenaryPannel, false); Show(MercenaryViewer, false); Show(MercenaryObjViewer, false); Show(MercenaryFbx, false);
        Show(SwatPannel, false); Show(SwatViewer, false); Show(SwatFbx, false);
        Show(ZombiePannel, false); Show(ZombieViewer, false); Show(ZombieFbx, false);
    }

    private void HideCharactersDisplay()
    {
        foreach (var o in CharactersDisplay) Show(o, false);
    }

    public void BackToMainMenu()
    {
        Show(MenuParent, true);
        Show(HostPanel, false);
        Show(CustomizeMenu, false);
        Show(WeaponCustomizeMenu, false);
        HideCharacterPanels();
        HideCharactersDisplay();
        // Makes a customizer opened from here close back to the main menu.
        lastMenu = MainMenu;
    }

    /// <summary>
    /// The host panel from the main menu. The host panel is reached from the main menu, so a
    /// customizer opened from here goes back to the main menu when closed, not to the region chooser.
    /// </summary>
    public void SetHostPanel()
    {
        Show(MenuParent, false);
        Show(HostPanel, true);
        lastMenu = MainMenu;
    }

    public void ToHostMenu()
    {
        Show(MenuParent, false);
        Show(HostPanel, true);
        lastMenu = MainMenu;
    }

    /// <summary>Drops the connection and shows the region chooser.</summary>
    public void SetChangeServer()
    {
        // Clearing this makes a customizer that is closed later return to the chooser instead of
        // the main menu.
        lastMenu = "";
        ServerChose.chooseserverondisconect();
        Show(MenuParent, false);
        Show(HostPanel, false);
        Show(Loading, false);
        Show(CustomizeMenu, false);
        Show(WeaponCustomizeMenu, false);
        Show(ChangeServer, true);
        HideCharactersDisplay();
    }

    /// <summary>
    /// Only the main menu follows value; the loading panel goes off either way.
    /// </summary>
    public void MenuOn(bool value)
    {
        Show(MenuParent, value);
        Show(Loading, false);
        lastMenu = MainMenu;
        ShowRegion();
    }

    /// <summary>The room list's heading names the region whose rooms it lists.</summary>
    public void ShowRegion()
    {
        if (RoomListTitle is null) return;
        // The region is read only while connected; otherwise the empty string selects the plain
        // "Rooms" heading.
        string region = Online.IsConnected ? Online.Region : "";
        RoomListTitle.Text = region.Length > 0 ? "Rooms in " + Lobby.RegionChoice.Label(region) : "Rooms";
    }

    /// <summary>
    /// Leaves lastMenu alone, so a loading screen doesn't change where a customizer returns to.
    /// </summary>
    public void SetLoading()
    {
        Show(MenuParent, false);
        Show(HostPanel, false);
        Show(ChangeServer, false);
        Show(Loading, true);
    }

    /// <summary>
    /// Doesn't set lastMenu, because closing has to lead back to the place the customizer was
    /// opened from.
    /// </summary>
    public void ToCustomizeMenu()
    {
        Show(MenuParent, false);
        Show(HostPanel, false);
        Show(ChangeServer, false);
        Show(WeaponCustomizeMenu, false);
        Show(CustomizeMenu, true);
        // The mercenary's viewer is the one shown on opening; the character buttons switch to
        // another set.
        Show(MercenaryViewer, true);
    }

    public void ToWeaponCustomizeMenu()
    {
        Show(MenuParent, false);
        Show(HostPanel, false);
        Show(CustomizeMenu, false);
        Show(ChangeServer, false);
        Show(WeaponCustomizeMenu, true);
    }

    public void CustomizeCharMenuClose()
    {
        if (lastMenu == MainMenu) BackToMainMenu();
        else SetChangeServer();
    }

    /// <summary>
    /// The three character buttons work as a group: each shows its own set, hides the other two and
    /// then schedules a preview redraw. A new character object has to be added to all three and to
    /// HideCharacterPanels.
    /// </summary>
    public void mercenaryBtn()
    {
        Show(MercenaryViewer, true); Show(MercenaryFbx, true); Show(MercenaryPannel, true); Show(MercenaryObjViewer, true);
        Show(SwatViewer, false); Show(SwatFbx, false); Show(SwatPannel, false);
        Show(ZombieViewer, false); Show(ZombieFbx, false); Show(ZombiePannel, false);
        StartSequence(Redraw());
    }

    public void swarBtn()
    {
        Show(SwatViewer, true); Show(SwatFbx, true); Show(SwatPannel, true);
        Show(MercenaryViewer, false); Show(MercenaryFbx, false); Show(MercenaryPannel, false); Show(MercenaryObjViewer, false);
        Show(ZombieViewer, false); Show(ZombieFbx, false); Show(ZombiePannel, false);
        StartSequence(Redraw());
    }

    public void zombieBtn()
    {
        Show(ZombieViewer, true); Show(ZombieFbx, true); Show(ZombiePannel, true);
        Show(MercenaryViewer, false); Show(MercenaryFbx, false); Show(MercenaryPannel, false); Show(MercenaryObjViewer, false);
        Show(SwatViewer, false); Show(SwatFbx, false); Show(SwatPannel, false);
        StartSequence(Redraw());
    }

    private IEnumerator Redraw()
    {
        // The redraw comes DelayTimer seconds (0.1 unless the scene sets it) after the objects
        // were switched, and does nothing when no preview is hooked up.
        yield return Wait.Seconds(DelayTimer);
        RedrawPreview?.Invoke();
    }

    /// <summary>After a region was picked: back to the chooser if the connection did not come up, else the main menu.</summary>
    public void SelectedServer() => StartSequence(ReShow());

    private IEnumerator ReShow()
    {
        // The connection gets one second, then its state is looked at once; there is no further
        // polling.
        yield return Wait.Seconds(1f);
        var state = Online.State;
        if (state == Net.Client.ClientState.Disconnected) SetChangeServer();
        else if (Online.IsConnected && !(HostPanel.Exists() && HostPanel.ActiveInHierarchy)) MenuOn(true);
    }

    public void Quit()
    {
        // The connection is closed before the application is asked to quit; without an AppLifetime
        // service only the disconnect happens.
        Online.Disconnect();
        World.Service<AppLifetime>()?.Quit();
    }

    // ---- room list ----------------------------------------------------------------------------

    /// <summary>The scheduled refresh: only while connected.</summary>
    public void RefreshRooms()
    {
        // Guards the timed refresh only: the refresh button is bound straight to GetListItems.
        if (!Online.IsConnected) return;
        ShowRegion();
        GetListItems();
    }

    /// <summary>Rebuilds the room list from the lobby's current rooms.</summary>
    public void GetListItems()
    {
        if (!Content.Exists()) return;
        // Counts down so that the remaining indexes stay valid even if destroying a row removes it
        // from the child list at once.
        for (int i = Content.Placement.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(Content.Placement.Child(i).Owner);
        // Takes a copy, so the loop below runs over a fixed set of rooms.
        AllRooms = Online.RoomList.ToArray();
        // Without a row template the old rows are already gone and AllRooms is already updated,
        // but no new rows appear.
        if (!contentItem.Exists()) return;
        foreach (var r in AllRooms)
        {
            var item = SceneObject.Spawn(contentItem, Content);
            // Makes the row visible even when the template itself is kept inactive in the scene.
            item.SetActive(true);
            var entry = item.Get<RoomListItem>();
            if (entry is not null)
            {
                // The map and mode come from the room's properties, while the name and lock state
                // are fields of the listing itself.
                entry.SetupRoom(r.Name, r.IsLocked, r, RoomValues.GetString(r.Properties, RoomProperties.MapName),
                    RoomValues.GetString(r.Properties, RoomProperties.GameMode));
            }
            // Copies the typed player name to the network nickname again, so an edit made since
            // the last rebuild is picked up while rooms are listed.
            SetupName();
        }
    }
}
