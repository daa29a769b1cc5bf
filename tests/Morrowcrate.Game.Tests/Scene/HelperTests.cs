/*
 * Exercises small scene helpers whose effect shows only as time passes, as clients join or as a
 * scene is rebuilt. Most tests attach a component to a bare object in a TestWorld, step it by
 * seconds or frames and look at the object afterwards. The prop and skin test needs a BotRoom
 * instead, because it compares what several clients ended up with. Frame rate and run time are
 * plain calculations and need no world. Tests that use UI install the presentation services before
 * creating any UI object.
 */
using System.Numerics;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Scene;
using Morrowcrate.Game.Tests.Bots;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Tests.Scene;

public sealed class HelperTests
{
    [Fact]
    public void Timed_helpers_switch_off_remove_and_switch_on_on_time()
    {
        using var w = new TestWorld();
        w.World.MakeCurrent();
        var off = SceneObject.Create(w.World, "Off");
        off.Add(new DisableAfterXSeconds { lifeTime = 1 });
        var offOnce = SceneObject.Create(w.World, "OffOnce");
        offOnce.Add(new DisableAfterXSecondsV1 { lifeTime = 0.5f });
        var gone = SceneObject.Create(w.World, "Gone");
        gone.Add(new WaitForDestroy { lifeTime = 0.5f });
        var later = SceneObject.Create(w.World, "Later");
        later.Add(new DestroyAfterDelay { destroyAfter = 1f });
        var target = SceneObject.Create(w.World, "Target");
        target.SetActive(false);
        SceneObject.Create(w.World, "Activator").Add(new DelayedActivator { timerobject = target, time = 0.7f });

        // The checks sit between the deadlines: at 0.6 s the two 0.5 s helpers have fired but not
        // those at 0.7 s and 1 s; at 1.2 s the activator and the 1 s switch-off have; by 1.5 s the
        // delayed removal has too.
        w.Run(0.6f);
        Assert.True(off.ActiveSelf);
        Assert.False(offOnce.ActiveSelf);
        Assert.False(gone.Exists());
        Assert.True(later.Exists());
        Assert.False(target.ActiveSelf);
        w.Run(0.6f);
        Assert.False(off.ActiveSelf);
        Assert.True(target.ActiveSelf);
        w.Run(0.3f);
        Assert.False(later.Exists());
        // Each enabling starts the count again.
        off.SetActive(true);
        // At 0.5 s after the new enabling it is still on, and at 1.1 s it is off, so the second
        // count ran its full second.
        w.Run(0.5f);
        Assert.True(off.ActiveSelf);
        w.Run(0.6f);
        Assert.False(off.ActiveSelf);
    }

    [Fact]
    public void A_random_child_can_be_the_last_and_a_childless_root_is_skipped()
    {
        using var w = new TestWorld();
        w.World.MakeCurrent();
        var one = SceneObject.Create(w.World, "One");
        one.AddChild("Only").SetActive(false);
        var three = SceneObject.Create(w.World, "Three");
        for (int i = 0; i < 3; i++) three.AddChild("C" + i).SetActive(false);
        var none = SceneObject.Create(w.World, "None");
        var chooser = SceneObject.Create(w.World, "Chooser").Add<EnableRandomChild>();
        // Draw takes an index into this list, and the order sets the cases below: 0 has one child,
        // 1 has three, 2 has none.
        chooser.rootTransforms = [one.Placement, three.Placement, none.Placement];
        var seen = new HashSet<int>();
        // With 200 draws among three children, missing one by chance is practically impossible, so
        // an upper bound that left out the last child would fail here.
        for (int i = 0; i < 200; i++) seen.Add(chooser.Draw(1)!.Value);
        Assert.Equal([0, 1, 2], seen.Order());
        Assert.Equal(0, chooser.Draw(0));
        Assert.Null(chooser.Draw(2));
    }

    [Fact]
    public void Props_and_zombie_skins_are_the_same_on_every_client_including_late_joiners()
    {
        // The whole bot allowance goes to zombies, so the three bots waited for are all ones with
        // a skin to compare.
        var options = new MatchRoomOptions { MapName = ArenaMap.SceneName, GameMode = GameModes.TDM, RoomName = "props", MaxBots = 3, MaxBotsSoldier = 0, MaxBotsZombies = 3 };
        using var room = new BotRoom(options);
        var host = room.Enter("Ann [0]");
        var guest = room.Enter("Bob [0]");
        room.RunUntil(() => BotRoom.Bots(guest).Count == 3, maxFrames: 60 * 30, what: "three zombies");
        room.Frames(10);
        // Enters after the props and skins were chosen, so it must be given the choices already
        // made and not draw its own.
        var late = room.Enter("Cid [0]");
        room.Frames(10);

        static int[] Props(MatchClient c) => c.Do(() => c.World.FindComponent<EnableRandomChild>()!.objectIds.ToArray());
        Assert.All(Props(host), i => Assert.InRange(i, 0, 2));
        Assert.Equal(Props(host), Props(guest));
        Assert.Equal(Props(host), Props(late));

        // Keyed by what ViewOf returns for each bot, so clients are compared bot by bot whatever
        // order they list them in.
        static Dictionary<int, int> Skins(MatchClient c) => c.Do(() => BotRoom.Bots(c).ToDictionary(BotRoom.ViewOf, b => b.Get<randomTexture>()!.activeTexture));
        var skins = Skins(host);
        Assert.All(skins.Values, s => Assert.InRange(s, 0, 2));
        Assert.Equal(skins, Skins(guest));
        Assert.Equal(skins, Skins(late));

        // Only the master names children; an index that is no child is dropped.
        room.Cluster.ExpectErrors = true;
        // Each call is wrong in one way only. The guest names a valid child but is not the master;
        // the host may name children, but 99 does not exist. Both refusals are looked for in the
        // log of the late client, which is a receiver and not the sender.
        guest.Do(() => guest.World.FindComponent<EnableRandomChild>()!.Get<Replica>()!.Call(RemoteCalls.SetChild, CallTarget.AllViaServerBuffered, 0, 0));
        host.Do(() => host.World.FindComponent<EnableRandomChild>()!.Get<Replica>()!.Call(RemoteCalls.SetChild, CallTarget.AllViaServerBuffered, 0, 99));
        room.Frames(5);
        Assert.Contains(late.Lines.All, l => l.Text.StartsWith("SetChild sent by Bob [0]", StringComparison.Ordinal));
        Assert.Contains(late.Lines.All, l => l.Text.Contains("SetChild(0, 99) names no child", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bot_label_hides_without_a_player_and_goes_with_its_bot()
    {
        using var w = new TestWorld();
        w.World.MakeCurrent();
        Platform.Hosting.PresentationServices.Install(w.World);
        var cam = SceneObject.Create(w.World, "Camera");
        cam.Placement.Position = new Vector3(0, 1.6f, 10);
        cam.Add<Camera>();
        var bot = SceneObject.Create(w.World, "Bot");
        bot.AddChild("Body").Add(new BoxShape { Size = new Vector3(0.6f, 1.8f, 0.4f) });
        var labelObject = bot.AddChild("Label");
        labelObject.Add<Platform.Ui.UiRect>();
        var label = labelObject.Add<Platform.Ui.UiText>();
        var floating = labelObject.Add(new FloatingImage { anchorGo = bot, botName = label, DontShowWhenBlocked = true });
        w.Frames(3);
        Assert.StartsWith("Bot ", label.Text);
        // The label started as a child of the bot and now hangs under the canvas. Destroying the
        // bot no longer takes it along through the hierarchy, so the helper has to remove it, as
        // the end of the test checks.
        Assert.Equal(FloatingImage.CanvasName, labelObject.Parent!.Name);
        // In view, but no local player to judge the line of sight from: hidden.
        Assert.False(((FloatingImage)floating).Shown);
        ((FloatingImage)floating).DontShowWhenBlocked = false;
        w.Frames(2);
        Assert.True(((FloatingImage)floating).Shown);
        SceneObject.Destroy(bot);
        w.Frames(3);
        Assert.False(labelObject.Exists());
    }

    /// <summary>
    /// Each row adds up to the 0.5 s interval. Frames of 0.1 and 0.4 s run at 10 and 2.5 per
    /// second, with a mean of 6.25; dividing two frames by half a second would give 4.00 instead.
    /// The frame count is back at 0 once the interval closes.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1f, 0.4f }, "6.25")]
    [InlineData(new[] { 0.25f, 0.25f }, "4.00")]
    public void The_frame_rate_is_the_mean_of_the_instantaneous_rates_over_each_interval(float[] frames, string shown)
    {
        var fps = new FramesPerSecond { timeleft = 0.5f };
        foreach (var f in frames) fps.Sample(1f, f, f);
        Assert.Equal(shown, fps.fps);
        Assert.Equal(0, fps.frames);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 59.9 stays 0:59, and 754.5 is 12 times 60 plus 34.5,
    /// shown as 12:34. Seconds are padded to two digits, minutes are not.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(59.9f, "0:59")]
    [InlineData(61f, "1:01")]
    [InlineData(754.5f, "12:34")]
    public void Run_time_reads_minutes_and_seconds(float seconds, string text) => Assert.Equal(text, MainMenu.FormatTime(seconds));

    [Fact]
    public void The_scroll_position_is_stored_when_it_changes_and_put_back_at_the_next_start()
    {
        using var w = new TestWorld();
        w.World.MakeCurrent();
        Platform.Hosting.PresentationServices.Install(w.World);
        // Builds the same scene twice, the second time standing for the next start. The content is
        // 500 high in a view of 100, so there is something to scroll.
        Platform.Ui.UiScrollView Build()
        {
            var canvas = SceneObject.Create(w.World, "Canvas");
            canvas.Add<Platform.Ui.UiCanvas>();
            var view = canvas.AddChild("View");
            view.Add<Platform.Ui.UiRect>().Anchor(Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
            var scroll = view.Add<Platform.Ui.UiScrollView>();
            var content = view.AddChild("Content");
            var rect = content.Add<Platform.Ui.UiRect>();
            rect.AnchorMin = Vector2.Zero; rect.AnchorMax = new Vector2(1, 0); rect.Pivot = Vector2.Zero; rect.Size = new Vector2(0, 500);
            scroll.Content = rect;
            view.Add(new scrollpos { myScrollRect = scroll, defaultVertical = 1f });
            return scroll;
        }
        var first = Build();
        w.Frames(3);
        // The helper counts the other way round from Fraction: its default of 1 is Fraction 0.
        // Merely starting up stores nothing.
        Assert.Equal(0f, first.Fraction);
        Assert.False(Morrowcrate.Game.Profile.ProfileKeys.VertScroll.Has());
        first.Fraction = 0.75f;
        w.Frames(2);
        // Stored as 1 minus Fraction, so 0.75 becomes 0.25.
        Assert.Equal(0.25f, Morrowcrate.Game.Profile.ProfileKeys.VertScroll.GetFloat(), 3);
        // Removes the canvas with all below it, so the new view can get 0.75 only from the stored
        // 0.25.
        SceneObject.Destroy(first.Owner.Parent);
        w.Frames(1);
        var second = Build();
        w.Frames(3);
        Assert.Equal(0.75f, second.Fraction, 3);
    }
}
