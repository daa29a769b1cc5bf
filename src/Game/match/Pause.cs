using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

/// <summary>
/// An immediate-mode "Pause" button that freezes game time; pressed again (its caption then reads
/// "Resume") it lets time run on at the rate it had.
/// </summary>
public sealed class Pause : Component
{
    public bool pause;
    public bool paused;
    /// <summary>Phone layout: the larger button further right.</summary>
    public bool touchLayout;

    [NotCopied] private float _scaleBefore = 1f;

    protected override void OnFirstFrame() => paused = false;

    protected override void OnGuiPass()
    {
        var r = touchLayout ? new Rect(151, 1, 150, 50) : new Rect(1, 26, 75, 25);
        pause = Gui.Button(r, paused ? "Resume" : "Pause");
        if (pause) Toggle();
    }

    /// <summary>Pauses, or resumes when paused.</summary>
    public void Toggle()
    {
        if (!paused)
        {
            _scaleBefore = World.Clock.Scale > 0f ? World.Clock.Scale : 1f;
            World.Clock.Scale = 0f;
            paused = true;
        }
        else
        {
            World.Clock.Scale = _scaleBefore;
            paused = false;
        }
    }

    protected override void OnRemoved()
    {
        if (paused) World.Clock.Scale = _scaleBefore;
    }
}
