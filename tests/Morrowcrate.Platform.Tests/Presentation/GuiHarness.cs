using System.Numerics;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;

namespace Morrowcrate.Platform.Tests.Presentation;

/// <summary>Drives a GUI context frame by frame with scripted input, without a world or window.</summary>
public sealed class GuiHarness
{
    public readonly InputSystem Input = new();
    public readonly ScriptedInput Script = new();
    public readonly GuiContext Gui = new();
    private double _time;

    public GuiHarness(float width = 1280, float height = 720)
    {
        Script.ScreenSize = new Vector2(width, height);
        Input.AddSource(Script);
    }

    public void MoveTo(float x, float y) => Script.MousePosition = new Vector2(x, y);

    /// <summary>Runs one frame: polls input, begins the GUI pass and calls <paramref name="draw"/>.</summary>
    public T Frame<T>(Func<GuiContext, T> draw)
    {
        Input.Advance(1f / 60f);
        _time += 1.0 / 60.0;
        Gui.BeginPass(Input, _time);
        return draw(Gui);
    }

    public void Frame(Action<GuiContext> draw) => Frame(g => { draw(g); return 0; });

    /// <summary>Hover, press and release at a point; returns what <paramref name="draw"/> returned on each of the three frames.</summary>
    public T[] Click<T>(float x, float y, Func<GuiContext, T> draw)
    {
        MoveTo(x, y);
        var a = Frame(draw);
        Script.Hold(MouseButton.Left);
        var b = Frame(draw);
        Script.Release(MouseButton.Left);
        var c = Frame(draw);
        return [a, b, c];
    }
}
