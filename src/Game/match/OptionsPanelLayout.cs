/*
 * Creates the options screen in code, hands its widgets to a PauseMenuScr and returns the handles
 * a caller needs. Build places the rows by hand in a 1280 by 720 frame, moving y downwards, while
 * Label, Slider and Dropdown fix the columns. It neither loads stored settings nor hooks change
 * events: PauseMenuScr does both in its first frame, through the fields filled here, so a widget
 * left out of its field stays unconnected unless it carries its own component.
 */
using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;
using static Morrowcrate.Game.Frontend.MenuLayout;

namespace Morrowcrate.Game.Match;

/// <summary>
/// Builds the options panel on its own canvas above the menus and the HUD: sensitivity, field of
/// view, volume, quality, shadows, fog, window size and full screen, automatic fire and run,
/// recording matches as demos, inverted look, the on-screen controls, and the button to the
/// controls screen. The panel starts hidden; <see cref="PauseMenuScr.OptionsF"/> shows it.
/// </summary>
public static class OptionsPanelLayout
{
    private static readonly Rgba PanelFace = new(16, 20, 28, 255);

    public sealed record Built(PauseMenuScr Options, SceneObject Panel, UiButton Close, TouchLayoutSetup.Built Touch, ControlsPanel Controls);

    /// <param name="exitScene">When set, the panel has an Exit button that goes to this scene after the exit delay.</param>
    public static Built Build(World world, string? exitScene = null)
    {
        UiSystem.Of(world);
        var root = SceneObject.Create(world, "Options");
        root.Add(new UiCanvas { SortOrder = 30 });
        var panel = root.AddChild("PanelOptions");
        panel.Add<UiRect>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720));
        var shade = panel.AddChild("Shade");
        // The negative margin carries the shade far past the panel's frame, so the dimming also
        // covers windows wider or taller than 1280 by 720.
        shade.Add<UiRect>().Stretch(-2000);
        shade.Add<UiPanel>().Colour = new Rgba(0, 0, 0, 120);
        var back = panel.AddChild("Back");
        Place(back, 300, 70, 680, 590);
        back.Add<UiPanel>().Colour = PanelFace;
        Text(panel, "Title", 330, 84, 400, 40, "Options", 32);

        var o = new PauseMenuScr { PanelOptions = panel };
        // Top of the current row. The rows run from 140 to the touch controls at 540, which end at
        // 580, just above the buttons at 600; one more 44-high row would run into them.
        float y = 140;
        Label(panel, "Sensitivity", y);
        // The minimum stays above zero because mousesenschanged replaces zero or less with the
        // default sensitivity.
        o.mousesenseslider = Slider(panel, "SensitivitySlider", y, 0.1f, 10f);
        y += 44;
        Label(panel, "Field of view", y);
        o.fovslider = Slider(panel, "FieldOfViewSlider", y, ControlSettings.MinFieldOfView, ControlSettings.MaxFieldOfView);
        o.fovslider.WholeNumbers = true;
        o.fovtext = Text(panel, "FieldOfViewValue", 950, y, 30, 30, "", 18);
        y += 44;
        Label(panel, "Volume", y);
        o.audioslider = Slider(panel, "VolumeSlider", y, 0f, 1f);
        y += 44;
        Label(panel, "Quality", y);
        // Left without options: PauseMenuScr fills this list and the window sizes only when they
        // are empty.
        o.dropdownquality = Dropdown(panel, "QualityDropdown", y);
        y += 44;
        Label(panel, "Window size", y);
        o.resolutiondropdown = Dropdown(panel, "ResolutionDropdown", y);
        y += 44;
        o.fullscreentoggle = Toggle(panel, "FullScreenToggle", 330, y, "Full screen");
        o.shadowstoggle = Toggle(panel, "ShadowsToggle", 560, y, "Shadows");
        o.fogtoggle = Toggle(panel, "FogToggle", 760, y, "Fog");
        y += 44;
        // These three toggles have no field in PauseMenuScr; the component added to each one's
        // object handles it.
        Toggle(panel, "AutofireToggle", 330, y, "Automatic fire").Owner.Add<AutofireToggle>();
        Toggle(panel, "AutorunToggle", 560, y, "Automatic run").Owner.Add<AutorunToggle>();
        Toggle(panel, "RecordToggle", 760, y, "Record matches").Owner.Add<Demo.RecordDemosToggle>();
        y += 44;
        o.invertlooktoggle = Toggle(panel, "InvertLookToggle", 330, y, "Invert look");
        y += 56;
        Text(panel, "ControlsTitle", 330, y, 400, 30, "On-screen controls", 22);
        var controls = Group(panel, "TouchControlsRow");
        y += 36;
        controls.Add<UiRect>().Anchor(Vector2.Zero, new Vector2(330, y), new Vector2(620, 40));
        var touch = TouchLayoutSetup.Build(world, controls, root);

        var controlsScreen = ControlsPanelLayout.Build(root);
        o.controls = controlsScreen;
        Button(panel, "OpenControls", 330, 600, 180, 44, "Controls", o.ControlsF);
        var close = Button(panel, "CloseOptions", 820, 600, 140, 44, "Close", o.CloseOptionsF);
        if (exitScene is not null)
        {
            o.exitScene = exitScene;
            // Replaces the component's default wait of 7 seconds.
            o.exitDelay = 1f;
            Button(panel, "ExitGame", 670, 600, 140, 44, "Exit", o.GameExitF);
        }
        panel.SetActive(false);
        // The component sits on the root, not the panel: the root stays active while the panel is
        // hidden, and OnAfterFrame looks for the canvas on its own object.
        root.Add(o);
        return new Built(o, panel, close, touch, controlsScreen);
    }

    private static void Label(SceneObject parent, string text, float y) => Text(parent, text + "Label", 330, y, 200, 30, text, 20);

    private static UiSlider Slider(SceneObject parent, string name, float y, float min, float max)
    {
        var o = parent.AddChild(name);
        // Centres the 20-high slider on the 32-high dropdown rows: 6 + 20 / 2 = 16.
        Place(o, 560, y + 6, 380, 20);
        var s = o.Add<UiSlider>();
        s.Min = min;
        s.Max = max;
        return s;
    }

    private static UiDropdown Dropdown(SceneObject parent, string name, float y)
    {
        var o = parent.AddChild(name);
        Place(o, 560, y, 240, 32);
        o.Add<UiPanel>().Colour = FieldFace;
        return o.Add<UiDropdown>();
    }
}
