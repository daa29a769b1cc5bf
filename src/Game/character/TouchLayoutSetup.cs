using System.Numerics;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Input.Touch;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;
using static Morrowcrate.Game.Frontend.MenuLayout;

namespace Morrowcrate.Game.Character;

/// <summary>
/// Puts the touch layout editing into a scene: a <see cref="MoveButtonUI"/> for every on-screen
/// control, the touch switch and the "Edit layout" / "Reset layout" buttons in the options row, and
/// the editing bar (Done, Reset) shown while the controls are dragged.
/// </summary>
public static class TouchLayoutSetup
{
    public sealed record Built(EditControlsHandler Editor, ResetControlsUI Reset, SceneObject EditBar, UiToggle Toggle);

    /// <param name="row">Where the switch and buttons go (the options panel's row).</param>
    /// <param name="hiddenWhileEditing">Screens hidden while the controls are dragged (the options panel).</param>
    public static Built Build(World world, SceneObject row, params SceneObject[] hiddenWhileEditing)
    {
        var layout = SceneObject.Create(world, "TouchLayout");
        foreach (var c in TouchControls.Of(world).Controls)
            layout.AddChild("Move " + c.Name).Add(new MoveButtonUI { touchButton = c.Name });
        var reset = layout.Add<ResetControlsUI>();

        var bar = SceneObject.Create(world, "TouchEditBar");
        bar.Add(new UiCanvas { SortOrder = 40 });
        var barBack = bar.AddChild("Back");
        barBack.Add<UiRect>().Anchor(new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(520, 56));
        barBack.Add<UiPanel>().Colour = new Rgba(16, 20, 28, 230);
        var hint = barBack.AddChild("Hint");
        hint.Add<UiRect>().Anchor(Vector2.Zero, new Vector2(12, 12), new Vector2(250, 32));
        var t = hint.Add<UiText>();
        t.Text = "Drag the controls into place";
        t.FontSize = 16;
        t.WordWrap = false;

        var editor = new EditControlsHandler { toEnable = [bar], toDisable = hiddenWhileEditing };
        layout.Add(editor);
        Button(barBack, "ResetLayout", 270, 8, 110, 40, "Reset", reset.ResetControls);
        Button(barBack, "DoneEditing", 390, 8, 120, 40, "Done", () => editor.EditMode(false));
        bar.SetActive(false);

        // The options row: the switch, then the editing buttons.
        var toggle = Toggle(row, "TouchControlsToggle", 0, 4, "Touch controls");
        toggle.Owner.Add<TouchControlsToggle>();
        var edit = row.AddChild("EditLayout");
        Place(edit, 220, 0, 180, 40);
        edit.Add<UiPanel>().Colour = ButtonFace;
        var caption = edit.AddChild("Caption");
        caption.Add<UiRect>().Stretch(8);
        var ct = caption.Add<UiText>();
        ct.Text = "Edit layout";
        ct.FontSize = 18;
        ct.WordWrap = false;
        edit.Add<PressHandler1>().OnPress += () => editor.EditMode(true);
        Button(row, "ResetControls", 410, 0, 180, 40, "Reset layout", reset.ResetControls);
        return new Built(editor, reset, bar, toggle);
    }
}
