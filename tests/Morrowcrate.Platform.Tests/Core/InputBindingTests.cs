/*
 * Drives an input system through a scripted keyboard and mouse and a scripted pad, both registered
 * as sources of one world. A test changes a device, steps the world by a frame and then reads
 * buttons, axes or the captured binding, since a change shows only after the next step. The tests
 * cover the text form of bindings, named buttons, sticks and axes, and the capture of a new
 * binding. The test framework creates a new instance for each test case, so bindings and held keys
 * don't carry over.
 */
using System.Numerics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Input.Touch;

namespace Morrowcrate.Platform.Tests.Core;

/// <summary>
/// Named buttons bound to keys, mouse buttons, pad buttons and wheel turns; the pad's sticks on the
/// axes through the dead zone; inverted axes; the capture of a new binding.
/// </summary>
public sealed class InputBindingTests : IDisposable
{
    private readonly World _world = new();
    private readonly ScriptedInput _keys = new();
    private readonly ScriptedGamepad _pad = new();
    private readonly InputSystem _input = new();

    public InputBindingTests()
    {
        _input.AddSource(_keys);
        _input.AddSource(_pad);
        _world.AddService(_input);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// One step is a sixtieth of a second, so 60 calls make the full second that the look rate test
    /// relies on.
    /// </summary>
    private void Frame() => _world.Step(1f / 60f);

    // ---- the text form ---------------------------------------------------------------------

    [Theory]
    [InlineData("Key:Space", BindingKind.Key, (int)Key.Space, "Space")]
    [InlineData("Key:Digit3", BindingKind.Key, (int)Key.Digit3, "3")]
    [InlineData("Key:LeftControl", BindingKind.Key, (int)Key.LeftControl, "Left Ctrl")]
    [InlineData("Mouse:Right", BindingKind.Mouse, (int)MouseButton.Right, "Right mouse")]
    [InlineData("Pad:FaceDown", BindingKind.Pad, (int)PadButton.FaceDown, "Pad bottom")]
    [InlineData("Pad:RightTrigger", BindingKind.Pad, (int)PadButton.RightTrigger, "Pad R trigger")]
    [InlineData("Wheel:Down", BindingKind.Wheel, -1, "Wheel down")]
    public void A_binding_reads_back_from_its_text(string text, BindingKind kind, int code, string shown)
    {
        Assert.True(InputBinding.TryParse(text, out var b));
        Assert.Equal(new InputBinding(kind, code), b);
        // Parsing and writing must be exact inverses, so that a stored binding survives being
        // loaded and saved again.
        Assert.Equal(text, b.ToText());
        Assert.Equal(shown, b.DisplayName);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Space")]            // no kind
    [InlineData("Key:")]
    [InlineData("Key:None")]
    [InlineData("Key:Count")]
    [InlineData("Key:5")]            // numbers would name whatever key has that value
    [InlineData("Key:space")]        // names are exact
    [InlineData("Mouse:Side")]
    [InlineData("Pad:Count")]
    [InlineData("Wheel:Left")]
    [InlineData("Joystick:A")]
    public void Text_that_names_no_input_is_refused(string text) => Assert.False(InputBinding.TryParse(text, out _));

    [Fact]
    public void A_stored_list_keeps_what_it_can_and_counts_the_rest()
    {
        // Of the six entries, \"junk\" and \"Key:99\" are rejected. The second \"Key:W\" is
        // dropped without being counted, and the double space doesn't make an empty entry.
        var list = InputBinding.ParseList("Key:W  Key:Up junk Key:W Pad:DPadUp Key:99", out int rejected);
        Assert.Equal([InputBinding.Of(Key.W), InputBinding.Of(Key.Up), InputBinding.Of(PadButton.DPadUp)], list);
        Assert.Equal(2, rejected);
        Assert.Equal("Key:W Key:Up Pad:DPadUp", InputBinding.FormatList(list));
        Assert.Empty(InputBinding.ParseList("", out rejected));
        Assert.Equal(0, rejected);
    }

    // ---- one named button, every kind of input ---------------------------------------------

    public static TheoryData<string> Inputs => new() { "Key:J", "Mouse:Middle", "Pad:FaceLeft", "Wheel:Up" };

    /// <summary>Presses the binding for one frame, the way its device does.</summary>
    private void TapOnce(InputBinding b)
    {
        // Only pad bindings go to the pad; the other script plays keys, mouse buttons and the
        // wheel alike.
        if (b.IsPad) _pad.Tap((PadButton)b.Code);
        else _keys.Tap(b);
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_named_button_goes_down_once_for_one_press_of_any_bound_input(string text)
    {
        InputBinding.TryParse(text, out var b);
        _input.SetBindings("Act", [b]);
        // A frame with nothing pressed comes first, to show that binding an input doesn't press
        // the button by itself.
        Frame();
        Assert.False(_input.IsButtonHeld("Act"));
        // A tap lasts one frame: the next step sees the button pressed and held, and the step
        // after that sees it released.
        TapOnce(b);
        Frame();
        Assert.True(_input.WasButtonPressed("Act"));
        Assert.True(_input.IsButtonHeld("Act"));
        Frame();
        Assert.False(_input.IsButtonHeld("Act"));
        Assert.True(_input.WasButtonReleased("Act"));

        // Rebound elsewhere, the old input does nothing.
        _input.SetBindings("Act", [InputBinding.Of(Key.K)]);
        TapOnce(b);
        Frame();
        Assert.False(_input.IsButtonHeld("Act"));
    }

    [Fact]
    public void A_pad_press_released_before_the_frame_still_counts_once()
    {
        _input.SetBindings("Jump", [InputBinding.Of(PadButton.FaceDown)]);
        Frame();
        // Both the press and the release happen between two steps, so reading only the pad's state
        // at the step would miss them. The button must read as pressed in exactly one frame.
        _pad.PressAndRelease(PadButton.FaceDown);
        var seen = new List<bool>();
        for (int i = 0; i < 3; i++) { Frame(); seen.Add(_input.WasButtonPressed("Jump")); }
        Assert.Equal([true, false, false], seen);
    }

    [Fact]
    public void Invalid_and_repeated_bindings_are_left_out_and_the_old_key_form_still_binds()
    {
        // Key code 0 and pad code 99 name no input and the second J is a repeat, so one of the
        // four entries remains.
        _input.SetBindings("Act", [InputBinding.Of(Key.J), new InputBinding(BindingKind.Key, 0), InputBinding.Of(Key.J), new InputBinding(BindingKind.Pad, 99)]);
        Assert.Equal([InputBinding.Of(Key.J)], _input.GetBindings("Act"));
        _input.DefineButton("Old", [Key.E], MouseButton.Right);
        // The mouse button is described before the key, although the key is passed first.
        Assert.Equal("Right mouse/E", _input.DescribeButton("Old"));
        Assert.True(_input.HasButton("Old"));
        Assert.False(_input.HasButton("Never defined"));
        Assert.Empty(_input.GetBindings("Never defined"));
    }

    // ---- sticks: the dead zone and the unit circle --------------------------------------------

    [Theory]
    [InlineData(0.05f, 0f, 0f, 0f)]          // a resting thumb inside the dead zone moves nothing
    [InlineData(0.08f, 0.08f, 0f, 0f)]       // round, not square: 0.113 from the centre
    [InlineData(0.3f, 0.4f, 0.3f, 0.4f)]     // beyond it, the deflection as it is
    [InlineData(1f, 1f, 0.7071f, 0.7071f)]   // a full diagonal is no longer than straight ahead
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(float.NaN, 0.5f, 0f, 0f)]    // a broken report reads as rest
    public void The_movement_stick_reaches_the_movement_axes_through_the_dead_zone(float x, float y, float h, float v)
    {
        // The dead zone goes by the length of the deflection: (0.08, 0.08) is 0.113 long and reads
        // as rest, while (0.3, 0.4) is 0.5 long and passes unchanged, not rescaled from the edge
        // of the zone. A deflection of (1, 1) is 1.414 long and is shortened to length 1, giving
        // 0.7071 on each axis.
        _pad.LeftStick = new Vector2(x, y);
        Frame();
        Assert.Equal(h, _input.Axis("Horizontal"), 3);
        Assert.Equal(v, _input.Axis("Vertical"), 3);
        Assert.Equal(h, _input.AxisRaw("Horizontal"), 3);
    }

    [Fact]
    public void The_pad_and_the_on_screen_stick_give_the_same_axes_for_the_same_deflection()
    {
        var touch = new TouchControls { Enabled = true };
        var stick = touch.Find("Move")!;
        var screen = _keys.ScreenSize;
        // Half the stick's width on screen, in the units of the touch position, so a finger this
        // far from the centre means a deflection of 1.
        float radius = stick.Size.X * touch.ScaleFor(screen) / 2f;
        foreach (var d in new[] { new Vector2(0.1f, 0f), new Vector2(0.5f, 0.2f), new Vector2(1.5f, 1.5f), new Vector2(-0.6f, -0.9f) })
        {
            // The pad alone.
            _pad.LeftStick = d;
            Frame();
            var fromPad = new Vector2(_input.Axis("Horizontal"), _input.Axis("Vertical"));
            // The pad must be back at rest before the finger goes down, or its deflection could be
            // mixed into the touch reading.
            _pad.LeftStick = Vector2.Zero;
            Frame();
            // A finger on the on-screen stick at the same deflection (screen y grows downwards).
            _keys.Touch(1, stick.Centre * screen + new Vector2(d.X, -d.Y) * radius);
            Frame();
            // The order matters: the frame before lets the input system see the finger, this call
            // turns it into axis values, and the frame after makes those readable.
            touch.Update(_input);
            Frame();
            var fromTouch = new Vector2(_input.Axis("Horizontal"), _input.Axis("Vertical"));
            // The finger is lifted and a frame run before the next deflection, so that its pad
            // reading starts without touch input.
            _keys.Lift(1);
            touch.Update(_input);
            Frame();
            Assert.Equal(fromPad.X, fromTouch.X, 3);
            Assert.Equal(fromPad.Y, fromTouch.Y, 3);
        }
    }

    [Fact]
    public void The_look_stick_turns_at_a_rate_with_a_squared_response()
    {
        float Turn(Vector2 stick, int frames)
        {
            _pad.RightStick = stick;
            float sum = 0f;
            // The axis gives the turn of one frame, so the sum over all frames is the total turn.
            // At full deflection each frame adds about a sixtieth of the rate.
            for (int i = 0; i < frames; i++) { Frame(); sum += _input.Axis("Mouse X"); }
            return sum;
        }
        // A second of full deflection turns by the rate; half deflection by a quarter of it.
        Assert.Equal(InputSystem.DefaultPadLookRate, Turn(new Vector2(1f, 0f), 60), 1);
        // The response is squared: 0.5 * 0.5 = 0.25, a quarter of the full rate.
        Assert.Equal(InputSystem.DefaultPadLookRate / 4f, Turn(new Vector2(0.5f, 0f), 60), 1);
        Assert.Equal(0f, Turn(new Vector2(0.1f, 0f), 60));
        // A disconnected pad must count as at rest, even though its stick is still set to full
        // deflection.
        _pad.Connected = false;
        Assert.Equal(0f, Turn(new Vector2(1f, 0f), 10));
    }

    [Fact]
    public void An_inverted_look_axis_turns_the_sign_of_the_mouse_the_pad_and_fingers_alike()
    {
        _input.SetAxisInverted("Mouse Y", true);
        Assert.True(_input.IsAxisInverted("Mouse Y"));
        _keys.MoveMouse(new Vector2(0, -10)); // the mouse pushed away: up
        Frame();
        // Ten units of mouse travel make 1 on the axis. Upward travel normally reads +1, as the
        // end of the test shows, so the inverted axis reads -1.
        Assert.Equal(-1f, _input.Axis("Mouse Y"), 3);
        Assert.Equal(-1f, _input.AxisRaw("Mouse Y"), 3);
        _pad.RightStick = new Vector2(0f, 1f);
        Frame();
        // Only the sign is checked here, since the size depends on the look rate and the frame
        // length.
        Assert.True(_input.Axis("Mouse Y") < 0f);
        _pad.RightStick = Vector2.Zero;
        // The stick is centred first, so the fed value is alone on the axis and 2 must read as
        // exactly -2.
        _input.FeedAxis("Mouse Y", 2f);
        Frame();
        Assert.Equal(-2f, _input.Axis("Mouse Y"), 3);
        Assert.Equal(0f, _input.Axis("Mouse X"));
        _input.SetAxisInverted("Mouse Y", false);
        _keys.MoveMouse(new Vector2(0, -10));
        Frame();
        Assert.Equal(1f, _input.Axis("Mouse Y"), 3);
    }

    [Fact]
    public void A_movement_axis_can_follow_named_buttons_instead_of_keys()
    {
        var v = _input.GetAxis("Vertical")!;
        // The copy keeps the axis's other settings but empties its key lists, so only the two
        // named buttons can move it. That is why W, held from here until ReleaseAll, has no
        // effect.
        _input.DefineAxis(v with { Positive = [], Negative = [], PositiveButton = "Forward", NegativeButton = "Back" });
        _input.SetBindings("Forward", [InputBinding.Of(Key.I), InputBinding.Of(PadButton.DPadUp)]);
        _input.SetBindings("Back", [InputBinding.Of(Key.K)]);
        _keys.Hold(Key.W);
        Frame();
        Assert.Equal(0f, _input.AxisRaw("Vertical"));
        _keys.Hold(Key.I);
        Frame();
        Assert.Equal(1f, _input.AxisRaw("Vertical"));
        // Forward is still held, so both directions are down and cancel out: 1 - 1 = 0.
        _keys.Hold(Key.K);
        Frame();
        Assert.Equal(0f, _input.AxisRaw("Vertical"));
        // All keys are let go first, so the 1 that follows can come only from the pad button bound
        // to the same name.
        _keys.ReleaseAll();
        _pad.Hold(PadButton.DPadUp);
        Frame();
        Assert.Equal(1f, _input.AxisRaw("Vertical"));
    }

    // ---- capture -----------------------------------------------------------------------------

    [Fact]
    public void A_capture_takes_the_next_press_and_nothing_else_sees_it_until_it_is_let_go()
    {
        _input.SetBindings("Jump", [InputBinding.Of(Key.Space)]);
        _keys.Hold(Key.LeftShift); // already down when the capture starts: not a new press
        Frame();
        _input.BeginCapture();
        Frame();
        Assert.True(_input.IsCapturing);
        Assert.Null(_input.Captured);

        // Space is also bound to Jump and types a character, so the press could leak out as a held
        // key, a named button and typed text. The checks below cover all three.
        _keys.Hold(Key.Space);
        _keys.Type(" ");
        Frame();
        Assert.False(_input.IsCapturing);
        // Taking the captured binding also clears it, so a second call returns null and one press
        // can't be assigned twice.
        Assert.Equal(InputBinding.Of(Key.Space), _input.TakeCaptured());
        Assert.Null(_input.TakeCaptured());
        Assert.False(_input.IsHeld(Key.Space));
        Assert.False(_input.WasButtonPressed("Jump"));
        Assert.Empty(_input.TypedThisFrame);
        // The capture is over but Space is still down, and it must stay hidden from Jump for as
        // long as it is held.
        for (int i = 0; i < 3; i++)
        {
            Frame();
            Assert.False(_input.IsButtonHeld("Jump"));
        }
        // A frame with the key up is needed in between: it ends the hiding, so that the next press
        // counts as a new one.
        _keys.Release(Key.Space);
        Frame();
        _keys.Hold(Key.Space);
        Frame();
        Assert.True(_input.WasButtonPressed("Jump"));
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_capture_takes_any_kind_of_input(string text)
    {
        InputBinding.TryParse(text, out var b);
        _input.BeginCapture();
        // A frame with nothing pressed passes first, so the tap arrives as a new press, not as
        // something already down when the capture began.
        Frame();
        TapOnce(b);
        Frame();
        Assert.Equal(b, _input.TakeCaptured());
    }

    [Fact]
    public void A_cancelled_capture_takes_nothing()
    {
        _input.BeginCapture();
        // Once cancelled, the capture no longer swallows input, so the tap on J reaches the key
        // state as usual and nothing is captured.
        _input.CancelCapture();
        _keys.Tap(Key.J);
        Frame();
        Assert.Null(_input.Captured);
        Assert.True(_input.IsHeld(Key.J));
    }
}
