/*
 * Creates the widgets of the demos list and hands them to one DemosPanel, which spawns a row from
 * the template for each demo when it is refreshed; until its Show is called the panel stays hidden
 * and the list empty.
 */
using System.Numerics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;
using static Morrowcrate.Game.Frontend.MenuLayout;

namespace Morrowcrate.Game.Frontend;

/// <summary>Builds the menu's "Demos" panel (hidden) on the menu canvas: the list of recorded matches and a Close button.</summary>
public static class DemosPanelLayout
{
    public static DemosPanel Build(SceneObject root)
    {
        var panel = Group(root, "DemosPanel", shown: false);
        var shade = panel.AddChild("Shade");
        shade.Add<UiRect>().Stretch(-2000);
        shade.Add<UiPanel>().Colour = new Platform.Rendering.Rgba(0, 0, 0, 150);
        Frame(panel, "Frame", 190, 70, 900, 590);
        Heading(panel, "Title", 210, 78, "Demos", 32);
        // Added before the buttons below, which bind to its Refresh and Hide methods.
        var demos = panel.Add<DemosPanel>();
        demos.panel = panel;
        demos.folderText = Text(panel, "Folder", 210, 124, 860, 24, "", 16);
        demos.content = RowList(panel, "DemoList", 210, 154, 860, 420);
        demos.rowTemplate = RowTemplate();
        demos.status = Text(panel, "Status", 210, 582, 660, 60, "", 18);
        demos.status.WordWrap = true;
        Button(panel, "Refresh", 780, 600, 140, 44, "Refresh", demos.Refresh);
        Button(panel, "Close", 930, 600, 140, 44, "Close", demos.Hide);
        return demos;
    }

    private static SceneObject RowTemplate()
    {
        var t = SceneObject.NewTemplate("DemoRow");
        t.Add<UiRect>().Size = new Vector2(0, DemoListItem.RowHeight);
        t.Add<UiPanel>().Colour = RowFace;
        var item = t.Add<DemoListItem>();
        item.FileName = Text(t, "FileName", 8, 2, 330, 40, "", 17);
        item.Info = Text(t, "Info", 342, 2, 400, 40, "", 16);
        // No click action is given here: DemoListItem hooks the button when a row is created, and
        // Setup supplies the panel and file name. The button ends at 752 + 92 = 844, inside the
        // list's width of 860.
        item.PlayBtn = Button(t, "Play", 752, 2, 92, 40, "Play");
        return t;
    }
}
