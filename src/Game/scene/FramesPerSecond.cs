using System.Globalization;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>The frame rate in the top-right corner: the mean of the instantaneous rates over each half second.</summary>
public sealed class FramesPerSecond : Component
{
    public GuiSkin? guiStyle;
    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeleft;
    public string fps = "";

    protected override void OnFirstFrame() => timeleft = updateInterval;

    protected override void OnFrame() => Sample(World.Clock.Scale, World.Clock.FrameDelta, World.Clock.RealDelta);

    /// <summary>One frame: adds its rate (time scale over frame time) and shows the mean when the interval is up.</summary>
    public void Sample(float timeScale, float frameTime, float realTime)
    {
        timeleft -= realTime;
        if (frameTime > 0f) accum += timeScale / frameTime;
        frames++;
        if (timeleft > 0f) return;
        fps = frames > 0 ? (accum / frames).ToString("f2", CultureInfo.InvariantCulture) : "";
        accum = 0f;
        frames = 0;
        timeleft = updateInterval;
    }

    protected override void OnGuiPass()
    {
        if (guiStyle is not null) Gui.Skin = guiStyle;
        Gui.Label(new Rect(Gui.ScreenWidth - 120, 65, 120, 80), fps);
    }
}
