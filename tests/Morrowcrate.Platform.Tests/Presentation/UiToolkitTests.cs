/*
 * Tests the retained UI: rectangles, layout, buttons, fields, lists, focus and drawing, run inside
 * a real world with scripted mouse, touch, keys and gamepad. The constructor registers the input,
 * the GUI context and the UI system, then makes one canvas on which Element places controls. A
 * test changes the scripted input, steps the world through Frame, ClickAt or Press, and then reads
 * the controls or the commands in the GuiContext's draw list. Input and layout changes take effect
 * only when a frame is stepped, so the order of these calls matters.
 */
using System.Numerics;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Platform.Tests.Presentation;

public class UiToolkitTests : IDisposable
{
    private readonly World _world = new();
    /// <summary>
    /// Tests that never call Screen rely on this source's default size, on which (640, 360) is the
    /// middle and one UI unit is one pixel.
    /// </summary>
    private readonly ScriptedInput _script = new();
    private readonly ScriptedGamepad _pad = new();
    private readonly SceneObject _canvas;

    public UiToolkitTests()
    {
        var input = new InputSystem();
        input.AddSource(_script);
        input.AddSource(_pad);
        _world.AddService(input);
        _world.AddService(new GuiContext());
        // The result is not needed; the call puts the UI system into the world, where the Ui
        // property looks it up.
        UiSystem.Of(_world);
        _canvas = SceneObject.Create(_world, "Canvas");
        _canvas.Add<UiCanvas>();
    }

    public void Dispose() => _world.Dispose();

    private UiSystem Ui => _world.RequireService<UiSystem>();

    /// <summary>
    /// Makes a scene object under the parent, or the canvas if none is given, and returns the
    /// component asked for. The element hangs by the same point it is anchored to: anchor (1, 1),
    /// position (-20, -20) and size 200 by 50 give 1060..1260 by 650..700 on a 1280 by 720 canvas.
    /// </summary>
    private T Element<T>(string name, Vector2 anchor, Vector2 position, Vector2 size, SceneObject? parent = null) where T : Component, new()
    {
        var o = SceneObject.Create(_world, name, parent ?? _canvas);
        o.Add<UiRect>().Anchor(anchor, position, size);
        o.Add<UiPanel>();
        return o.Add<T>();
    }

    private void Frame() => _world.Step(1f / 60f);

    /// <summary>
    /// Steps a frame so that the layout has adopted the new size before a click is aimed at it.
    /// </summary>
    private void Screen(float w, float h) { _script.ScreenSize = new Vector2(w, h); Frame(); }

    /// <summary>
    /// Hover, press and release each get a frame of their own, because a click is made of a press
    /// and a later release on the same element. The pointer stays where it was afterwards.
    /// </summary>
    private void ClickAt(float x, float y)
    {
        _script.MousePosition = new Vector2(x, y);
        Frame();
        _script.Hold(MouseButton.Left);
        Frame();
        _script.Release(MouseButton.Left);
        Frame();
    }

    /// <summary>
    /// Two frames are stepped, so what the key changed in the first has also been laid out and
    /// drawn when the caller looks.
    /// </summary>
    private void Press(Key k) { _script.Tap(k); Frame(); Frame(); }

    [Theory]
    // A 200x50 button anchored to the bottom-right corner, 20 units in from each edge.
    [InlineData(1280, 720, 1250, 690, true)]
    [InlineData(1280, 720, 1055, 645, false)]   // just left of it
    [InlineData(1280, 720, 1065, 655, true)]
    [InlineData(2560, 1440, 2500, 1380, true)]  // doubled window: doubled and still in the corner
    [InlineData(2560, 1440, 1250, 690, false)]  // where it was at the reference size
    [InlineData(2560, 1440, 2125, 1305, true)]
    public void Hit_testing_follows_anchors_and_scaling(float w, float h, float x, float y, bool hits)
    {
        // At 2560 by 1440 the scale is 2, so the button covers 2120..2520 by 1300..1400; (2125,
        // 1305) is just inside its corner.
        var button = Element<UiButton>("Go", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 50));
        int clicks = 0;
        button.Clicked += () => clicks++;
        Screen(w, h);
        ClickAt(x, y);
        Assert.Equal(hits ? 1 : 0, clicks);
    }

    [Theory]
    // A fitted canvas keeps the whole 1280x720 area in view, centred: the same 200x50 corner button.
    [InlineData(1280, 720, 1, 0, 0)]
    [InlineData(1920, 1080, 1.5f, 0, 0)]
    [InlineData(1600, 1200, 1.25f, 0, 150)]    // 4:3: margins above and below
    [InlineData(2560, 1080, 1.5f, 320, 0)]     // wide: margins left and right
    public void A_fitted_canvas_keeps_the_reference_area_whole_and_centred(float w, float h, float scale, float left, float top)
    {
        // Fitting takes the smaller of the two ratios. For 1600 by 1200 these are 1.25 and 1.67,
        // so the area is 900 high and leaves (1200 - 900) / 2 = 150 above and below.
        _canvas.Get<UiCanvas>()!.Fit = true;
        var button = Element<UiButton>("Go", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 50));
        // Sits at the origin of the reference area, so its position shows the margins directly.
        var corner = Element<UiButton>("Corner", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        Screen(w, h);
        // Allows a hundredth of a unit for rounding in the scaled coordinates.
        static void Near(Rect expected, Rect actual) =>
            Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f &&
                MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f, $"{actual}, expected {expected}");
        Near(new Rect(left + 1060 * scale, top + 650 * scale, 200 * scale, 50 * scale), button.Get<UiRect>()!.ScreenRect);
        Near(new Rect(left, top, 10 * scale, 10 * scale), corner.Get<UiRect>()!.ScreenRect);
        int clicks = 0;
        button.Clicked += () => clicks++;
        // (1160, 675) is the middle of the button in reference units, carried over to the screen
        // by scale and margin.
        ClickAt(left + 1160 * scale, top + 675 * scale);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_and_the_topmost_element_takes_the_click()
    {
        var panel = Element<UiButton>("Back", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Pins the element 10 units inside its parent on all sides, which gives 1260 by 700 on the
        // reference canvas.
        panel.Get<UiRect>()!.Stretch(10);
        var front = Element<UiButton>("Front", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        int back = 0, top = 0;
        panel.Clicked += () => back++;
        front.Clicked += () => top++;
        Screen(1280, 720);
        Assert.Equal(new Rect(10, 10, 1260, 700), panel.Get<UiRect>()!.Rect);
        // This point lies in both buttons, and the one created later is on top and takes the click
        // alone. The next click hits only the back one.
        ClickAt(640, 360);
        ClickAt(100, 100);
        Assert.Equal((1, 1), (top, back));
    }

    [Fact]
    public void A_hidden_panel_takes_no_clicks_and_its_button_comes_back_with_it()
    {
        var panel = Element<UiPanel>("Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        var button = Element<UiButton>("Resume", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 40), panel.Owner);
        int clicks = 0;
        button.Clicked += () => clicks++;
        // Switching off the panel's object takes its child button out of play too, although the
        // button itself is not touched.
        panel.Owner.SetActive(false);
        ClickAt(640, 360);
        Assert.Equal(0, clicks);
        // A hidden panel must not count as UI under the pointer either.
        Assert.False(Ui.PointerOverUi);
        panel.Owner.SetActive(true);
        ClickAt(640, 360);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Dropdown_opens_chooses_by_click_and_by_keyboard()
    {
        var dd = Element<UiDropdown>("Quality", new Vector2(0, 0), new Vector2(0, 0), new Vector2(200, 30));
        // With the top-left corner as pivot the box covers 0..200 by 0..30, and the open list
        // starts at y = 30.
        dd.Owner.Get<UiRect>()!.Pivot = Vector2.Zero;
        dd.Options = ["Low", "Medium", "High"];
        var seen = new List<int>();
        dd.Changed += seen.Add;
        Frame();
        ClickAt(50, 15);
        Assert.True(dd.IsOpen);
        // Items are as high as the box, so the third spans 90..120 and the click lands at y = 105.
        ClickAt(50, 30 + 30 * 2 + 15); // third item, under the box
        Assert.False(dd.IsOpen);
        Assert.Equal(2, dd.Value);

        // Keyboard: it still has the focus.
        Press(Key.Up);
        // With the list closed, an arrow key changes the value at once.
        Assert.Equal(1, dd.Value);
        Press(Key.Enter);
        Assert.True(dd.IsOpen);
        // In the open list the arrows move only a highlight, which starts at the current value;
        // Enter makes it the value.
        Press(Key.Up);
        Press(Key.Up); // stops at the first
        Assert.Equal(1, dd.Value); // not chosen yet
        Press(Key.Enter);
        Assert.Equal(0, dd.Value);
        Press(Key.Enter);
        Press(Key.Down);
        // Escape closes the list and throws the moved highlight away.
        Press(Key.Escape);
        Assert.False(dd.IsOpen);
        Assert.Equal(0, dd.Value);
        // One event for each real change: the click, the arrow on the closed box and the Enter.
        // The cancelled choice raised none.
        Assert.Equal([2, 1, 0], seen);
    }

    [Fact]
    public void Input_field_typing_selection_limits_and_content_type()
    {
        var field = Element<UiInputField>("Name", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 40));
        // Counts characters, and text typed past it is cut off rather than refused as a whole.
        field.MaxLength = 8;
        string? submitted = null;
        field.Submitted += s => submitted = s;
        ClickAt(640, 360);
        Assert.True(field.IsFocused);
        _script.Type("Player One!");
        Frame();
        Assert.Equal("Player O", field.Text); // cut at the limit
        Press(Key.Backspace);
        Press(Key.Home);
        // Shift is held over both presses, so the caret drags a selection along from the start of
        // the text.
        _script.Hold(Key.LeftShift);
        Press(Key.Right);
        Press(Key.Right);
        _script.Release(Key.LeftShift);
        Assert.Equal("Pl", field.SelectedText);
        _script.Type("X");
        Frame();
        // Backspace had left "Player " with its trailing space; typing replaces the selected "Pl"
        // by "X".
        Assert.Equal("Xayer ", field.Text);
        // Control and A select the whole text, so one Delete empties the field.
        _script.Hold(Key.LeftControl);
        Press(Key.A);
        _script.Release(Key.LeftControl);
        Press(Key.Delete);
        Assert.Equal("", field.Text);
        _script.Type("ok");
        Frame();
        Press(Key.Enter);
        Assert.Equal("ok", submitted);
        // Enter both submits and ends the edit, which is why the "zz" typed next does not arrive.
        Assert.False(field.IsFocused);
        _script.Type("zz");
        Frame();
        Assert.Equal("ok", field.Text);
    }

    /// <summary>
    /// A line typed past the width of its box (a long chat line, a long name) scrolls while it is
    /// edited, so the end just typed stays inside the box; once the edit ends the start shows again.
    /// </summary>
    [Fact]
    public void A_text_wider_than_its_field_scrolls_to_keep_the_caret_in_the_box()
    {
        const string line = "the quick brown fox jumps over the lazy dog";
        var field = Element<UiInputField>("Chat", new Vector2(0.5f), Vector2.Zero, new Vector2(160, 40));
        ClickAt(640, 360);
        _script.Type(line);
        Frame();
        var gui = _world.RequireService<GuiContext>();
        // On screen the box covers 560..720, far less than the line needs.
        var box = field.RectTransform!.ScreenRect;
        // Where the line's first and last pieces are drawn, and where its end falls.
        (float Start, float End) Drawn()
        {
            var pieces = gui.DrawList.Commands.Where(c => c.Kind == GuiCommandKind.Text && c.Text is { } t && line.Contains(t.Trim(), StringComparison.Ordinal)).ToList();
            var last = pieces[^1];
            return (pieces[0].Area.X, last.Area.X + gui.Metrics.Measure(last.Text!, last.Size, last.Style));
        }
        var (start, end) = Drawn();
        // Half a unit is allowed for rounding. After typing, the caret is at the end, so the end
        // has to be in view.
        Assert.InRange(end, box.X, box.X + box.Width + 0.5f);
        Assert.True(start < box.X, "the start of the line lies left of the box while its end is shown");

        Press(Key.Home);
        // Home moves the caret to the front and the view follows; up to 8 units are left for the
        // inner margin.
        Assert.InRange(Drawn().Start, box.X, box.X + 8f);
        Press(Key.End);
        Assert.InRange(Drawn().End, box.X, box.X + box.Width + 0.5f);
        Press(Key.Enter);
        Assert.False(field.IsFocused);
        // Without focus the text is shown from its start again, although the caret was last at the
        // end.
        Assert.InRange(Drawn().Start, box.X, box.X + 8f);
    }

    /// <summary>
    /// Unfitting characters are dropped one by one and the rest is kept. An integer takes a minus
    /// sign only in front, a decimal takes only its first point, and a name loses the angle
    /// brackets but keeps digits, spaces and underscores.
    /// </summary>
    [Theory]
    [InlineData(UiContentType.IntegerNumber, "-12-3a4", "-1234")]
    [InlineData(UiContentType.DecimalNumber, "3.1.4x", "3.14")]
    [InlineData(UiContentType.Alphanumeric, "a b_c9!", "abc9")]
    [InlineData(UiContentType.Name, "Sam_1 <b>", "Sam_1 b")]
    [InlineData(UiContentType.Standard, "any <thing>", "any <thing>")]
    public void Content_types_filter_typed_text(UiContentType type, string typed, string expected)
    {
        var field = Element<UiInputField>("F", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 40));
        // Set before typing, since the filter acts on characters as they come in.
        field.ContentType = type;
        ClickAt(640, 360);
        _script.Type(typed);
        Frame();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Tab_moves_the_focus_in_order_and_enter_activates()
    {
        var a = Element<UiButton>("A", new Vector2(0.5f), new Vector2(0, -50), new Vector2(100, 30));
        var b = Element<UiToggle>("B", new Vector2(0.5f), new Vector2(0, 0), new Vector2(100, 30));
        var c = Element<UiButton>("C", new Vector2(0.5f), new Vector2(0, 50), new Vector2(100, 30));
        c.Interactable = false;
        int clicks = 0;
        a.Clicked += () => clicks++;
        Frame();
        // Nothing has the focus yet, so Tab goes to the first control.
        Press(Key.Tab);
        Assert.Same(a, Ui.Focused);
        Press(Key.Enter);
        Assert.Equal(1, clicks);
        Press(Key.Tab);
        Assert.Same(b, Ui.Focused);
        // On a toggle Enter switches the state, where on a button it clicks.
        Press(Key.Enter);
        Assert.True(b.IsOn);
        Press(Key.Tab); // C is not interactable: wraps to A
        Assert.Same(a, Ui.Focused);
        _script.Hold(Key.LeftShift);
        // Going backwards from the first control wraps to the last usable one, again passing over
        // C.
        Press(Key.Tab);
        Assert.Same(b, Ui.Focused);
    }

    [Fact]
    public void A_scroll_view_clips_its_rows_scrolls_with_the_wheel_and_stops_at_the_end()
    {
        var view = Element<UiScrollView>("Scroll", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 200));
        var content = SceneObject.Create(_world, "Content", view.Owner);
        var cr = content.Add<UiRect>();
        // Anchored across the full width of the view's top edge with no height of its own; the
        // layout group's FitHeight supplies the height from the rows.
        cr.AnchorMin = Vector2.Zero; cr.AnchorMax = new Vector2(1, 0); cr.Pivot = Vector2.Zero; cr.Size = new Vector2(0, 0);
        var layout = content.Add<UiLayoutGroup>();
        layout.Spacing = 0; layout.FitHeight = true;
        view.Content = cr;
        var rows = new List<UiButton>();
        for (int i = 0; i < 10; i++)
        {
            var row = SceneObject.Create(_world, $"Row{i}", content);
            // The row states only its height. The clicks at x = 640 find it because the layout
            // group spreads it across the content.
            row.Add<UiRect>().Size = new Vector2(0, 50);
            row.Add<UiPanel>();
            rows.Add(row.Add<UiButton>());
        }
        int clicked = -1;
        // The loop variable is shared by the handlers made in the loop, so each needs its own
        // copy; otherwise a click on any row would report 10.
        for (int i = 0; i < rows.Count; i++) { int k = i; rows[i].Clicked += () => clicked = k; }
        Frame();
        Assert.Equal(300f, view.MaxOffset); // 10 rows of 50 in a view of 200
        // The view is 200 high and centred on y = 360, so its top edge is at 260.
        float top = 360 - 100;
        ClickAt(640, top + 175); // fourth row (index 3) is the last visible
        Assert.Equal(3, clicked);
        // Unclipped, 225 / 50 would land in row 4. The view ends at 200, so the last clicked row
        // stays 3.
        ClickAt(640, top + 225); // row 4 lies below the view: clipped
        Assert.Equal(3, clicked);
        _script.MousePosition = new Vector2(640, top + 10);
        // A negative scroll moves down the list, at 40 units a notch.
        _script.Scroll(-2); // two notches down: 80 units
        Frame();
        Assert.Equal(80f, view.Offset);
        ClickAt(640, top + 25); // now row 2 is at the top (80 + 25 = 105)
        Assert.Equal(2, clicked);
        // Fifty notches ask for 2000 more units, but the offset stops at MaxOffset, where Fraction
        // is 1.
        _script.Scroll(-50);
        Frame();
        Assert.Equal(300f, view.Offset);
        Assert.Equal(1f, view.Fraction);
    }

    [Fact]
    public void Layout_groups_place_rows_columns_and_grids()
    {
        var box = Element<UiPanel>("Box", new Vector2(0, 0), Vector2.Zero, new Vector2(230, 400));
        box.Get<UiRect>()!.Pivot = Vector2.Zero;
        var g = box.Owner.Add<UiLayoutGroup>();
        g.Arrangement = UiLayoutKind.Grid;
        g.CellSize = new Vector2(100, 40);
        g.Spacing = 10;
        // With padding 5 and spacing 10 the second column starts at 5 + 100 + 10 = 115. A third
        // would end at 325, past the width of 230, so that cell wraps to y = 5 + 40 + 10 = 55.
        g.PaddingLeft = g.PaddingTop = 5;
        var cells = Enumerable.Range(0, 3).Select(i => { var o = SceneObject.Create(_world, $"c{i}", box.Owner); return o.Add<UiRect>(); }).ToList();
        Frame();
        Assert.Equal(new Rect(5, 5, 100, 40), cells[0].Rect);
        Assert.Equal(new Rect(115, 5, 100, 40), cells[1].Rect);
        Assert.Equal(new Rect(5, 55, 100, 40), cells[2].Rect); // two columns fit in 230
        g.Arrangement = UiLayoutKind.Horizontal;
        // Keeps the cells at their own height of 20 instead of stretching them to the height of
        // the box.
        g.ExpandAcross = false;
        foreach (var c in cells) c.Size = new Vector2(30, 20);
        Frame();
        // In a row the cell's own width counts and not CellSize: 5 + 30 + 10 = 45.
        Assert.Equal(new Rect(45, 5, 30, 20), cells[1].Rect);
    }

    [Fact]
    public void Toggles_in_a_group_exclude_each_other_and_sliders_clamp()
    {
        var group = new UiToggleGroup();
        var a = Element<UiToggle>("A", new Vector2(0.5f), new Vector2(-100, 0), new Vector2(80, 30));
        var b = Element<UiToggle>("B", new Vector2(0.5f), new Vector2(100, 0), new Vector2(80, 30));
        // From here on the group switches the others off when one goes on.
        group.Add(a); group.Add(b);
        Frame();
        ClickAt(540, 360);
        ClickAt(740, 360);
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        // Clicking the toggle that is on would normally clear it, but the group keeps one member
        // on.
        ClickAt(740, 360); // cannot switch the last one off
        Assert.True(b.IsOn);

        var s = Element<UiSlider>("S", new Vector2(0.5f), new Vector2(0, 100), new Vector2(200, 20));
        s.Min = 0; s.Max = 100; s.WholeNumbers = true;
        Frame();
        // The slider spans 540..740, so x = 590 is 50 / 200 = 0.25 of the way, or 25 on a range of
        // 0 to 100.
        ClickAt(590, 460); // a quarter along
        Assert.Equal(25f, s.Value);
        s.Value = 1000;
        Assert.Equal(100f, s.Value);
        // NaN cannot be clamped into a range, so the setter has to leave the old value in place.
        s.Value = float.NaN;
        Assert.Equal(100f, s.Value);
    }

    [Fact]
    public void A_tap_on_a_touch_screen_clicks_like_the_mouse()
    {
        var button = Element<UiButton>("Tap", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 40));
        int clicks = 0;
        button.Clicked += () => clicks++;
        Frame();
        // No mouse input is scripted: the finger alone has to press the button, and lifting it
        // completes the click.
        _script.Touch(4, new Vector2(640, 360));
        Frame();
        Assert.True(button.IsPressed);
        _script.Lift(4);
        Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Ui_is_drawn_under_the_immediate_gui()
    {
        var text = SceneObject.Create(_world, "Label", _canvas);
        text.Add<UiRect>().Anchor(new Vector2(0.5f), Vector2.Zero, new Vector2(300, 40));
        text.Add<UiText>().Text = "<b>Round</b> 2";
        Frame();
        var gui = _world.RequireService<GuiContext>();
        var cmd = gui.DrawList.Commands.Where(c => c.Kind == GuiCommandKind.Text).ToList();
        // Markup splits the label into one command per style, and the space stays with the second
        // piece.
        Assert.Equal(["Round", " 2"], cmd.Select(c => c.Text));
        // Higher depths are painted first, so a depth above 0 puts the UI behind immediate
        // controls drawn at depth 0.
        Assert.True(cmd[0].Depth > 0);
        Assert.Equal(FontStyle.Bold, cmd[0].Style);
    }

    /// <summary>
    /// A one-line label wider than its box: drawn smaller down to its floor, then cut with "...";
    /// the drawn line never runs past the box. A label that fits is drawn as it is.
    /// </summary>
    [Theory]
    [InlineData("Ann [3]", 0f, false, 18f, null)]
    [InlineData("Maximilian Stormbringer [11] killed Alexandra Featherstone [4]", 6f, false, 0f, null)]
    [InlineData("Username [Maximilian Stormbringer [11]]", 15f, true, 15f, "...")]
    [InlineData("Username [Maximilian Stormbringer [11]]", 0f, true, 18f, "...")]
    public void A_label_wider_than_its_box_shrinks_then_ends_in_an_ellipsis(string text, float least, bool ellipsis, float expectedSize, string? endsWith)
    {
        var o = SceneObject.Create(_world, "Label", _canvas);
        o.Add<UiRect>().Anchor(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 30));
        var label = o.Add<UiText>();
        label.Text = text;
        label.WordWrap = false;
        label.FontSize = 18f;
        // Zero means no shrinking: the last case stays at 18 and goes straight to the ellipsis.
        // With a floor of 15 the text shrinks that far, is still too wide and is then cut.
        label.MinFontSize = least;
        label.Ellipsis = ellipsis;
        Frame();
        var gui = _world.RequireService<GuiContext>();
        var box = o.Get<UiRect>()!.ScreenRect;
        var pieces = gui.DrawList.Commands.Where(c => c.Kind == GuiCommandKind.Text).ToList();
        // The label may be drawn in several pieces, so they are joined before the text is
        // compared.
        string drawn = string.Concat(pieces.Select(p => p.Text));
        // Right edge of the drawn line: where the last piece starts plus its measured width at the
        // size and style it was drawn in.
        float end = pieces[^1].Area.X + gui.Metrics.Measure(pieces[^1].Text!, pieces[^1].Size, pieces[^1].Style);
        Assert.True(pieces[0].Area.X >= box.X - 0.5f && end <= box.X + box.Width + 0.5f, $"'{drawn}' runs from {pieces[0].Area.X} to {end}, outside {box}");
        // An expected size of 0 in the data asks only that the text was shrunk: below 18, but not
        // under its floor.
        if (expectedSize > 0f) Assert.Equal(expectedSize, pieces[0].Size, 0.01f);
        else Assert.InRange(pieces[0].Size, least, 17.99f);
        if (endsWith is null) Assert.Equal(text, drawn);
        else Assert.EndsWith(endsWith, drawn);
    }

    /// <summary>
    /// Sixty frames make one second, so an interval of 0 asks in every frame and 0.1 s asks about
    /// ten times.
    /// </summary>
    [Theory]
    [InlineData(0f, 60)]
    [InlineData(0.1f, 10)]
    public void A_turning_preview_asks_for_a_picture_no_more_often_than_its_redraw_interval(float interval, int pictures)
    {
        var model = SceneObject.Create(_world, "Model");
        model.Add<Morrowcrate.Platform.Rendering.BoxRenderer>();
        var preview = Element<UiModelPreview>("Preview", Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
        preview.Spin = 30f;
        preview.SpinRedrawSeconds = interval;
        preview.Model = model;
        Frame();
        int asked = 0;
        float yaw = preview.Yaw;
        for (int i = 0; i < 60; i++)
        {
            // Clears the request as if the picture had been drawn, so a flag found after the frame
            // was raised in that frame.
            preview.Target!.NeedsRedraw = false;
            Frame();
            if (preview.Target.NeedsRedraw) asked++;
        }
        // One either way is allowed for where the interval falls against the frames.
        Assert.InRange(asked, pictures - 1, pictures + 1);
        Assert.Equal(yaw + 30f, preview.Yaw, 0.5f); // the model turns at its speed whatever the picture rate
    }

    // ---- looks, states and menu navigation --------------------------------------------------

    /// <summary>Sum of the channel differences: how far apart two fills are to the eye, roughly.</summary>
    private static int Distance(Rendering.Rgba a, Rendering.Rgba b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>
    /// Holds names instead of looks because test data is static, while the theme is fetched from
    /// the world of a test instance.
    /// </summary>
    public static TheoryData<string> ThemeLooks => new() { "button", "lead button" };

    [Theory, MemberData(nameof(ThemeLooks))]
    public void Every_state_of_a_themed_button_is_drawn_in_a_fill_that_stands_out(string which)
    {
        var theme = UiTheme.Of(_world);
        var look = which == "button" ? theme.Button : theme.PrimaryButton;
        var b = Element<UiButton>("B", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 40));
        b.Look = look;
        var gui = _world.RequireService<GuiContext>();
        // Where the button lies on screen: 200 by 40 around (640, 360).
        var area = new Rect(540, 340, 200, 40);
        // Picks the commands whose top-left corner lies on the button, with one unit of slack at
        // the left and top.
        List<GuiCommand> Drawn() => gui.DrawList.Commands.Where(c => c.Area.X >= area.X - 1 && c.Area.Y >= area.Y - 1 && c.Area.X <= area.Right && c.Area.Y <= area.Bottom).ToList();
        // Width tells the parts apart: the first fill wider than 100 is the background, and one
        // narrower than 10 in the accent colour is the accent bar.
        Rendering.Rgba FillNow() => Drawn().First(c => c.Kind == GuiCommandKind.Fill && c.Area.Width > 100).Colour;
        bool Accent() => Drawn().Any(c => c.Kind == GuiCommandKind.Fill && c.Area.Width < 10 && c.Colour == look.Accent);

        _script.MousePosition = new Vector2(10, 10);
        Frame();
        Assert.Equal(UiState.Normal, b.State);
        // Taken with the pointer far away and no focus; the later fills are measured against it.
        var normal = FillNow();
        Assert.False(Accent());

        _script.MousePosition = new Vector2(640, 360);
        Frame();
        Assert.Equal(UiState.Hovered, b.State);
        Assert.True(Distance(FillNow(), normal) >= 60, $"hover {FillNow()} against {normal}");
        Assert.True(Accent(), "no accent bar while hovered");

        _script.Hold(MouseButton.Left);
        Frame();
        Assert.Equal(UiState.Pressed, b.State);
        // A press must stand out far more than hovering, which needs a distance of 60.
        Assert.True(Distance(FillNow(), normal) >= 150, $"pressed {FillNow()} against {normal}");
        _script.Release(MouseButton.Left);
        Frame();

        // Clicked, it has the keyboard focus: away from the pointer it shows the focus fill and a wide ring.
        _script.MousePosition = new Vector2(10, 10);
        Frame();
        Assert.Equal(UiState.Focused, b.State);
        Assert.True(Distance(FillNow(), normal) >= 30, $"focused {FillNow()} against {normal}");
        // Single also proves that just one outline is drawn on the focused button.
        var ring = Drawn().Single(c => c.Kind == GuiCommandKind.Outline);
        Assert.Equal(look.FocusRing, ring.Colour);
        Assert.True(ring.Thickness >= 2f);
        Assert.True(Accent(), "no accent bar while focused");

        // The button still has the focus from the click, yet the disabled look must win over it
        // and remove the accent.
        b.Interactable = false;
        Frame();
        Assert.Equal(UiState.Disabled, b.State);
        Assert.Equal(look.Disabled, FillNow());
        Assert.False(Accent());
    }

    [Fact]
    public void Arrow_keys_and_the_wheel_move_the_focus_on_a_menu_canvas_only()
    {
        //   A
        //   B   D
        //   C
        var a = Element<UiButton>("A", new Vector2(0.5f), new Vector2(0, -60), new Vector2(160, 40));
        var b = Element<UiButton>("B", new Vector2(0.5f), new Vector2(0, 0), new Vector2(160, 40));
        var c = Element<UiButton>("C", new Vector2(0.5f), new Vector2(0, 60), new Vector2(160, 40));
        var d = Element<UiButton>("D", new Vector2(0.5f), new Vector2(220, 0), new Vector2(160, 40));
        // Parks the pointer away from the buttons, so that the focus moves by keys and wheel
        // alone.
        _script.MousePosition = new Vector2(5, 5);
        Frame();
        Press(Key.Down);
        Assert.Null(Ui.Focused);   // an in-game canvas leaves the arrows to the game

        // Arrow keys move the focus only on a canvas with this flag.
        _canvas.Get<UiCanvas>()!.KeyNavigation = true;
        Press(Key.Down);
        Assert.Same(a, Ui.Focused);   // nothing focused: the first control
        (Key Key, UiButton Expected)[] steps = [(Key.Down, b), (Key.Right, d), (Key.Right, d), (Key.Left, b), (Key.Down, c), (Key.Down, c), (Key.Up, b), (Key.Up, a)];
        // Focus goes to the neighbour in the direction pressed and stays put where there is none:
        // Right on D and Down on C change nothing.
        foreach (var (key, expected) in steps)
        {
            Press(key);
            Assert.Same(expected, Ui.Focused);
        }
        int clicks = 0;
        a.Clicked += () => clicks++;
        Press(Key.Enter);
        Assert.Equal(1, clicks);

        // The wheel steps through the controls top to bottom, left to right, wrapping round.
        UiButton[] wheelOrder = [b, d, c, a];
        // A is focused at the start. Scrolling down visits B, then D in the same row, then C, and
        // wraps to A.
        foreach (var expected in wheelOrder)
        {
            _script.Scroll(-1);
            Frame();
            Assert.Same(expected, Ui.Focused);
        }
        // Scrolling up goes the other way, so from A it wraps to C.
        _script.Scroll(1);
        Frame();
        Assert.Same(c, Ui.Focused);
    }

    [Fact]
    public void A_pad_moves_the_focus_and_presses_on_a_menu_and_leaves_the_game_canvas_alone()
    {
        var a = Element<UiButton>("A", new Vector2(0.5f), new Vector2(0, -60), new Vector2(160, 40));
        var b = Element<UiButton>("B", new Vector2(0.5f), new Vector2(0, 0), new Vector2(160, 40));
        var slider = Element<UiSlider>("S", new Vector2(0.5f), new Vector2(0, 60), new Vector2(160, 40));
        slider.Max = 20f;
        int clicks = 0;
        b.Clicked += () => clicks++;
        _script.MousePosition = new Vector2(5, 5);
        Frame();
        // Taps a pad button and steps two frames, as Press does for keys.
        void Pad(PadButton p) { _pad.Tap(p); Frame(); Frame(); }
        Pad(PadButton.DPadDown);
        Pad(PadButton.FaceDown);
        Assert.Null(Ui.Focused);   // in a game the direction pad and the bottom button are the game's

        _canvas.Get<UiCanvas>()!.KeyNavigation = true;
        Pad(PadButton.DPadDown);
        Assert.Same(a, Ui.Focused);
        // The left stick pushed past the threshold moves once per push.
        _pad.LeftStick = new Vector2(0f, -0.9f);
        // The stick is held over three frames, yet the focus moves by one control, from A to B;
        // negative y points down.
        Frame();
        Frame();
        Frame();
        Assert.Same(b, Ui.Focused);
        // Back at rest, the stick no longer counts as pushed before the pad buttons are tried.
        _pad.LeftStick = Vector2.Zero;
        Frame();
        Pad(PadButton.FaceDown);
        Assert.Equal(1, clicks);
        Pad(PadButton.DPadDown);
        Assert.Same(slider, Ui.Focused);
        // On a slider, left and right change the value instead of moving the focus; with a maximum
        // of 20 one press adds 1.
        Pad(PadButton.DPadRight);
        Assert.Equal(1f, slider.Value);
    }
}
