/*
 * Draws the overlay anew on each GUI pass, with OnGuiPass handing Contents to the window as its
 * callback; the window's place, the Fog flag and the smoothed rate persist in fields between
 * passes, while the volume lives in AudioListener.
 */
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Desktop.Scenes;

/// <summary>The test scene's overlay: frame rate, controls hint and a small options window.</summary>
public sealed class TestSceneHud : Component
{
    public Rect OptionsWindow = new(1000, 60, 260, 150);
    public bool Fog = true;
    private float _fps = 60f;

    protected override void OnGuiPass()
    {
        float dt = World.Clock.RealDelta;
        // Moves a tenth of the way to the latest rate, so 60 with a 1/30 s frame gives 57; a zero
        // delta is skipped because it would be divided by.
        if (dt > 0) _fps += (1f / dt - _fps) * 0.1f;
        Gui.Box(new Rect(8, 8, 150, 30));
        Gui.Label(new Rect(16, 12, 140, 24), $"<b>FPS</b> {_fps:0}");
        Gui.Label(new Rect(8, Gui.ScreenHeight - 28, 600, 24), "<color=#FFEB04>WASD</color> fly, click + mouse to look, <i>Esc</i> quits");
        OptionsWindow = Gui.Window(1, OptionsWindow, Contents, "Options");
    }

    private void Contents(int id)
    {
        Gui.Label(new Rect(10, 30, 80, 24), "Volume");
        AudioListener.Volume = Gui.HorizontalSlider(new Rect(90, 34, 150, 16), AudioListener.Volume, 0f, 1f);
        Fog = Gui.Toggle(new Rect(10, 64, 120, 28), Fog, "Fog");
        if (Gui.Button(new Rect(10, 104, 120, 32), "Click") && World.Service<AudioSystem>()?.Sounds?.Find("ui_click") is { } click)
            PlayClick(click);
        Gui.DragWindow(new Rect(0, 0, 260, 26));
    }

    private void PlayClick(AudioClip clip)
    {
        // Adds a source only when none is found, so repeated clicks don't pile up components.
        var src = Get<AudioSource>() ?? Owner.Add<AudioSource>();
        src.SpatialBlend = 0f;
        src.PlayOneShot(clip);
    }
}
