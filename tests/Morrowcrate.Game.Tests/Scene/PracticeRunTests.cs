using Morrowcrate.Game.Content;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Scene;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Tests.Scene;

/// <summary>The practice run played alone: started from its pause menu, timed, finished at the armoury.</summary>
public sealed class PracticeRunTests
{
    [Fact]
    public void The_run_waits_in_its_menu_is_timed_once_started_and_ends_at_the_armoury()
    {
        using var cluster = new MatchCluster();
        var solo = cluster.AddOffline("Solo [0]");
        solo.Do(() =>
        {
            var o = SceneObject.Create(solo.World, "PracticeButton");
            var run = new CreateRoomOffline { isLocked = false, mapName = ArenaMap.SceneName, sceneToLoad = PracticeScene.Name, kills = 9999, maxAi = 0 };
            o.Add(run);
            run.CreateRoom();
        });
        cluster.RunUntil(() => solo.Do(() => solo.World.FindComponent<MainMenu>()) is not null && solo.Rmm?.Player is { } p && p.Exists(), what: "the practice run with its player");
        cluster.Frames(5);
        var menu = solo.Do(() => solo.World.FindComponent<MainMenu>()!);
        var goal = solo.Do(() => solo.World.FindComponent<TriggerActivate>()!);
        Assert.True(menu.mainMenu);
        Assert.Equal(MainMenu.PausedScale, solo.World.Clock.Scale);
        Assert.Equal(0f, menu.timer);
        Assert.Equal((DisplaySettings.Of(solo.World).Resolutions.Count - 1) / 2, menu.resolutionIndex);
        Assert.NotNull(menu.weaponManager);

        // The menu key does nothing before the start; Start Game lets time run and the timer count.
        solo.Input.Tap(Key.P);
        cluster.Frames(3);
        Assert.True(menu.mainMenu);
        solo.Do(() => menu.StartGame());
        Assert.Equal(1f, solo.World.Clock.Scale);
        cluster.Frames(60);
        Assert.InRange(menu.timer, 0.9f, 1.1f);
        Assert.True(menu.weaponManager!.SelectedWeapon!.Owner.ActiveSelf);

        // The scoreboard's key leaves the menu shut; P opens it (time all but stops) and closes it again.
        solo.Input.Tap(Key.Tab);
        cluster.Frames(2);
        Assert.False(menu.mainMenu);
        solo.Input.Tap(Key.P);
        cluster.Frames(2);
        Assert.True(menu.mainMenu);
        Assert.Equal(MainMenu.PausedScale, solo.World.Clock.Scale);
        solo.Input.Tap(Key.P);
        cluster.Frames(2);
        Assert.False(menu.mainMenu);

        // Standing in the armoury and pressing F ends the run: moved to the middle, guns out, fog gone.
        var player = solo.Rmm!.Player!;
        solo.Do(() => player.Placement.Position = goal.Placement.Position - new System.Numerics.Vector3(0, 0.9f, 0));
        cluster.RunUntil(() => goal.inside, maxFrames: 60, what: "the player inside the armoury");
        solo.Input.Tap(Key.F);
        cluster.Frames(3);
        Assert.False(goal.Exists());
        Assert.True(menu.finishedGame);
        Assert.True(solo.Do(() => solo.World.FindByName("MoreGuns")!.ActiveSelf));
        Assert.False(RenderSettings.Of(solo.World).FogEnabled);
        float time = menu.timer;
        cluster.Frames(60);
        Assert.Equal(time, menu.timer);
    }
}
