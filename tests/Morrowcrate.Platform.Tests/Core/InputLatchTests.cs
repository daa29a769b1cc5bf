using System.Numerics;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Platform.Tests.Core;

/// <summary>Presses that begin and end between two frames still count: each gives one frame with the key or button down.</summary>
public sealed class InputLatchTests : IDisposable
{
    private readonly World _world = new();
    private readonly ScriptedInput _script = new();
    private readonly InputSystem _input = new();

    public InputLatchTests()
    {
        _input.AddSource(_script);
        _world.AddService(_input);
        _world.AddService(new GuiContext());
    }

    public void Dispose() => _world.Dispose();

    private void Frame() => _world.Step(1f / 60f);

    /// <summary>The button's state frame by frame: 'v' pressed, '_' held, '^' released, '.' up.</summary>
    private string Trace(MouseButton b, int frames, Action<int>? before = null)
    {
        var s = new System.Text.StringBuilder();
        for (int i = 0; i < frames; i++)
        {
            before?.Invoke(i);
            Frame();
            s.Append(_input.WasPressed(b) ? 'v' : _input.WasReleased(b) ? '^' : _input.IsHeld(b) ? '_' : '.');
        }
        return s.ToString();
    }

    [Theory]
    // A click inside one frame: down for a frame, up the next.
    [InlineData("c...", "v^..")]
    // Two clicks inside one frame: two presses, an up frame between them.
    [InlineData("C....", "v^v^.")]
    // Held, then released and pressed again inside one frame: the release shows before the second press.
    [InlineData("h_r_..", "v_^v__")]
    // A plain hold and release as before.
    [InlineData("h__u.", "v__^.")]
    public void Every_press_gives_one_frame_down(string script, string expected)
    {
        string trace = Trace(MouseButton.Left, expected.Length, i =>
        {
            switch (i < script.Length ? script[i] : '.')
            {
                case 'c': _script.PressAndRelease(MouseButton.Left); break;
                case 'C': _script.PressAndRelease(MouseButton.Left); _script.PressAndRelease(MouseButton.Left); break;
                case 'h': _script.Hold(MouseButton.Left); _script.PressAndRelease(MouseButton.Left); _script.Hold(MouseButton.Left); break;
                case 'r': _script.PressAndRelease(MouseButton.Left); break; // released and pressed again: still held
                case 'u': _script.Release(MouseButton.Left); break;
            }
        });
        Assert.Equal(expected, trace);
    }

    [Fact]
    public void A_quick_click_and_a_quick_key_press_reach_the_ui()
    {
        UiSystem.Of(_world);
        var canvas = SceneObject.Create(_world, "Canvas");
        canvas.Add<UiCanvas>();
        var o = SceneObject.Create(_world, "Go", canvas);
        o.Add<UiRect>().Anchor(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 60));
        o.Add<UiPanel>();
        var button = o.Add<UiButton>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        _script.MousePosition = new Vector2(640, 360);
        Frame();
        _script.PressAndRelease(MouseButton.Left);
        Frame();
        Frame();
        Assert.Equal(1, clicks);

        _script.PressAndRelease(Key.Escape);
        Frame();
        Assert.True(_input.WasPressed(Key.Escape));
        Frame();
        Assert.True(_input.WasReleased(Key.Escape));
    }
}
