using Morrowcrate.Game.Character;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;
using static Morrowcrate.Game.Frontend.MenuLayout;

namespace Morrowcrate.Game.Match;

/// <summary>
/// Builds the controls screen on the options canvas, over the options panel: a tab per group, a row
/// per action of the shown group (name, two key-and-mouse slots, a pad slot), the line that names
/// clashes, and Reset page, Reset all and Back. It starts hidden; <see cref="ControlsPanel.Open"/> shows it.
/// </summary>
public static class ControlsPanelLayout
{
    public const float Left = 190f, Top = 30f, Width = 900f;
    public const float TabsY = 88f, HeaderY = 132f, RowsY = 158f, RowHeight = 25f;
    public const float LabelWidth = 320f, SlotX = 520f, SlotWidth = 160f, SlotGap = 10f;
    public const float StatusY = 636f, ButtonsY = 662f;

    /// <summary>Left edge of slot <paramref name="slot"/> on the reference canvas.</summary>
    public static float SlotLeft(int slot) => SlotX + slot * (SlotWidth + SlotGap);

    /// <summary>Top of row <paramref name="row"/> on the reference canvas.</summary>
    public static float RowTop(int row) => RowsY + row * RowHeight;

    public static ControlsPanel Build(SceneObject canvasRoot)
    {
        var panel = canvasRoot.AddChild("PanelControls");
        var shade = panel.AddChild("Shade");
        shade.Add<UiRect>().Stretch(-2000);
        shade.Add<UiPanel>().Colour = new Rgba(0, 0, 0, 150);
        var back = panel.AddChild("Back");
        Place(back, Left - 30, Top, Width + 60, 670);
        back.Add<UiPanel>().Colour = new Rgba(16, 20, 28, 255);
        Text(panel, "Title", Left, Top + 10, 400, 40, "Controls", 32);

        var c = new ControlsPanel { Panel = panel };
        var groups = Enum.GetValues<ControlGroup>();
        for (int i = 0; i < groups.Length; i++)
        {
            var g = groups[i];
            float step = Width / groups.Length;
            c.groupTabs.Add(Button(panel, "Tab " + g, Left + i * step, TabsY, step - 8, 34, ControlActions.Title(g), () => c.Show(g)));
        }
        Text(panel, "ActionHeader", Left, HeaderY, LabelWidth, 22, "Action", 16);
        Text(panel, "KeysHeader", SlotLeft(0), HeaderY, SlotWidth * 2, 22, "Keyboard and mouse", 16);
        Text(panel, "PadHeader", SlotLeft(ControlsPanel.PadSlot), HeaderY, SlotWidth, 22, "Game pad", 16);

        int most = groups.Max(g => ControlActions.All.Count(a => a.Group == g));
        for (int r = 0; r < most; r++)
        {
            var row = panel.AddChild("Row " + r);
            float y = RowTop(r);
            var label = Text(row, "Label", Left, y + 2, LabelWidth, RowHeight - 2, "", 16);
            var slots = new UiButton[3];
            var captions = new UiText[3];
            for (int s = 0; s < 3; s++)
            {
                int rowIndex = r, slotIndex = s;
                slots[s] = Button(row, "Slot " + s, SlotLeft(s), y, SlotWidth, RowHeight - 2, " ", () => c.Choose(rowIndex, slotIndex));
                captions[s] = slots[s].Owner.Placement.Find("Caption")!.Owner.Get<UiText>()!;
                captions[s].FontSize = 15;
            }
            c.rows.Add(new ControlsPanel.Row { Owner = row, Label = label, Slots = slots, Captions = captions });
        }
        c.status = Text(panel, "Status", Left, StatusY, Width, 24, "", 15);
        Button(panel, "ResetPage", Left, ButtonsY, 170, 34, "Reset page", c.ResetPage);
        Button(panel, "ResetAll", Left + 180, ButtonsY, 170, 34, "Reset all", c.ResetAll);
        Button(panel, "CloseControls", Left + Width - 170, ButtonsY, 170, 34, "Back", c.Close);
        panel.SetActive(false);
        canvasRoot.Add(c);
        return c;
    }
}
