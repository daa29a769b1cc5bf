/*
 * Enters a one-player TDM match, lays its HUD out for several screen sizes and checks the
 * resulting rectangles and text heights. The sizes include a 4:3 screen, where a layout tuned for
 * 16:9 would show its faults.
 */
using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Ui;
using static Morrowcrate.Game.Tests.Flow.FlowProbe;

namespace Morrowcrate.Game.Tests.Flow;

public sealed class HudLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 1200)]
    public void Every_hud_text_sits_on_screen_at_a_readable_size(int width, int height)
    {
        using var cluster = new MatchCluster();
        var c = cluster.Add("Solo [0]");
        cluster.Enter(c, new MatchRoomOptions { MapName = Morrowcrate.Game.Content.ArenaMap.SceneName, GameMode = GameModes.TDM, KillLimit = 5, RoomName = "layout", MaxBots = 0 });
        var hud = Hud(c);
        var screen = new Vector2(width, height);
        // The layout has to run before the scale and the rectangles are read, since both are
        // compared with this screen size.
        c.Do(() => UiSystem.Of(c.World).Layout(screen));
        float scale = hud.Get<UiCanvas>()!.Scale;
        var texts = new[] { hud.RoundTimerTime, hud.Team1Score, hud.Team2Score, hud.CurrencyText, hud.PlayerHealthUI, hud.ammoText, hud.WeaponName, hud.Team1Text, hud.Team2Text, hud.QualityText };
        foreach (var t in texts)
        {
            Assert.NotNull(t);
            var r = t!.Get<UiRect>()!.ScreenRect;
            // The half pixel absorbs rounding at the right and bottom edges; the left and top
            // edges get no such slack.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f, $"{t.Name} at {r} leaves the {width}x{height} screen");
            // FontSize is in canvas units, so it is multiplied by the canvas scale to get pixels
            // on the screen.
            Assert.True(t.FontSize * scale >= 16f, $"{t.Name} is {t.FontSize * scale} px high");
        }
        // The panel's two lists do not overlap.
        var a = hud.Team1Content!.Get<UiRect>()!.ScreenRect;
        var b = hud.Team2Content!.Get<UiRect>()!.ScreenRect;
        Assert.True(a.X + a.Width <= b.X, $"{a} overlaps {b}");
    }
}
