/*
 * Checks how mission wins move the stored level progress, how that progress unlocks the level
 * buttons, and how scene buttons change scenes. The progress is a single number under
 * ProfileKeys.LevelPassed: RecordMissionCompleted writes it and LevelManagerLock reads it in the
 * level scene. Each test makes its own world current before it goes on to the profile or the
 * scenes.
 */
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Frontend;

public sealed class LevelSelectTests
{
    public static TheoryData<int?, int> Unlocks => new()
    {
        // stored "LevelPassed" (null: absent) -> levels open from level 1
        { null, 1 }, { 0, 1 }, { 1, 1 }, { 5, 5 }, { 80, 80 }, { 81, 1 }, { -3, 1 },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void Level_buttons_open_up_to_the_stored_progress(int? stored, int open)
    {
        using var w = new TestWorld();
        w.World.MakeCurrent();
        // A null case leaves the key unwritten, which has to read as 0 and still open level 1. The
        // value goes in before the scene loads, so the lock finds it there.
        if (stored is { } v) ProfileKeys.LevelPassed.SetInt(v);
        w.World.Scenes.Register(LevelSelectScene.Name, world => LevelSelectScene.Build(world));
        w.World.Scenes.LoadNow(LevelSelectScene.Name);
        w.Frames(2);
        var lockComponent = w.World.FindComponent<LevelManagerLock>()!;
        // The component keeps the stored number as it is, even out of range: 81 stays 81 here
        // while the loop finds only the first button open.
        Assert.Equal(stored ?? 0, lockComponent.levelPassed);
        for (int i = 0; i < LevelManagerLock.LevelCount; i++)
            Assert.Equal(i < open, lockComponent.L[i]!.Interactable);
    }

    [Fact]
    public void Winning_a_level_opens_the_next_and_replaying_an_earlier_one_takes_nothing_back()
    {
        using var w = new TestWorld();
        w.World.MakeCurrent();
        RoomMultiplayerMenu.RecordMissionCompleted(LevelSelectScene.IdOf(1), LevelSelectScene.IdOf(2));
        Assert.Equal(2, ProfileKeys.LevelPassed.GetInt());
        RoomMultiplayerMenu.RecordMissionCompleted(LevelSelectScene.IdOf(7), LevelSelectScene.IdOf(8));
        // Level 3 would open level 4, but 8 is already stored, so the larger number stays.
        RoomMultiplayerMenu.RecordMissionCompleted(LevelSelectScene.IdOf(3), LevelSelectScene.IdOf(4));
        Assert.Equal(8, ProfileKeys.LevelPassed.GetInt());
        // With no next mission id, the progress comes from the finished level itself: 80.
        RoomMultiplayerMenu.RecordMissionCompleted(LevelSelectScene.IdOf(80), "");
        Assert.Equal(80, ProfileKeys.LevelPassed.GetInt());
        // Mission ids that are no level leave the level progress alone.
        RoomMultiplayerMenu.RecordMissionCompleted("Mission_2", "Mission_3");
        RoomMultiplayerMenu.RecordMissionCompleted("Level_x", "");
        Assert.Equal(80, ProfileKeys.LevelPassed.GetInt());
    }

    [Fact]
    public void Scene_buttons_load_their_scene_and_an_unknown_name_is_refused()
    {
        using var w = new TestWorld();
        w.World.MakeCurrent();
        w.World.Scenes.Register("A", world => SceneObject.Create(world, "InA").Add<SceneNameLoader>());
        w.World.Scenes.Register("B", world => SceneObject.Create(world, "InB"));
        w.World.Scenes.LoadNow("A");
        w.Frames(1);
        // An unregistered name is logged and the current scene stays loaded, which the surviving
        // InA object shows.
        w.World.FindComponent<SceneNameLoader>()!.LoadSceneName("nowhere");
        w.Frames(2);
        Assert.NotNull(w.World.FindByName("InA"));
        Assert.Contains(w.Lines.All, l => l.Text.Contains("no scene 'nowhere'", StringComparison.Ordinal));
        w.World.FindComponent<SceneNameLoader>()!.LoadSceneName("B");
        w.Frames(2);
        Assert.NotNull(w.World.FindByName("InB"));
        Assert.Null(w.World.FindByName("InA"));
    }
}
