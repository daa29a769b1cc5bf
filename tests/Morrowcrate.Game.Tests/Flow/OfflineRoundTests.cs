/*
 * Plays one offline mission from the mission list to its end and back. The test presses the
 * mission's button, steps the world until the player has spawned, sets the kill count to the
 * target, and then checks the end text, the saved flags and the return to the list. Time passes
 * only through the explicit world steps.
 */
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Tests.Flow;

public sealed class OfflineRoundTests
{
    [Fact]
    public void Reaching_the_missions_kill_target_completes_it_keeps_the_next_ones_completion_and_returns_to_the_mission_list()
    {
        // The finally block resets the static player settings even when an assertion fails, so
        // they do not carry over into later tests.
        using var c = new MenuClient(null, 9, realMatches: true);
        try
        {
            c.Do(() =>
            {
                // Mission_2 starts unfinished so that its flag can only come from this round;
                // Mission_3 starts finished to show that completing the one before does not clear
                // it.
                ProfileKeys.MissionFlag.SetBool("Mission_2", false);
                ProfileKeys.MissionFlag.SetBool("Mission_3", true);
            });
            c.Start(OfflineMenuScene.Name);
            var missions = new List<CreateRoomOffline>();
            c.World.FindComponents(missions);
            var mission = missions.Single(m => m.uniqueID == "Mission_2");
            c.Do(() => mission.Owner.Get<UiButton>()!.Press());
            RoomMultiplayerMenu? rmm = null;
            // The instance is null until the match scene is up, so both it and its player are
            // awaited, for at most 600 steps or ten seconds.
            for (int i = 0; i < 600 && !(rmm is { } r && r.Player.Exists()); i++)
            {
                c.World.Step(1f / 60f);
                rmm = c.Do(() => RoomMultiplayerMenu.instance);
            }
            Assert.NotNull(rmm);
            Assert.True(rmm!.Player.Exists(), "the offline player did not spawn");
            for (int i = 0; i < 30; i++) c.World.Step(1f / 60f); // past the start delay
            Assert.Equal($"0/{rmm.maxKills}", c.Do(() => InGameUI.instance!.RoundTimerTime!.Text));

            // Writing the property stands for the kills themselves: the round has only to see the
            // count reach maxKills.
            c.Do(() => c.Net.SetOwnProperties(new Dictionary<string, object?> { [PlayerProperties.Kills] = rmm.maxKills }));
            for (int i = 0; i < 60 && !rmm.roundEnded; i++) c.World.Step(1f / 60f);
            Assert.True(rmm.roundEnded);
            c.World.Step(1f / 60f);
            Assert.Equal("Mission Completed!!!", rmm.finalText);
            Assert.True(c.Do(() => ProfileKeys.MissionFlag.GetBool("Mission_2")));
            Assert.True(c.Do(() => ProfileKeys.MissionFlag.GetBool("Mission_3")));
            Assert.Equal(1, c.Do(() => ProfileKeys.Win.GetInt()));

            // Five seconds later the match is left and the mission list is back.
            for (int i = 0; i < 60 * 8 && c.Scene != OfflineMenuScene.Name; i++) c.World.Step(1f / 60f);
            Assert.Equal(OfflineMenuScene.Name, c.Scene);
        }
        finally { PlayerConfigSettings.ResetToDefaults(); }
    }
}
