using System.Globalization;
using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Monetisation;
using Morrowcrate.Game.Scene;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;
using static Morrowcrate.Game.Frontend.MenuLayout;

namespace Morrowcrate.Game.Frontend;

/// <summary>
/// The level select ("Levels"): 80 levels in a scrolling grid, open up to the stored progress.
/// A level is an offline round alone against bots on one of the maps, harder as it goes; winning
/// it opens the next one.
/// </summary>
public static class LevelSelectScene
{
    public const string Name = "Levels";
    public const string LevelPrefix = "Level_";

    private static readonly string[] MapCycle = [ArenaMap.SceneName, TownshipMap.SceneName, OutbreakMap.SceneName, RefineryMap.SceneName];

    /// <summary>What level <paramref name="level"/> (1-based) plays: map, kill target, bots and bot folders.</summary>
    public static (string Map, int Kills, int Bots, string Folders) Level(int level)
    {
        int i = Math.Clamp(level, 1, LevelManagerLock.LevelCount) - 1;
        string map = MapCycle[i % MapCycle.Length];
        int kills = 3 + i / 4;
        int bots = Math.Min(8, 1 + i / 10);
        string folders = i < 20 ? "SoldierAI" : i < 50 ? "SoldierAI,ZombiesAI" : "ZombiesAI,SoldierAI";
        return (map, kills, bots, folders);
    }

    /// <summary>The level number a room's "MapUID" names, or 0 when it is no level.</summary>
    public static int LevelOf(string? mapUID) =>
        mapUID is not null && mapUID.StartsWith(LevelPrefix, StringComparison.Ordinal)
        && int.TryParse(mapUID.AsSpan(LevelPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;

    public static string IdOf(int level) => LevelPrefix + level.ToString(CultureInfo.InvariantCulture);

    public static void Register(SceneDirector scenes)
    {
        if (!scenes.Contains(Name)) scenes.Register(Name, w => Build(w));
    }

    public static LevelManagerLock Build(World world)
    {
        world.MakeCurrent();
        GlobalGameSettings.Ensure(world);
        var root = Canvas(world, "LevelSelect");
        var loader = root.Add<SceneNameLoader>();
        var scenes = root.Add<loadScene>();
        root.Add<BannerHider>();
        Heading(root, "Title", 40, 16, "Levels");
        Text(root, "Hint", 40, 76, 900, 30, "Win a level alone against bots to open the next one.", 20);

        var view = root.AddChild("LevelGrid");
        Place(view, 40, 120, 1200, 500);
        view.Add<UiPanel>().Colour = FieldFace;
        var (scroll, content, grid) = ScrollContent(view, UiLayoutKind.Grid);
        grid.CellSize = new Vector2(136, 84);
        grid.Spacing = 10;
        grid.PaddingLeft = grid.PaddingTop = grid.PaddingRight = grid.PaddingBottom = 10;
        grid.FitHeight = true;
        // A first visit starts at the top, where the open levels are.
        view.Add(new scrollpos { myScrollRect = scroll, defaultVertical = 1f });

        var lockComponent = new LevelManagerLock();
        for (int n = 1; n <= LevelManagerLock.LevelCount; n++)
        {
            var (map, kills, bots, folders) = Level(n);
            var cell = content.AddChild("L" + n.ToString(CultureInfo.InvariantCulture));
            cell.SetActive(false);
            cell.Add<UiRect>().Size = grid.CellSize;
            cell.Add<UiPanel>().Colour = ButtonFace;
            var button = cell.Add<UiButton>();
            button.Look = Platform.Ui.UiTheme.Of(world).Button;
            var label = cell.AddChild("Caption");
            label.Add<UiRect>().Stretch(6);
            var t = label.Add<UiText>();
            t.Text = n.ToString(CultureInfo.InvariantCulture) + "\n<size=14>" + map + "  " + kills.ToString(CultureInfo.InvariantCulture) + " kills</size>";
            t.FontSize = 22;
            t.Alignment = Platform.Gui.TextAlign.Center;
            var level = cell.Add<CreateRoomOffline>();
            level.isLocked = false;
            level.uniqueID = IdOf(n);
            level.nextMissionID = n < LevelManagerLock.LevelCount ? IdOf(n + 1) : "";
            level.mapName = map;
            level.kills = kills;
            level.maxAi = bots;
            level.AIAllowed = folders;
            button.Clicked += level.CreateRoom;
            lockComponent.L[n - 1] = button;
            cell.SetActive(true);
        }
        root.Add(lockComponent);

        // Leaving shows an interstitial (once advertising may run), then goes back.
        var exitAd = root.Add<Interstitial>();
        Button(root, "Back", 40, 640, 200, 44, "Back", () => { exitAd.exitShowAds(); loader.LoadSceneName(OfflineSceneLoad.MainScene); });
        Button(root, "Missions", 250, 640, 200, 44, "Missions", () => scenes.loadNextScene(OfflineSceneLoad.OfflineMenuScene));
        var options = Match.OptionsPanelLayout.Build(world, exitScene: OfflineSceneLoad.MainScene);

        // Rewarded videos: bonus experience and bonus levels, counted in the profile and shown here.
        var xp = root.Add<r_XPRewarded>();
        var levelVideo = root.Add<InterstitialNotShow>();
        var support = root.Add<r_RankUPRewardController>();
        Button(root, "VideoXp", 880, 20, 180, 40, "Video: +1000 XP", xp.ShowRewardedVideo);
        Button(root, "VideoLevel", 1070, 20, 180, 40, "Video: +1 level", levelVideo.ShowRewardedVideo);
        Button(root, "VideoSupport", 880, 66, 370, 36, "Watch a video to support the game", support.ShowRewardedVideo);
        var bonus = Text(root, "Bonus", 500, 30, 370, 30, "", 18);
        root.Add<BonusLine>().text = bonus;

        // The rating prompt of this screen sits on its own panel and goes once answered.
        var rate = root.AddChild("RatingPanel");
        Place(rate, 880, 630, 370, 72);
        rate.Add<UiPanel>().Colour = ButtonFace;
        var rating = new RatingAndroid();
        Text(rate, "Ask", 10, 6, 350, 24, "Like the levels? Rate the game.", 16);
        Button(rate, "Rate", 10, 32, 110, 32, "Rate", rating.OkRateNow);
        Button(rate, "Later", 130, 32, 110, 32, "Later", rating.OkAskLater);
        Button(rate, "Never", 250, 32, 110, 32, "Never", rating.OkNeverAsk);
        rate.Add(rating);
        Button(root, "Options", 460, 640, 200, 44, "Options", options.Options.OptionsF);
        // The practice run: an offline room on the Arena that plays the practice scene.
        var practice = root.AddChild("Practice");
        Place(practice, 670, 640, 200, 44);
        practice.Add<UiPanel>().Colour = ButtonFace;
        var practiceButton = practice.Add<UiButton>();
        practiceButton.Look = Platform.Ui.UiTheme.Of(world).Button;
        var caption = practice.AddChild("Caption");
        caption.Add<UiRect>().Stretch(8);
        var captionText = caption.Add<UiText>();
        captionText.Text = "Practice";
        captionText.FontSize = 20;
        captionText.Alignment = Platform.Gui.TextAlign.Center;
        var run = new CreateRoomOffline { isLocked = false, uniqueID = "", mapName = ArenaMap.SceneName, sceneToLoad = PracticeScene.Name, kills = 9999, maxAi = 2, AIAllowed = "ZombiesAI" };
        practice.Add(run);
        practiceButton.Clicked += run.CreateRoom;
        // A banner along the bottom while the level list is up (shown once advertising may run).
        root.Add<BannerOnStart>().scenes = scenes;
        return lockComponent;
    }

    /// <summary>Shows the bonus experience and levels the rewarded videos have paid.</summary>
    private sealed class BonusLine : Component
    {
        public UiText? text;
        protected override void OnFrame()
        {
            if (text is null || !Profile.ProfileKeys.StoreAvailable) return;
            text.Text = "Bonus XP: " + Profile.ProfileKeys.XP.GetInt().ToString(CultureInfo.InvariantCulture)
                + "   Bonus levels: " + Profile.ProfileKeys.Level.GetInt().ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Asks for the bottom banner when the scene starts.</summary>
    private sealed class BannerOnStart : Component
    {
        public loadScene? scenes;
        protected override void OnFirstFrame() => scenes?.showBannerr();
    }
}
