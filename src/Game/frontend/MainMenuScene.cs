/*
 * Builds the online menu in one pass. Register hands Build to the scene director, and Build
 * creates the canvas, the panel groups and the handler components, then fills each panel and
 * stores its controls in the fields of one MenuUIHandler. The panels stay in memory together and
 * are switched by their active flags, with the region chooser as the panel shown at first. Cycler
 * and RoomRowTemplate make the repeated pieces, while FillOptions gives the handler the lists and
 * starting choices for hosting. Groups and components come first because later click actions and
 * field assignments refer to them.
 */
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;
using System.Numerics;
using static Morrowcrate.Game.Frontend.MenuLayout;

namespace Morrowcrate.Game.Frontend;

/// <summary>The online menu scene ("Main"): region chooser, main menu with statistics and room list, host panel, loading and failure popup.</summary>
public static class MainMenuScene
{
    public const string Name = OfflineSceneLoad.MainScene;

    public static void Register(SceneDirector scenes)
    {
        // Build is passed as a delegate, so nothing is created here. The Contains check lets
        // Register be called again without registering the name twice.
        if (!scenes.Contains(Name)) scenes.Register(Name, Build);
    }

    public static void Build(World world)
    {
        world.MakeCurrent();
        // The automatic fire and run settings: made on the first entry, kept for the rest of the run.
        GlobalGameSettings.Ensure(world);
        var root = Canvas(world, "Menu");
        // The lobby starts hidden, and so do the three panels inside it. Showing one of them takes
        // two flags: the lobby's and the panel's own.
        var lobby = Group(root, "Lobby", shown: false);
        var regions = Group(root, "ChangeServer");
        var mainMenu = Group(lobby, "MenuParent", shown: false);
        var host = Group(lobby, "HostPanel", shown: false);
        var loading = Group(lobby, "Loading", shown: false);
        // The popup hangs from the root and not from the lobby, so it can appear while the lobby
        // is hidden and the region chooser is showing.
        var popup = Group(root, "FailedPopup", shown: false);

        // Components that the panels' buttons call; their first frame comes after the scene is built.
        var connect = root.Add<ConnectMenu>();
        var ui = root.Add<MenuUIHandler>();
        var offline = root.Add<OfflineSceneLoad>();
        var servers = root.Add<ServerChose>();
        var quick = root.Add<QuickPlayButton>();

        // One rank table serves both sides: the connect menu keeps it and the icons are registered
        // from the same instance, so a rank and its picture come from the same data.
        connect._RankDB = Ranks.CreateDefault();
        RankIcons.Register(world, connect._RankDB);
        // This registers a drawing function per map under "Maps/" plus the scene name. No map is
        // loaded or drawn here, and FillOptions builds its picture paths with the same PathOf, so
        // the keys match.
        MapPreviews.Register(world);
        // The connect menu and the UI handler refer to each other, so both must exist before
        // either link is set.
        connect.handler = ui;
        connect.failedPopup = popup;
        ui.menu = connect;
        ui.MenuParent = mainMenu;
        ui.HostPanel = host;
        ui.Loading = loading;
        ui.ChangeServer = regions;
        servers.lob = lobby;
        servers.serverdialog = regions;

        FillOptions(ui);

        // ---- region chooser: the front door, title and buttons on the centre line ----------------
        Title(regions, "Title", 34, "MORROWCRATE");
        // The region last chosen is named: quick play and the command line use it too.
        string? last = RegionChoice.LastChosen();
        var pick = Text(regions, "Pick", Axis - 200, 120, 400, 30,
            last is null ? "Choose a region" : "Choose a region (last used: " + RegionChoice.Label(last) + ")", 22);
        pick.Alignment = Platform.Gui.TextAlign.Center;
        pick.Colour = UiTheme.Of(world).MutedText;
        Frame(regions, "Frame", Axis - 230, 152, 460, 516);
        int count = RegionChoice.All.Count;
        const float regionWidth = 76, regionGap = 8;
        // Centres the row of region buttons on the axis. Five regions would take 5 * 76 + 4 * 8 =
        // 412, giving a start of 640 - 206 = 434. The frame above is 460 wide, so six regions
        // (496) would no longer fit in it.
        float regionX = Axis - (count * regionWidth + (count - 1) * regionGap) / 2;
        for (int i = 0; i < count; i++)
        {
            // The pair is declared inside the loop, so each button's click action captures its own
            // region code.
            var (code, label) = RegionChoice.All[i];
            Button(regions, "Region " + label, regionX + i * (regionWidth + regionGap), 166, regionWidth, 44, label, () => servers.Connect(code));
        }
        // One column under the regions: the lead action first, leaving last.
        const float columnWidth = 272, rowHeight = 42, rowStep = 48;
        float columnX = Axis - columnWidth / 2, row = 226;
        // Adds one button at the running height and moves the captured row down by 48, so the
        // order of the calls is the order on screen. Nine calls starting at 226 put the last
        // button at 610, ending at 652, within the frame that ends at 668. A tenth would end at
        // 700 and need a taller frame.
        UiButton Row(string name, string caption, Action click, bool lead = false)
        {
            var b = lead ? PrimaryButton(regions, name, columnX, row, columnWidth, rowHeight, caption, click) : Button(regions, name, columnX, row, columnWidth, rowHeight, caption, click);
            row += rowStep;
            return b;
        }
        Row("QuickPlayRegions", "Quick play", quick.QuickPlay, lead: true);
        Row("OfflineMissions", "Offline missions", () => offline.loadScene(OfflineSceneLoad.OfflineMenuScene));
        Row("LevelsRegions", "Levels", () => offline.loadScene(LevelSelectScene.Name));
        // Built before its row because the click action needs the panel. The main menu's Demos
        // button reuses this same panel, and its Options button likewise reuses the options panel
        // built below.
        var demos = DemosPanelLayout.Build(root);
        Row("DemosRegions", "Demos", demos.Show);
        var options = OptionsPanelLayout.Build(world);
        Row("OptionsRegions", "Options", options.Options.OptionsF);
        Row("CustomizeWeapons", "Weapons", ui.ToWeaponCustomizeMenu);
        Row("CustomizeCharacters", "Characters", ui.ToCustomizeMenu);
        var leave = regions.Add<Scene.OpenLinkAndQuit>();
        Row("RateAndQuit", "Rate and quit", () => leave.Open(Monetisation.StoreLinks.Store));
        Row("Quit", "Quit", ui.Quit);
        // One tip of the day, picked afresh at each visit.
        var tips = Group(regions, "Tips");
        string[] lines =
        [
            $"Tip: hold {ControlSettings.Of(world).Hint(ControlActions.Scoreboard, pad: false)} in a match to see the scoreboard.",
            $"Tip: {ControlSettings.Of(world).Hint(ControlActions.Chat, pad: false)} opens the chat.",
            "Tip: the options panel keeps your settings for next time.",
            "Tip: \"Survival\" rooms on Outbreak fight waves of zombies together.",
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            var tip = Text(tips, "Tip " + i, Axis - 340, 700, 680, 20, lines[i], 16);
            tip.Alignment = Platform.Gui.TextAlign.Center;
            // The tips share one rectangle, so each starts hidden: two active at once would be
            // drawn on top of each other.
            tip.Owner.SetActive(false);
        }
        tips.Add<Scene.EnableRandomChildLocal>();
        Monetisation.PromptsSetup.Build(world, regions);
        // Between the column's frame (to y 648) and the tip line (from y 700).
        var check = Group(regions, "CheckNetwork", shown: false);
        Text(check, "Notice", 440, 654, 400, 28, "<Color=red>No connection to the room service.</Color>", 20);
        servers.CheckNetwork = check;
        servers.MyObject = lobby;

        // ---- main menu ------------------------------------------------------------------------
        Frame(mainMenu, "StatisticsFrame", 24, 80, 444, 408);
        Frame(mainMenu, "RoomsFrame", 468, 80, 792, 612);
        Frame(mainMenu, "ActionsFrame", 24, 490, 444, 214);
        Heading(mainMenu, "Title", 40, 18, "MORROWCRATE");
        Text(mainMenu, "NameLabel", 40, 90, 140, 36, "Name", 20);
        ui.PlayerNameInput = Input(mainMenu, "PlayerNameInput", 180, 90, 260, 36, "your name", maxLength: 20);
        var stats = Group(mainMenu, "Statistics");
        ui.LevelText = Text(stats, "LevelText", 40, 150, 200, 28);
        ui.RankImage = Picture(stats, "RankImage", 250, 146, 36, 36);
        ui.KillsText = Text(stats, "KillsText", 40, 186, 200, 28);
        ui.BotKillsText = Text(stats, "BotKillsText", 40, 216, 200, 28);
        ui.DeathsText = Text(stats, "DeathsText", 40, 246, 200, 28);
        ui.WinsText = Text(stats, "WinsText", 40, 276, 200, 28);
        ui.LoosesText = Text(stats, "LoosesText", 40, 306, 200, 28);
        ui.GamesPlayedText = Text(stats, "GamesPlayedText", 40, 336, 200, 28);
        ui.CurrentText = Text(stats, "CurrentText", 40, 376, 260, 28);
        ui.PlayersText = Text(stats, "PlayersText", 40, 416, 200, 28);
        ui.RoomsText = Text(stats, "RoomsText", 40, 446, 200, 28);

        var quickBtn = PrimaryButton(mainMenu, "QuickPlay", 40, 500, 260, 48, "Quick play", quick.QuickPlay);
        // With no click action given, Button subscribes nothing. The reference stored in the
        // handler is the way to attach one, which also holds for the other buttons here that are
        // created without an action.
        ui.ToHostBtn = Button(mainMenu, "ToHost", 40, 556, 260, 44, "Host a room");
        ui.ToChangeServerBtn = Button(mainMenu, "ToChangeServer", 40, 608, 126, 40, "Change region");
        Button(mainMenu, "OfflineMissions", 174, 608, 126, 40, "Offline", () => offline.loadScene(OfflineSceneLoad.OfflineMenuScene));
        Button(mainMenu, "Demos", 40, 656, 126, 40, "Demos", demos.Show);
        Button(mainMenu, "Quit", 174, 656, 126, 40, "Quit", ui.Quit);
        Button(mainMenu, "Options", 310, 656, 150, 40, "Options", options.Options.OptionsF);
        _ = quickBtn;

        ui.RoomListTitle = Text(mainMenu, "RoomsHeader", 480, 90, 400, 30, "Rooms", UiTheme.Of(world).HeadingSize);
        Text(mainMenu, "PasswordLabel", 480, 130, 160, 36, "Password", 20);
        ui.PasswordInput = Input(mainMenu, "PasswordInput", 640, 130, 240, 36, "for locked rooms", masked: true, maxLength: 32);
        ui.ToRefreshBtn = Button(mainMenu, "Refresh", 1100, 130, 140, 36, "Refresh");
        // RowList returns the scrolling content object, not the outer frame. Rows must go under
        // this object to be stacked 4 apart and to make the content grow.
        ui.Content = RowList(mainMenu, "RoomList", 480, 180, 780, 500);
        ui.contentItem = RoomRowTemplate();

        // ---- host panel ----------------------------------------------------------------------
        Frame(host, "OptionsFrame", 24, 80, 1012, 612);
        Heading(host, "Title", 40, 18, "Host a room", 36);
        Text(host, "RoomNameLabel", 40, 90, 200, 36, "Room name", 20);
        ui.RoomNameInput = Input(host, "RoomNameInput", 240, 90, 300, 36, "room name", maxLength: 24);
        Text(host, "RoomPasswordLabel", 40, 136, 200, 36, "Password", 20);
        ui.RoomPasswordInput = Input(host, "RoomPasswordInput", 240, 136, 300, 36, "empty = open room", masked: true, maxLength: 32);

        // The running height for the host rows. Each Cycler call draws at y and then adds 46, so
        // Mode stands at 196 and Players at 242, and y is then 288.
        float y = 196;
        (ui.GMLeft, ui.GameModeText, ui.GMRight) = Cycler(host, "Mode", ref y);
        (ui.PlayersLeft, ui.MaxPlayersText, ui.PlayersRight) = Cycler(host, "Players", ref y);
        // Steps back one row, so "Wave players" lies on the same place as "Players" (288 - 46 =
        // 242). It advances its own copy and leaves y alone. The two rows are alternatives and
        // should not be shown together.
        float waveY = y - 46;
        (ui.WavePlayersLeft, ui.WaveMaxPlayersText, ui.WavePlayersRight) = Cycler(host, "Wave players", ref waveY);
        var botsButtons = Group(host, "BotsButtons");
        ui.BotsButtons = botsButtons;
        (ui.BotsSoldierLeft, ui.MaxBotsSoldierText, ui.BotsSoldierRight) = Cycler(botsButtons, "Soldier bots", ref y, rowed: false);
        // The same overlap again: "Bots per player" takes the height of "Soldier bots" (334 - 46 =
        // 288), while y goes on to place "Zombie bots" at 334.
        float waveBotsY = y - 46;
        (ui.BotsZombiesLeft, ui.MaxBotsZombiesText, ui.BotsZombiesRight) = Cycler(host, "Zombie bots", ref y, rowed: false);
        (ui.botsPerPlayerLeft, ui.WaveAIperPlayerText, ui.botsPerPlayerRight) = Cycler(host, "Bots per player", ref waveBotsY);
        var timePanel = Group(host, "pannelTime");
        ui.pannelTime = timePanel;
        Text(timePanel, "Label", 40, y, 200, 40, "Kill limit", 20);
        // The team and single kill limits are two selectors at one height, 380, beside one shared
        // label. Each gets a fresh copy of y, because Cycler advances the variable it is given.
        float timeY = y;
        (ui.TimeTDMLeft, ui.TimeText, ui.TimeTDMRight) = Cycler(host, "", ref timeY, rowed: false, label: false);
        timeY = y;
        (ui.TimeDMLeft, ui.TimeDMText, ui.TimeDMRight) = Cycler(host, "", ref timeY, rowed: false, label: false);
        // Both limit selectors moved only timeY, so the row they share is counted here by hand.
        // Without this step "Map" would land on top of them at 380 instead of at 426.
        y += 46;
        (ui.MapLeft, ui.MapNameText, ui.MapRight) = Cycler(host, "Map", ref y);
        (ui.SpectatorsLeft, ui.MaxSpectatorsText, ui.SpectatorsRight) = Cycler(host, "Spectators", ref y);
        ui.MapImage = Picture(host, "MapImage", 700, 196, 320, 180);
        ui.beginHostBtn = PrimaryButton(host, "BeginHost", 240, y + 20, 300, 48, "Create room");
        ui.ToMenuBtn = Button(host, "Back", 40, y + 20, 180, 48, "Back");

        // ---- the customizers (reachable from the region chooser and the main menu) ---------------------
        var characterPanel = Group(root, "CustomizeMenu", shown: false);
        var weaponPanel = Group(root, "WeaponCustomizeMenu", shown: false);
        ui.CustomizeMenu = characterPanel;
        ui.WeaponCustomizeMenu = weaponPanel;
        WeaponCustomizerLayout.Build(world, root, weaponPanel, ui);
        CharacterCustomizerLayout.Build(world, root, characterPanel, ui);
        ui.CustomizeWeaponBtn = Button(mainMenu, "CustomizeWeapons", 880, 24, 170, 44, "Weapons");
        ui.CustomizeCharacterBtn = Button(mainMenu, "CustomizeCharacters", 1070, 24, 170, 44, "Characters");

        // ---- loading and failure -----------------------------------------------------------------
        Title(loading, "Text", 330, "Loading...", size: 36);
        var frame = popup.AddChild("Frame");
        Place(frame, 300, 270, 680, 180);
        // The with expression makes a changed copy, so the theme's own panel colour keeps its
        // alpha.
        frame.Add<UiPanel>().Colour = UiTheme.Of(world).Panel with { A = 245 };
        Text(popup, "Message", 330, 290, 620, 70, "", 22).WordWrap = true;
        Button(popup, "Close", 560, 380, 160, 44, "OK", () => popup.SetActive(false));

        // Over every panel: a profile that cannot be saved says so.
        ProfileNotice.AddTo(root);
    }

    /// <summary>A row with its label: the label's parent object is the row the mode rules show and hide.</summary>
    private static (UiButton, UiText, UiButton) Cycler(SceneObject parent, string name, ref float y, bool rowed = true, bool label = true)
    {
        // A rowed selector gets its own group, so its arrows, value and name can be hidden
        // together. Otherwise the parts go straight under the given parent, and hiding the value's
        // parent hides everything else in that parent too.
        var row = rowed ? Group(parent, name + " row") : parent;
        var left = Button(row, name + " left", 240, y, 44, 40, "<");
        var text = Text(row, name + " value", 292, y, 200, 40, "", 22);
        var right = Button(row, name + " right", 496, y, 44, 40, ">");
        // The name goes with its value (placed inside the value's rectangle), so hiding the value hides the name too.
        if (label && name.Length > 0) Text(text.Owner, name + " label", 40 - 292, 0, 200, 40, name, 20);
        y += 46;
        return (left, text, right);
    }

    /// <summary>The template of one room-list row; the list's layout stacks the rows.</summary>
    private static SceneObject RoomRowTemplate()
    {
        var t = SceneObject.NewTemplate("RoomRow");
        // The row has a rectangle of its own, so the positions below count from the row's corner
        // and not from the canvas. The last button ends at 672 + 100 = 772, which is the list's
        // width of 780 less its padding of 4 on both sides.
        t.Add<UiRect>().Size = new Vector2(0, RoomListItem.RowHeight);
        t.Add<UiPanel>().Colour = RowFace;
        var item = t.Add<RoomListItem>();
        item.RoomName = Text(t, "RoomName", 8, 2, 160, 40, "", 18);
        item.RoomPassword = Text(t, "RoomPassword", 170, 2, 56, 40, "", 18);
        item.Map = Text(t, "Map", 228, 2, 140, 40, "", 18);
        item.Players = Text(t, "Players", 370, 2, 112, 40, "", 18);
        item.GameMode = Text(t, "GameMode", 484, 2, 122, 40, "", 18);
        item.JoinBtn = Button(t, "Join", 606, 2, 62, 40, "Join");
        item.WatchBtn = Button(t, "Watch", 672, 2, 100, 40, RoomListItem.WatchText);
        return t;
    }

    /// <summary>The option lists the host panel offers.</summary>
    public static void FillOptions(MenuUIHandler ui)
    {
        // The defaults below are positions in their lists, counted from zero, not values:
        // PlayersDefault 3 selects 8 players and KillsTDMDefault 1 selects 20 kills. Adding or
        // removing an entry ahead of the default changes what is selected.
        ui.GameModes = [.. GameModes.Playable];
        ui.GameModeDefault = 1;
        ui.MaxPlayers = [2, 4, 6, 8, 10, 12, 16];
        ui.PlayersDefault = 3;
        ui.WaveMaxPlayer = [1, 2, 3, 4, 6, 8];
        ui.DefaultWaveMaxPlayer = 1;
        ui.MaxBotsSoldier = [0, 1, 2, 3, 4, 5, 6, 8];
        ui.DefaultBotsSoldiers = 2;
        ui.MaxBotsZombies = [0, 1, 2, 3, 4, 5, 6, 8];
        ui.DefaultBotsZombies = 2;
        ui.WaveAiPerPlayer = [2, 4, 6, 8, 10];
        ui.DefaultAiWavePerPlayer = 1;
        ui.KillsTDM = [10, 20, 30, 50, 75, 100];
        ui.KillsTDMDefault = 1;
        ui.KillsDM = [5, 10, 15, 20, 30, 50];
        ui.KillsDMDefault = 1;
        ui.Maps = MapCatalogue.Maps.Select(m => new AllMaps(m.SceneName, MapPreviews.PathOf(m.SceneName))).ToList();
        ui.MapDefault = 0;
        ui.MaxSpectatorChoices = [0, 1, 2, 4, 8];
        // Looks up the position of the shared default, so reordering the list keeps the selection
        // right. IndexOf gives -1 for a missing value, so the list must go on containing
        // DefaultMaxSpectators.
        ui.SpectatorsDefault = ui.MaxSpectatorChoices.IndexOf(RoomProperties.DefaultMaxSpectators);
        ui.AIAllowed = RoomProperties.DefaultOfflineAIAllowed;
    }
}
