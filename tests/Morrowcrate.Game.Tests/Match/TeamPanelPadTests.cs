using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Tests.Match;

/// <summary>The match's menus with a game pad alone: the start button opens the team panel, the d-pad and the bottom button pick a side.</summary>
public sealed class TeamPanelPadTests
{
    [Fact]
    public void A_pad_picks_a_side_on_the_team_panel_and_its_start_button_toggles_the_panel()
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann");
        var rmm = cl.Enter(a, new MatchRoomOptions { MapName = ArenaMap.SceneName, GameMode = GameModes.TDM, KillLimit = 10, RoomName = "pad", MaxBots = 0, MaxBotsSoldier = 0, MaxBotsZombies = 0 });
        Assert.True(rmm.isPaused);
        a.Pad.Connected = true;
        var ui = a.Do(() => UiSystem.Of(a.World));
        var join = a.Do(() => InGameUI.instance!.JoinTeam1Btn!);

        // The direction pad walks the panel's buttons until the first side's has the focus.
        for (int i = 0; i < 30 && !ReferenceEquals(ui.Focused, join); i++)
        {
            a.Pad.Tap(i < 15 ? PadButton.DPadDown : PadButton.DPadUp);
            cl.Frames(2);
        }
        Assert.Same(join, ui.Focused);
        a.Pad.Tap(PadButton.FaceDown);
        cl.RunUntil(() => a.Do(() => rmm.Player.Exists()), what: "the player to spawn on the first side");
        Assert.False(rmm.isPaused);

        // In play the direction pad is the game's: no focus moves, the bottom button jumps instead of pressing.
        a.Do(() => ui.Focus(null));
        a.Pad.Tap(PadButton.DPadDown);
        cl.Frames(2);
        Assert.Null(ui.Focused);

        a.Pad.Tap(PadButton.Start);
        cl.Frames(2);
        Assert.True(rmm.isPaused);
        a.Pad.Tap(PadButton.Start);
        cl.Frames(2);
        Assert.False(rmm.isPaused);
    }
}
