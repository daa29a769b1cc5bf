/*
 * Drives the on-screen touch controls through a world, as a game would. Scripted touches or the
 * mouse enter the InputSystem, the controls turn them into named axes and buttons while the world
 * steps, and the tests read those names back from the same InputSystem. Values fed in one frame
 * count from the next, so a check usually follows two frames. Each test gets its own world from
 * the constructor, and Dispose releases it.
 */
using System.Numerics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Input.Touch;

namespace Morrowcrate.Platform.Tests.Presentation;

public class TouchControlsTests : IDisposable
{
    private readonly World _world = new();
    private readonly ScriptedInput _script = new() { ScreenSize = new Vector2(1280, 720) };
    private readonly InputSystem _input = new();
    private readonly TouchControls _touch;

    public TouchControlsTests()
    {
        _input.AddSource(_script);
        _world.AddService(_input);
        _touch = TouchControls.Of(_world);
        _touch.Enabled = true;
    }

    public void Dispose() => _world.Dispose();

    private void Frame() => _world.Step(1f / 60f);
    /// <summary>
    /// Controls keep their centre as a fraction of the screen, so multiplying by its size gives the
    /// pixel to touch.
    /// </summary>
    private Vector2 Centre(string name) => _touch.Find(name)!.Centre * _script.ScreenSize;

    /// <summary>
    /// Screen y grows downwards, so the vertical axis flips the sign. The diagonal (-78, 78) is
    /// about 110.3 long, just past the rim, and is cut to length 1: 0.707 on each axis.
    /// </summary>
    [Theory]
    [InlineData(55, 0, 0.5f, 0f)]      // half the stick radius (110 px) to the right
    [InlineData(0, -110, 0f, 1f)]      // up on screen is forward
    [InlineData(300, 0, 1f, 0f)]       // beyond the rim: clamped to full
    [InlineData(-78, 78, -0.707f, -0.707f)]
    [InlineData(5, 5, 0f, 0f)]         // inside the dead zone
    public void The_stick_feeds_the_movement_axes(float dx, float dy, float h, float v)
    {
        var c = Centre("Move");
        _script.Touch(1, c);
        Frame();
        // The same finger id moves on, so this is a drag of the touch that began at the stick's
        // centre and not a new touch.
        _script.Touch(1, c + new Vector2(dx, dy));
        Frame();
        Frame(); // fed values count from the next frame
        Assert.Equal(h, _input.AxisRaw("Horizontal"), 2);
        Assert.Equal(v, _input.AxisRaw("Vertical"), 2);
        _script.Lift(1);
        Frame();
        Frame();
        Assert.Equal(0f, _input.AxisRaw("Horizontal"));
    }

    [Fact]
    public void Two_fingers_work_two_controls_and_a_button_holds_its_name()
    {
        _script.Touch(1, Centre("Move") + new Vector2(110, 0));
        _script.Touch(2, Centre("Jump"));
        Frame();
        Frame();
        Assert.True(_input.IsButtonHeld("Jump"));
        // The press is fed in the first frame and counts in the second, so exactly two frames are
        // stepped to catch the moment of pressing.
        Assert.True(_input.WasButtonPressed("Jump"));
        Assert.Equal(1f, _input.AxisRaw("Horizontal"), 2);
        _script.Lift(2);
        Frame();
        Frame();
        Assert.False(_input.IsButtonHeld("Jump"));
        // Lifting finger 2 must leave the stick held by finger 1 as it was.
        Assert.Equal(1f, _input.AxisRaw("Horizontal"), 2);
    }

    [Fact]
    public void Dragging_on_the_look_pad_feeds_the_mouse_axes()
    {
        var at = Centre("Look");
        _script.Touch(3, at);
        Frame();
        _script.Touch(3, at + new Vector2(40, -20));
        Frame();
        Frame();
        // One pixel of drag is worth 0.15: 40 to the right gives 6, and 20 up the screen gives a
        // positive 3.
        Assert.Equal(40 * 0.15f, _input.Axis("Mouse X"), 3);
        Assert.Equal(20 * 0.15f, _input.Axis("Mouse Y"), 3);
    }

    [Fact]
    public void The_mouse_drives_the_controls_on_a_desktop_and_nothing_is_fed_while_disabled()
    {
        _script.MousePosition = Centre("Reload");
        _script.Hold(MouseButton.Left);
        Frame();
        Frame();
        Assert.True(_input.IsButtonHeld("Reload"));
        // The mouse button stays down, so the release seen below comes from disabling alone.
        _touch.Enabled = false;
        Frame();
        Frame();
        Assert.False(_input.IsButtonHeld("Reload"));
    }

    [Fact]
    public void Editing_moves_controls_and_the_layout_survives_a_round_trip()
    {
        _touch.Editing = true;
        var from = Centre("Fire");
        _script.Touch(1, from);
        Frame();
        _script.Touch(1, from + new Vector2(-128, -72));
        Frame();
        _script.Lift(1);
        Frame();
        // While editing, a touch on the fire control drags it and must not fire.
        Assert.False(_input.IsButtonHeld(TouchControls.FireButton));
        var moved = _touch.Find("Fire")!.Centre;
        // On a 1280 by 720 screen the drag of (-128, -72) is a shift of -0.1 on both axes.
        Assert.Equal(new Vector2(0.8f, 0.52f), moved, new Vec2Tolerance(0.002f));

        string saved = _touch.SaveLayout();
        var other = new TouchControls();
        // LoadLayout returns how many controls it placed; a full round trip must place as many as
        // there are.
        Assert.Equal(other.Controls.Count, other.LoadLayout(saved));
        Assert.Equal(moved, other.Find("Fire")!.Centre, new Vec2Tolerance(0.001f));
        // One line of five is usable. An unknown name, words in place of numbers, missing fields
        // and NaN are skipped, and the usable line is clamped from (2, -5) to (1, 0).
        Assert.Equal(1, other.LoadLayout("Fire 2 -5\nNobody 0.5 0.5\nJump x y\nbroken\nMove NaN 0.1"));
        Assert.Equal(new Vector2(1, 0), other.Find("Fire")!.Centre);
    }

    private sealed class Vec2Tolerance(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps;
        /// <summary>
        /// Vectors that differ slightly can count as equal, so they must not get different hashes;
        /// a constant guarantees that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
