/*
 * Exercises the immediate-mode GUI with scripted mouse, touch-free keyboard input and no window. A
 * test builds its own GuiHarness and hands it a draw callback, which the harness runs once per
 * frame after polling input and beginning a GUI pass. Values such as a toggle's state, a field's
 * text or a window's rectangle live in locals of the test, and the callback stores the returned
 * value back so that the next frame starts from it. The checks then read either the returned
 * values or the commands left in the GUI's draw list.
 */
using System.Numerics;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Platform.Tests.Presentation;

public class ImmediateGuiTests
{
    /// <summary>
    /// Covers 100..300 by 100..140, so the pointer position (150, 120) used by these tests lies
    /// inside it.
    /// </summary>
    private static readonly Rect ButtonRect = new(100, 100, 200, 40);

    [Fact]
    public void A_button_fires_once_on_release_after_a_press_that_started_on_it()
    {
        var h = new GuiHarness();
        var results = h.Click(150, 120, g => g.Button(ButtonRect, "Go"));
        // The entries are the hover, press and release frames, so a click counts on release and
        // not on the press.
        Assert.Equal([false, false, true], results);
        // The pointer still rests on the button here, so this extra frame shows that the click is
        // not reported a second time.
        Assert.False(h.Frame(g => g.Button(ButtonRect, "Go")));
    }

    [Theory]
    [InlineData(50, 50, 150, 120)]   // pressed outside, released over it
    [InlineData(150, 120, 500, 500)] // pressed on it, dragged off, released elsewhere
    public void A_button_does_not_fire_when_press_and_release_are_not_both_on_it(float px, float py, float rx, float ry)
    {
        var h = new GuiHarness();
        bool Draw(GuiContext g) => g.Button(ButtonRect, "Go");
        h.MoveTo(px, py);
        // A frame with the button still up puts the pointer at the start point before the press,
        // so the press and the later move fall in separate frames.
        h.Frame(Draw);
        h.Script.Hold(MouseButton.Left);
        Assert.False(h.Frame(Draw));
        h.MoveTo(rx, ry);
        Assert.False(h.Frame(Draw));
        h.Script.Release(MouseButton.Left);
        Assert.False(h.Frame(Draw));
    }

    [Fact]
    public void Of_two_overlapping_buttons_the_lower_depth_gets_the_click_whatever_the_call_order()
    {
        var h = new GuiHarness();
        var clicks = h.Click(150, 120, g =>
        {
            g.Depth = 0;
            bool front = g.Button(ButtonRect, "front");
            // The second button spans 120..320, so x = 150 lies in both. It is called last but has
            // the higher depth, and must lose the click to the button at depth 0.
            g.Depth = 5;
            bool back = g.Button(ButtonRect with { X = 120 }, "back");
            return (front, back);
        });
        Assert.Equal((true, false), clicks[2]);
    }

    [Fact]
    public void A_window_stops_clicks_reaching_a_button_under_it_and_moves_when_dragged()
    {
        var h = new GuiHarness();
        // Spans 80..380 by 80..280 and so hides the whole of ButtonRect.
        var win = new Rect(80, 80, 300, 200);
        bool underneath = false;
        void Draw(GuiContext g)
        {
            // The button is called before the window that covers it, so the GUI must hold the
            // click back although the window comes later in the pass. The |= keeps a hit from any
            // frame.
            underneath |= g.Button(ButtonRect, "under");
            // Window returns the rectangle to use next, and without storing it in win the drag
            // would be lost. The drag strip is in window coordinates: 24 units high, it lies at y
            // 80..104 on screen at first.
            win = g.Window(7, win, _ => g.DragWindow(new Rect(0, 0, 300, 24)), "Options");
        }
        h.MoveTo(150, 120);
        h.Frame(Draw);
        h.Script.Hold(MouseButton.Left);
        h.Frame(Draw);
        h.Script.Release(MouseButton.Left);
        h.Frame(Draw);
        Assert.False(underneath);

        h.MoveTo(90, 90); // title bar
        h.Frame(Draw);
        h.Script.Hold(MouseButton.Left);
        h.Frame(Draw);
        h.MoveTo(140, 190);
        h.Frame(Draw);
        h.Script.Release(MouseButton.Left);
        h.Frame(Draw);
        // The pointer went from (90, 90) to (140, 190), a move of (50, 100), so the corner goes
        // from (80, 80) to (130, 180) and the size stays.
        Assert.Equal(new Rect(130, 180, 300, 200), win);
    }

    [Fact]
    public void Controls_inside_a_window_use_window_coordinates()
    {
        var h = new GuiHarness();
        // Less the window's corner, (215, 215) becomes (15, 15), inside the button's 10..60 by
        // 10..30. Read as screen coordinates the same button would be missed.
        var clicks = h.Click(215, 215, g =>
        {
            bool hit = false;
            g.Window(1, new Rect(200, 200, 200, 100), _ => hit = g.Button(new Rect(10, 10, 50, 20), "ok"), "w");
            return hit;
        });
        Assert.True(clicks[2]);
    }

    [Theory]
    [InlineData(1280, 720, 30, 30, true)]
    [InlineData(1280, 720, 215, 75, true)]   // doubled: the button covers 20..220 x 20..80
    [InlineData(1280, 720, 230, 30, false)]
    [InlineData(640, 360, 30, 30, true)]
    [InlineData(640, 360, 115, 30, false)]   // at the reference size it covers 10..110 x 10..40
    [InlineData(1920, 1080, 320, 110, true)] // tripled: 30..330 x 30..120
    public void Scaled_gui_hit_tests_in_gui_units(float w, float hgt, float x, float y, bool expected)
    {
        var h = new GuiHarness(w, hgt);
        // The pointer is given in screen pixels while the button is in GUI units. At 1280 wide the
        // scale is 2, so x = 230 becomes 115, past the button's right edge at 110.
        var clicks = h.Click(x, y, g => { g.ScaleToReference(640, 360); return g.Button(new Rect(10, 10, 100, 30), "b"); });
        Assert.Equal(expected, clicks[2]);
    }

    [Fact]
    public void Toggle_flips_on_click_and_reports_a_change()
    {
        var h = new GuiHarness();
        bool value = false;
        // Toggle returns the new value, and storing it makes the flip last into the next frame and
        // the next click.
        h.Click(150, 120, g => value = g.Toggle(ButtonRect, value, "Fog"));
        Assert.True(value);
        // Read after the release frame, the one in which the value flipped.
        Assert.True(h.Gui.Changed);
        h.Click(150, 120, g => value = g.Toggle(ButtonRect, value, "Fog"));
        Assert.False(value);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_stays_in_range()
    {
        var h = new GuiHarness();
        var track = new Rect(100, 100, 212, 20); // 200 px of travel with a 12 px thumb
        float v = 0f;
        string Draw(GuiContext g) { v = g.HorizontalSlider(track, v, 0f, 10f); return ""; }
        h.MoveTo(206, 110); // track centre: jumps there
        h.Frame(Draw);
        h.Script.Hold(MouseButton.Left);
        h.Frame(Draw);
        // Half the thumb is taken off each end: (206 - 100 - 6) / 200 = 0.5, which on a range of 0
        // to 10 gives 5.
        Assert.Equal(5f, v, 2);
        // The pointer is far outside the track, but the held button keeps the drag alive and the
        // value stops at the end of the range.
        h.MoveTo(1000, 110);
        h.Frame(Draw);
        Assert.Equal(10f, v);
        h.MoveTo(-50, 110);
        h.Frame(Draw);
        Assert.Equal(0f, v);
        h.Script.Release(MouseButton.Left);
        h.Frame(Draw);
        // If the slider still followed, x = 300 would give (300 - 106) / 200 * 10 = 9.7.
        h.MoveTo(300, 110);
        h.Frame(Draw);
        Assert.Equal(0f, v); // released: no longer follows
    }

    [Fact]
    public void Text_field_takes_typing_after_a_click_keeps_its_limit_and_lets_go_on_escape()
    {
        var h = new GuiHarness();
        var field = new Rect(100, 100, 200, 30);
        string text = "";
        // The name goes to the control that follows, so it has to be set before TextField in every
        // pass.
        string Draw(GuiContext g) { g.SetNextControlName("name"); return text = g.TextField(field, text, maxLength: 6); }
        h.Script.Type("ignored");
        h.Frame(Draw);
        Assert.Equal("", text); // not focused yet
        h.Click(110, 110, Draw);
        Assert.Equal("name", h.Gui.FocusedControlName);
        h.Script.Type("abcdefgh");
        h.Frame(Draw);
        // Starting with "a" also shows that the text typed before the click was dropped and not
        // kept for later.
        Assert.Equal("abcdef", text);
        h.Script.Tap(Key.Backspace);
        h.Frame(Draw);
        h.Script.Tap(Key.Home);
        h.Frame(Draw);
        h.Script.Type("Z");
        h.Frame(Draw);
        // Backspace leaves "abcde", Home puts the caret in front, and "Z" fits because the text is
        // one short of its limit again.
        Assert.Equal("Zabcde", text);
        h.Script.Tap(Key.Escape);
        h.Frame(Draw);
        h.Script.Type("q");
        h.Frame(Draw);
        Assert.Equal("Zabcde", text);
        Assert.Equal("", h.Gui.FocusedControlName);
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_delay()
    {
        var h = new GuiHarness();
        string text = "abcdefghijklmnopqrstuvwxyz";
        string Draw(GuiContext g) => text = g.TextField(new Rect(0, 0, 300, 20), text);
        h.Click(10, 10, Draw);
        h.Script.Hold(Key.Backspace);
        for (int i = 0; i < 58; i++) h.Frame(Draw); // 0.97 s at 60 fps
        h.Script.Release(Key.Backspace);
        h.Frame(Draw);
        // One at the press, none during the 0.45 s delay, then one every 0.05 s (0.45 ... 0.95): 1 + 11.
        Assert.Equal(26 - 12, text.Length);
    }

    [Fact]
    public void Focus_by_name_gives_a_field_the_keyboard_without_a_click()
    {
        var h = new GuiHarness();
        string text = "hi";
        string Draw(GuiContext g) { g.SetNextControlName("chat"); return text = g.TextField(new Rect(0, 0, 100, 20), text); }
        h.Frame(Draw);
        // The field was drawn under this name in the frame before; the next frame runs with the
        // focus requested, and only then is a key typed.
        h.Gui.FocusControl("chat");
        h.Frame(Draw);
        h.Script.Type("!");
        h.Frame(Draw);
        Assert.Equal("hi!", text);
    }

    [Fact]
    public void Disabled_controls_draw_but_ignore_input()
    {
        var h = new GuiHarness();
        var clicks = h.Click(150, 120, g => { g.Enabled = false; return g.Button(ButtonRect, "no"); });
        Assert.All(clicks, c => Assert.False(c));
        // The caption is still in the draw list, so disabling stops the input and not the drawing.
        Assert.Contains("no", h.Gui.DrawList.AllText());
    }

    [Fact]
    public void Draw_order_puts_higher_depth_first_and_keeps_call_order_within_a_depth()
    {
        var h = new GuiHarness();
        h.Frame(g =>
        {
            g.Depth = 1; g.Label(new Rect(0, 0, 100, 20), "a");
            g.Depth = 10; g.Label(new Rect(0, 0, 100, 20), "b");
            g.Depth = 1; g.Label(new Rect(0, 0, 100, 20), "c");
        });
        var list = h.Gui.DrawList;
        // DrawOrder gives indices into Commands. A command without text would appear as an extra
        // empty entry and fail the comparison.
        var texts = list.DrawOrder().Select(i => list.Commands[i].Text ?? "").ToArray();
        // What comes first is painted first, so lower depths end up on top. "a" and "c" share
        // depth 1, so the ordering must be stable.
        Assert.Equal(["b", "a", "c"], texts);
    }

    [Fact]
    public void Colours_tint_what_is_drawn_and_reset_every_pass()
    {
        var h = new GuiHarness();
        h.Frame(g => { g.Colour = new Rendering.Rgba(255, 0, 0); g.Label(new Rect(0, 0, 100, 20), "red"); });
        var cmd = h.Gui.DrawList.Commands.Single(c => c.Kind == GuiCommandKind.Text);
        Assert.Equal((byte)0, cmd.Colour.G);
        // Sets no colour, so a tint left over from the frame before would show up in this label.
        h.Frame(g => g.Label(new Rect(0, 0, 100, 20), "white"));
        Assert.Equal(h.Gui.Skin.Label.Normal.TextColour, h.Gui.DrawList.Commands.Single(c => c.Kind == GuiCommandKind.Text).Colour);
    }

    [Fact]
    public void Groups_offset_and_clip_their_contents()
    {
        var h = new GuiHarness();
        h.Frame(g =>
        {
            g.BeginGroup(new Rect(100, 100, 50, 50));
            g.FillRect(new Rect(10, 10, 10, 10), Rendering.Rgba.White);
            g.FillRect(new Rect(200, 200, 10, 10), Rendering.Rgba.White); // fully outside the group
            g.EndGroup();
        });
        // Single proves that the second rectangle was dropped: the offset puts it at (300, 300),
        // while the group ends at 150.
        var fill = Assert.Single(h.Gui.DrawList.Commands);
        Assert.Equal(new Rect(110, 110, 10, 10), fill.Area);
        // The clip is stored in screen coordinates, as the area is.
        Assert.Equal(new Rect(100, 100, 50, 50), fill.Clip);
        _ = Vector2.Zero;
    }
}
