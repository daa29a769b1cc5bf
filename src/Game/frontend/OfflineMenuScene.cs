/*
 * Builds the offline mission menu in code, from a table of missions that drives both the buttons
 * and the order in which they open. Register hands Build to the scene director under Name, and
 * Build then fills the world with a canvas, one button per mission and a bottom row for leaving
 * the menu or opening the options. Each button carries its own CreateRoomOffline, which receives
 * the mission's settings and runs on click. A table row's position matters: it sets the button's
 * height on screen, whether it starts locked and which mission follows it.
 */
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;
using static Morrowcrate.Game.Frontend.MenuLayout;

namespace Morrowcrate.Game.Frontend;

/// <summary>One offline mission as the mission menu offers it.</summary>
public sealed record MissionEntry(string UniqueID, string Title, string Map, int Kills, int MaxAi, string AIAllowed);

/// <summary>The offline mission menu ("MainSP"): one button per mission, locked until the mission before it is won.</summary>
public static class OfflineMenuScene
{
    /// <summary>
    /// Shares the constant in OfflineSceneLoad, so the registered name and the one used there
    /// cannot drift apart.
    /// </summary>
    public const string Name = OfflineSceneLoad.OfflineMenuScene;

    /// <summary>The missions in order; the first one is open from the start.</summary>
    public static readonly IReadOnlyList<MissionEntry> Missions =
    [
        new("Mission_1", "Arena warm-up", ArenaMap.SceneName, 5, 2, "SoldierAI"),
        new("Mission_2", "Township sweep", TownshipMap.SceneName, 10, 3, "SoldierAI"),
        new("Mission_3", "Refinery raid", RefineryMap.SceneName, 15, 4, "SoldierAI,ZombiesAI"),
        new("Mission_4", "Outbreak", OutbreakMap.SceneName, 20, 5, "ZombiesAI"),
    ];

    public static void Register(SceneDirector scenes)
    {
        // A repeated call keeps the builder already registered.
        if (!scenes.Contains(Name)) scenes.Register(Name, Build);
    }

    public static void Build(World world)
    {
        world.MakeCurrent();
        GlobalGameSettings.Ensure(world);
        var root = Canvas(world, "OfflineMenu");
        var loader = root.Add<OfflineSceneLoad>();
        Heading(root, "Title", 40, 16, "Offline missions");
        Text(root, "Hint", 40, 76, 800, 30, "Win a mission to open the next one.", 20);
        for (int i = 0; i < Missions.Count; i++)
        {
            var m = Missions[i];
            // Rows are 120 apart and 100 tall: the fourth starts at 490 and ends at 590, above the
            // bottom buttons at 640. A fifth would start at 610 and overlap them.
            float y = 130 + i * 120;
            // The component reads its flag at creation, so the object is filled before it goes live.
            var obj = root.AddChild("Mission " + m.UniqueID);
            obj.SetActive(false);
            Place(obj, 40, y, 520, 100);
            obj.Add<UiPanel>().Colour = ButtonFace;
            var button = obj.Add<UiButton>();
            button.Look = Platform.Ui.UiTheme.Of(world).Button;
            // Inside the button's rectangle.
            var info = Text(obj, "Info", 20, 10, 480, 30, $"{i + 1}. {m.Title}", 24);
            Text(info.Owner, "Details", 0, 40, 480, 30, $"Map: {m.Map}   Kills: {m.Kills}   Bots: {m.MaxAi}", 18);
            var lockIcon = Group(obj, "Lock", shown: false);
            Text(lockIcon, "Text", 20, 30, 480, 40, "<Color=red>Locked</Color>", 26);
            var done = Group(obj, "Completed", shown: false);
            Text(done, "Text", 360, 10, 150, 30, "<Color=green>Completed</Color>", 20);
            var mission = obj.Add<CreateRoomOffline>();
            mission.uniqueID = m.UniqueID;
            // The bounds test keeps the lookup inside the list: Mission_1 gets Mission_2, while
            // the last mission gets an empty ID.
            mission.nextMissionID = i + 1 < Missions.Count ? Missions[i + 1].UniqueID : "";
            mission.mapName = m.Map;
            mission.kills = m.Kills;
            mission.maxAi = m.MaxAi;
            mission.AIAllowed = m.AIAllowed;
            mission.isLocked = i > 0;
            mission.lockIcon = lockIcon;
            mission.completedIcon = done;
            // Bound to this row's own component, so the click uses the values set just above.
            button.Clicked += mission.CreateRoom;
            obj.SetActive(true);
        }
        Button(root, "Back", 40, 640, 200, 44, "Back", () => loader.loadScene(OfflineSceneLoad.MainScene));
        // Built before the Options button, whose click handler is a method of this panel.
        var options = Match.OptionsPanelLayout.Build(world);
        Button(root, "Options", 250, 640, 200, 44, "Options", options.Options.OptionsF);
        Button(root, "Levels", 460, 640, 200, 44, "Levels", () => loader.loadScene(LevelSelectScene.Name));
        // The mission column ends at x = 560, so the notice sits to its right, from 600 to 1260.
        ProfileNotice.AddTo(root, 600, 130, 660, 100);
    }
}
