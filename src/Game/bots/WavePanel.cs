using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

/// <summary>A heads-up panel of the wave survival mode: a box with one line of text, drawn while its object is active.</summary>
public sealed class WavePanel : Component
{
    public string text = "";
    /// <summary>Place on a 1280 × 720 screen; scaled with the screen.</summary>
    public Rect area = new(490, 20, 300, 40);

    protected override void OnGuiPass()
    {
        if (text.Length == 0) return;
        float sx = Gui.ScreenWidth / 1280f, sy = Gui.ScreenHeight / 720f;
        var r = new Rect(area.X * sx, area.Y * sy, area.Width * sx, area.Height * sy);
        Gui.Box(r, text);
    }
}
